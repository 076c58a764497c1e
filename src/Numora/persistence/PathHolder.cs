using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>The app's own files directory (on the desktop, the data directory the game runs with).</summary>
public static class PathHolder
{
    private static readonly ChildBound<string> _androidLocalDirPath = new();
    private static readonly ChildBound<string> _androidExternalDirPath = new();

    public static string androidLocalDirPath => _androidLocalDirPath.Get(ResolveFilesDirectory);

    public static string androidExternalDirPath => _androidExternalDirPath.Get(ResolveFilesDirectory);

    public static string SavePath => androidLocalDirPath;

    private static string ResolveFilesDirectory() =>
        Path.GetFullPath(AppBound<object>.CurrentApp != null ? Children.CurrentFolder : AppContext.BaseDirectory);
}
