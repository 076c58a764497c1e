using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>The app's own files directory (on the desktop, the data directory the game runs with).</summary>
public static class PathHolder
{
    private static readonly AppBound<string> _androidLocalDirPath = new();
    private static readonly AppBound<string> _androidExternalDirPath = new();

    public static string androidLocalDirPath => _androidLocalDirPath.Get(ResolveFilesDirectory);

    public static string androidExternalDirPath => _androidExternalDirPath.Get(ResolveFilesDirectory);

    public static string SavePath => androidLocalDirPath;

    /// <summary>Forgets the folder, after another child took over.</summary>
    internal static void Forget()
    {
        _androidLocalDirPath.Clear();
        _androidExternalDirPath.Clear();
    }

    private static string ResolveFilesDirectory() =>
        Path.GetFullPath(AppBound<object>.CurrentApp != null ? Children.CurrentFolder : AppContext.BaseDirectory);
}
