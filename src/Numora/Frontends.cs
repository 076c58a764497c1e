using Numora.Engine.Hosting;
using Numora.Engine.Platform;
using Numora.Engine.Raylib;

namespace Numora;

/// <summary>The only place that knows which window library draws the game.</summary>
public static class Frontends
{
    public static IFrontend CreateWindow(AppConfig config) => Opened(() => new RaylibFrontend(Options(config)));

    /// <summary>
    /// Opens the game window on this thread while <paramref name="build"/> makes the game on another, with
    /// the window's sound and clipboard: opening a window takes a software renderer about as long as the
    /// first screen takes to build, so the first frame comes sooner.
    /// </summary>
    public static (IFrontend Window, T Built) OpenWindowWhile<T>(AppConfig config, Func<IFrontend, T> build)
    {
        var window = Opened(() => RaylibFrontend.Unopened(Options(config)));
        var building = Task.Run(() => build(window));
        Opened(() => { window.Open(); return window; });
        return (window, building.GetAwaiter().GetResult());
    }

    private static RaylibOptions Options(AppConfig config) => new()
    {
        FontPath = NumoraGame.Resources.Resolve(NumoraGame.FontFile),
        IconPath = NumoraGame.Resources.Resolve("icons/numora-256.png"),
        Audio = config.GetBool("Audio", true),
    };

    private static RaylibFrontend Opened(Func<RaylibFrontend> open)
    {
        try { return open(); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Numora: {e.Message}");
            Environment.Exit(3);
            throw;
        }
    }
}
