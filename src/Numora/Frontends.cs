using Numora.Engine.Hosting;
using Numora.Engine.Platform;
using Numora.Engine.Raylib;

namespace Numora;

/// <summary>The only place that knows which window library draws the game.</summary>
public static class Frontends
{
    public static IFrontend CreateWindow(AppConfig config)
    {
        try
        {
            return new RaylibFrontend(new RaylibOptions
            {
                FontPath = NumoraGame.Resources.Resolve(NumoraGame.FontFile),
                IconPath = NumoraGame.Resources.Resolve("icons/numora-256.png"),
                Audio = config.GetBool("Audio", true),
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Numora: {e.Message}");
            Environment.Exit(3);
            throw;
        }
    }
}
