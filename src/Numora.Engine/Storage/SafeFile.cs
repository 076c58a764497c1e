using System.Runtime.InteropServices;

namespace Numora.Engine.Storage;

/// <summary>A file that was not written, naming the path asked for (never the temporary file beside it).</summary>
public sealed class SafeFileException(string path, string reason, Exception? inner = null)
    : IOException($"{path}: {reason}", inner)
{
    public string TargetPath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// Writes a file a player or parent asked for (an export, a report) whole: into a new temporary file beside
/// it, then moved over it. Only a regular file or a new name is written: a symbolic link is neither followed
/// nor replaced, and a device, a folder or a pipe at the path is refused, so no system file is ever written
/// through it. A failed write leaves no temporary file and the old file as it was.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes the file; throws <see cref="SafeFileException"/> naming <paramref name="path"/> when it cannot.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new SafeFileException(path, "is not a file name");
        Refuse(path, full);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            // CreateNew never opens what is already there, not even through a link left at the temporary name.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Refuse(path, full);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            if (e is SafeFileException) throw;
            throw new SafeFileException(path, e.Message.Replace(temp, full, StringComparison.Ordinal), e);
        }
    }

    /// <summary>What is at a path, seen without following a link.</summary>
    public enum Kind { Missing, Regular, Link, Folder, Special }

    public static Kind KindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Folder;
        if (!info.Exists) return Kind.Missing;
        return UnixType(path) is uint type && type != RegularType ? Kind.Special : Kind.Regular;
    }

    private static void Refuse(string asked, string full)
    {
        string? why = KindOf(full) switch
        {
            Kind.Link => "is a symbolic link; it is neither followed nor replaced",
            Kind.Folder => "is a folder, not a file",
            Kind.Special => "is a device or other special file, not a regular file",
            _ => null,
        };
        if (why != null) throw new SafeFileException(asked, why);
    }

    // ---- the file's type from the system (S_IFMT of st_mode), which .NET does not tell ----

    private const uint TypeMask = 0xF000, RegularType = 0x8000;

    private static uint? UnixType(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx's buffer has one layout on every architecture; stx_mode is the 16 bits at byte 28.
                var buffer = new byte[256];
                if (statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return null;
                return BitConverter.ToUInt16(buffer, 28) & TypeMask;
            }
            if (OperatingSystem.IsMacOS())
            {
                // struct stat begins with a 32-bit st_dev, then the 16-bit st_mode.
                var buffer = new byte[256];
                if (lstat(path, buffer) != 0) return null;
                return BitConverter.ToUInt16(buffer, 4) & TypeMask;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int lstat(string path, byte[] buffer);
}
