namespace Numora.Engine.Core;

/// <summary>
/// Objects a game hands its scripts, one per type: the app's own, and a child set per scene that adds the
/// scene's argument. A script asks for one with a [Resolved] field, filled in by the layout loader before
/// the script wakes; a set that lacks a type asks its parent.
/// </summary>
public sealed class Dependencies
{
    private readonly Dictionary<Type, object> _values = new();

    public Dependencies(Dependencies? parent = null) => Parent = parent;

    public Dependencies? Parent { get; }

    /// <summary>Hands <paramref name="value"/> to whoever asks for a <typeparamref name="T"/>, here and in the sets below.</summary>
    public void Cache<T>(T value) where T : class => Cache(typeof(T), value);

    public void Cache(Type type, object value)
    {
        if (!type.IsInstanceOfType(value)) throw new ArgumentException($"a {value.GetType().Name} is not a {type.Name}", nameof(value));
        _values[type] = value;
    }

    public T? Get<T>() where T : class => (T?)Get(typeof(T));

    /// <summary>The object of exactly this type, from this set or the nearest parent that has one; null when none has.</summary>
    public object? Get(Type type)
    {
        for (var set = this; set != null; set = set.Parent)
            if (set._values.TryGetValue(type, out var value)) return value;
        return null;
    }
}
