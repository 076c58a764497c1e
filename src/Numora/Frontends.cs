using Numora.Engine.Hosting;
using Numora.Engine.Platform;

namespace Numora;

/// <summary>The only place that knows which window library draws the game.</summary>
public static class Frontends
{
    public static IFrontend CreateWindow(AppConfig config) => new HeadlessFrontend();
}
