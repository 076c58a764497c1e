namespace Numora.Engine.Tweens;

/// <summary>Plays its tweens together and finishes once the slowest of them has finished.</summary>
public class TweenTogether : TweenGroup
{
    public int FinishedCount { get; private set; }

    protected override void OnEnable()
    {
        // Counting from zero on every play, so a group played again finishes again.
        FinishedCount = 0;
        foreach (var t in tweeners) if (t != null) Restart(t);
    }

    protected override void OnMemberFinished(Tweener finished)
    {
        if (!enabled) return;
        FinishedCount++;
        if (FinishedCount == tweeners.Count) Finish();
    }
}
