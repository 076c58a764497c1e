using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>
/// Holds a game-wide object for the app it was made for. When another app becomes
/// <see cref="EngineApp.Current"/> (a test starts a fresh one) the old object is dropped and built anew,
/// so nothing carries over from one app to the next.
/// </summary>
public sealed class AppBound<T> where T : class
{
    private EngineApp? _app;
    private T? _value;

    /// <summary>The object of the current app, or null when none was made for it yet.</summary>
    public T? Value => _value != null && ReferenceEquals(_app, CurrentApp) ? _value : null;

    /// <summary>The object of the current app, created on first use.</summary>
    public T Get(Func<T> create)
    {
        if (Value is T existing) return existing;
        var app = CurrentApp;
        var made = create();
        // create() may already have published its own object (singletons publish before they load).
        if (Value is T published) return published;
        _app = app;
        _value = made;
        return made;
    }

    public void Set(T? value)
    {
        _app = CurrentApp;
        _value = value;
    }

    public void Clear()
    {
        _app = null;
        _value = null;
    }

    /// <summary>The running app, or null in a process that has none (tools).</summary>
    public static EngineApp? CurrentApp => (EngineApp?)EngineApp.Current;
}
