using System.Globalization;
using System.Text;
using Numora.Engine.Core;

namespace Numora.Engine.Platform;

/// <summary>
/// Folders and files only their owner can read: a child's progress, the secured file and the logs stay
/// out of reach of the other accounts of a shared computer. Every writer of the data folder goes through
/// here. On Windows the profile's own folder already keeps them private, so the calls are the plain ones.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder and any missing parents, each owner-only; one that exists keeps its mode.</summary>
    public static DirectoryInfo CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        // Directory.CreateDirectory(path, mode) gives the mode to the last folder only; its parents get the umask's.
        string full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (string? folder = full; folder != null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder)) missing.Push(folder);
        foreach (string folder in missing) Directory.CreateDirectory(folder, FolderMode);
        return new DirectoryInfo(full);
    }

    /// <summary>Opens a file as <see cref="FileStream"/> would; a file it creates is owner-only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Writes the text (UTF-8, no byte order mark) into a file, made owner-only when it is new.</summary>
    public static void WriteAllText(string path, string text)
    {
        using var stream = Open(path, System.IO.FileMode.Create, FileAccess.Write);
        stream.Write(new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>
    /// Takes the group's and others' rights off the folder and everything in it, except the folders named in
    /// <paramref name="leftAsTheyAre"/> (files meant to be shared, like exports). Links are not followed: a link
    /// in the data folder must not change the mode of what it points at. Says in one line what it changed, and
    /// in another what it could not (a file of another owner); neither stops the game.
    /// </summary>
    public static void Tighten(string root, IReadOnlyCollection<string> leftAsTheyAre, EngineLog log)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(root)) return;
        var changed = new List<string>();
        var refused = new List<string>();
        var skipped = leftAsTheyAre.Select(name => Path.GetFullPath(Path.Combine(root, name))).ToHashSet(StringComparer.Ordinal);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            TightenOne(folder, root, changed, refused);
            IEnumerable<FileSystemInfo> entries;
            try { entries = folder.EnumerateFileSystemInfos().ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused.Add($"{Relative(root, folder)} ({e.Message})");
                continue;
            }
            foreach (var entry in entries)
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo sub)
                {
                    if (!skipped.Contains(sub.FullName)) pending.Push(sub);
                }
                else TightenOne(entry, root, changed, refused);
            }
        }
        if (changed.Count > 0) log.Info($"data folder made private to its owner: {Listed(changed)}");
        if (refused.Count > 0) log.Warn($"data folder: could not make private to its owner: {Listed(refused)}");
    }

    private static void TightenOne(FileSystemInfo entry, string root, List<string> changed, List<string> refused)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = entry.UnixFileMode;
            if ((mode & GroupAndOthers) == 0) return;
            var tightened = mode & ~GroupAndOthers;
            entry.UnixFileMode = tightened;
            changed.Add($"{Relative(root, entry)} {Octal(mode)}->{Octal(tightened)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused.Add($"{Relative(root, entry)} ({e.Message})");
        }
    }

    private static string Relative(string root, FileSystemInfo entry)
    {
        string relative = Path.GetRelativePath(root, entry.FullName);
        return relative == "." ? "the folder itself" : relative;
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');

    // A folder full of loose files would make a line nobody reads; the first ones and a count say enough.
    private static string Listed(List<string> items)
    {
        const int shown = 12;
        string list = string.Join(", ", items.Take(shown));
        return items.Count > shown ? list + string.Create(CultureInfo.InvariantCulture, $" and {items.Count - shown} more") : list;
    }
}
