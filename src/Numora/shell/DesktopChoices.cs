using Numora.Engine.Core;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>
/// Full screen and sound as a family sets them up: --fullscreen and --mute (Fullscreen and Mute in the
/// configuration) switch them at start and are remembered like any other choice. F11 and the settings
/// panel's switch change full screen, the home screen's sound button the sound; each change is remembered.
/// </summary>
public static class DesktopChoices
{
    public static void Apply(EngineApp app)
    {
        var settings = Settings.get();
        if (app.Config.GetBool("Fullscreen", false)) settings.isFullscreen = true;
        if (app.Config.GetBool("Mute", false)) settings.isGameSoundActive = false;
        app.Window.Fullscreen = settings.isFullscreen;
        app.Window.FullscreenChanged += on => settings.isFullscreen = on;
    }
}
