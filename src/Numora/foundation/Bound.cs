namespace Numora.Foundation;

/// <summary>An object per context; without an app (tools), one for the process.</summary>
public abstract class Bound<T> where T : class
{
    private T? _withoutApp;

    protected abstract Slots? Here { get; }

    /// <summary>The object of the current context, or null when none was made for it yet.</summary>
    public T? Value => Here is { } slots ? slots.Find<T>(this) : _withoutApp;

    /// <summary>The object of the current context, created on first use.</summary>
    public T Get(Func<T> create)
    {
        if (Value is T existing) return existing;
        var made = create();
        // create() may already have published its own object (singletons publish before they load).
        if (Value is T published) return published;
        Set(made);
        return made;
    }

    public void Set(T? value)
    {
        if (Here is { } slots) slots.Put(this, value);
        else _withoutApp = value;
    }

    /// <summary>Forgets the current context's object.</summary>
    public void Clear() => Set(null);
}
