using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>
/// The game's own objects of one running app, and the scope of the child playing now. Scripts are handed it
/// as a [Resolved] field; the game's process-wide accessors (Settings.get(), LocalStorage.Instance, ...) are
/// thin entries onto the context of the app of their flow of work.
/// </summary>
public sealed class GameContext
{
    private GameContext(EngineApp app)
    {
        App = app;
        // The last child's stores close with the app.
        app.Disposing += () => Child.End();
    }

    public EngineApp App { get; }

    public Slots Slots { get; } = new();

    public ChildScope Child { get; private set; } = new();

    /// <summary>Ends the current child's scope and starts an empty one for the child taking over.</summary>
    public ChildScope StartChild()
    {
        Child.End();
        return Child = new ChildScope();
    }

    /// <summary>The context of an app, made and handed to its scripts on first use.</summary>
    public static GameContext Of(EngineApp app)
    {
        if (app.Dependencies.Get<GameContext>() is { } context) return context;
        context = new GameContext(app);
        app.Dependencies.Cache(context);
        return context;
    }

    /// <summary>The context of the app of this flow of work, or null in a process without one (tools).</summary>
    public static GameContext? Current => EngineApp.Current is { } app ? Of(app) : null;
}
