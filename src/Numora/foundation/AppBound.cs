using System.Runtime.CompilerServices;
using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>
/// Holds a game-wide object per running app: each app (<see cref="EngineApp.Current"/>) gets its own,
/// so a fresh app starts from nothing and two apps in one process (two devices in a test) never share state.
/// </summary>
public sealed class AppBound<T> where T : class
{
    private readonly ConditionalWeakTable<EngineApp, T> _values = new();
    private T? _withoutApp;

    /// <summary>The object of the current app, or null when none was made for it yet.</summary>
    public T? Value => CurrentApp is EngineApp app ? (_values.TryGetValue(app, out var v) ? v : null) : _withoutApp;

    /// <summary>The object of the current app, created on first use.</summary>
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
        if (CurrentApp is not EngineApp app) { _withoutApp = value; return; }
        if (value == null) _values.Remove(app);
        else _values.AddOrUpdate(app, value);
    }

    /// <summary>Forgets the current app's object.</summary>
    public void Clear() => Set(null);

    /// <summary>The running app, or null in a process that has none (tools).</summary>
    public static EngineApp? CurrentApp => (EngineApp?)EngineApp.Current;
}
