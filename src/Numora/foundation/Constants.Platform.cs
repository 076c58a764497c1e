using System.Collections;
using Numora.Engine.Core;

namespace Numora.Foundation;

public static partial class Constants
{
    /// <summary>
    /// A waiting routine for a script to start: waits <paramref name="delay"/> seconds of game time
    /// (0 waits for the next frame), then asks for the scene. An unknown scene is logged and the screen stays.
    /// </summary>
    public static IEnumerator LoadScene(float delay, string sceneName) =>
        AppBound<object>.CurrentApp?.Scenes.LoadAfter(delay, sceneName) ?? Enumerable.Empty<object>().GetEnumerator();

    /// <summary>
    /// Whether another of the maker's apps is on this machine. The Vistri package always counts as installed,
    /// so its promotion never shows; any failure of the query counts as not installed.
    /// </summary>
    public static bool IsAppInstalled(string packageName)
    {
        var app = AppBound<object>.CurrentApp;
        if (app == null || string.IsNullOrEmpty(packageName)) return false;
        if (packageName == ShellConfig.VistriPackage(app) && app.Config.GetBool(ShellConfig.VistriCountsAsInstalled, true)) return true;
        try
        {
            return app.Services.IsAppInstalled(packageName);
        }
        catch (Exception e)
        {
            Util.LogError("exception : " + e.Message);
            app.Log.Warn("installed-app query failed: " + e.Message);
            return false;
        }
    }
}
