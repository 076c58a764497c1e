using Numora.Engine.Hosting;
using Numora.Engine.Platform;
using Numora.Engine.Raylib;

namespace Numora;

/// <summary>The only place that knows which window library draws the game.</summary>
public static class Frontends
{
    public static IFrontend CreateWindow(AppConfig config) => Opened(() => new RaylibFrontend(Options(config)));

    /// <summary>
    /// Starts opening the game window, unshown, on this thread (the one that will draw it) before the start-up
    /// knows whether it needs one: opening a window takes a software renderer about as long as reading the
    /// configuration and building the first screen, which run beside it. The step
    /// <see cref="BuildForWindow"/> returns, or <see cref="CreateWindow"/>, then shows it; <see cref="LetGoUnshown"/> closes it unseen.
    /// </summary>
    public static void BeginOpening() => RaylibFrontend.BeginOpening(new RaylibOptions { WindowClass = DesktopId });

    /// <summary>
    /// The game's one desktop id: its window class, and the name of its menu entry, AppStream metainfo and icons
    /// in packaging/, which a test holds to this.
    /// </summary>
    public const string DesktopId = "games.numora.Numora";

    /// <summary>Closes the window begun by <see cref="BeginOpening"/> when the start-up ends without one.</summary>
    public static void LetGoUnshown() => RaylibFrontend.LetGoUnshown();

    /// <summary>
    /// Builds the game for the window on this thread, with the window's sound and clipboard, while the thread
    /// that draws begins opening it; returns what that thread runs next to open it and take the game.
    /// No window to be had is said by that step (exit 3), and nothing is built.
    /// </summary>
    public static Func<(IFrontend Window, T Built)> BuildForWindow<T>(AppConfig config, Func<IFrontend, T> build)
    {
        RaylibFrontend window;
        try { window = RaylibFrontend.Unopened(Options(config)); }
        catch (WindowUnavailableException e) { return () => { Unavailable(e); throw e; }; }
        var built = build(window);
        return () => (Opened(() => { window.Open(); return window; }), built);
    }

    private static RaylibOptions Options(AppConfig config) => new()
    {
        FontPath = NumoraGame.Resources.Resolve(NumoraGame.FontFile),
        IconPath = NumoraGame.Resources.Resolve("icons/numora-256.png"),
        Audio = config.GetBool("Audio", true),
        WindowClass = DesktopId,
        Art = Common.Art.GameArt.Catalog,
        Sounds = Common.Sound.GameSounds.Catalog,
    };

    private static void Unavailable(WindowUnavailableException e)
    {
        Console.Error.WriteLine($"Numora: {e.Message}");
        Environment.Exit(3);
    }

    private static RaylibFrontend Opened(Func<RaylibFrontend> open)
    {
        try { return open(); }
        catch (WindowUnavailableException e)
        {
            Unavailable(e);
            throw;
        }
    }
}
