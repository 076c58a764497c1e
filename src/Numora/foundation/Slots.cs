namespace Numora.Foundation;

/// <summary>The objects one holder keeps in a context, one per holder.</summary>
public sealed class Slots
{
    private readonly Dictionary<object, object> _values = new(ReferenceEqualityComparer.Instance);

    public T? Find<T>(object holder) where T : class => _values.TryGetValue(holder, out var v) ? (T)v : null;

    public void Put(object holder, object? value)
    {
        if (value == null) _values.Remove(holder);
        else _values[holder] = value;
    }
}
