using Numora.Engine.Core;
using Numora.Persistence;
using static Numora.Foundation.Constants;

namespace Numora.Shell;

/// <summary>
/// Full screen and sound as a family sets them up: --fullscreen and --mute (Fullscreen and Mute in the
/// configuration) switch them at start and are remembered like any other choice. F11 and the settings
/// panel's switch change full screen, the home screen's sound button the sound; each change is remembered.
/// Nothing is written unless one of them is asked for or changed.
/// </summary>
public static class DesktopChoices
{
    public static void Apply(EngineApp app)
    {
        var store = LocalStorage.Instance;
        if (app.Config.GetBool("Fullscreen", false)) store.SetBool(IS_FULLSCREEN, true);
        if (app.Config.GetBool("Mute", false)) store.SetBool(IS_GAME_SOUND, false);
        app.Window.Fullscreen = store.HasKey(IS_FULLSCREEN) && store.GetBool(IS_FULLSCREEN);
        app.Window.FullscreenChanged += on => store.SetBool(IS_FULLSCREEN, on);
    }
}
