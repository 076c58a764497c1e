namespace Numora.Foundation;

/// <summary>
/// What belongs to the child playing now: their stores, settings, profile and the time of their last answer.
/// A child switch ends the scope and starts a new one, so nothing of one child reaches the next.
/// </summary>
public sealed class ChildScope
{
    private readonly List<Action> _atEnd = new();

    public Slots Slots { get; } = new();

    public bool Ended { get; private set; }

    /// <summary>Runs <paramref name="action"/> when the scope ends (a store to close).</summary>
    public void OnEnd(Action action) => _atEnd.Add(action);

    public void End()
    {
        if (Ended) return;
        Ended = true;
        foreach (var action in _atEnd) action();
        _atEnd.Clear();
    }
}
