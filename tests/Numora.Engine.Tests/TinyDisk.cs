using System.Diagnostics;

namespace Numora.Engine.Tests;

/// <summary>
/// A tmpfs of a few hundred kilobytes mounted for one test, to make a disk fill up or turn read-only for
/// real. Mounting needs root; elsewhere the tests that use it are skipped, saying so.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    public TinyDisk(int kilobytes = 512)
    {
        Folder = Path.Combine(Path.GetTempPath(), "numora-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder))
            throw new InvalidOperationException("tmpfs could not be mounted at " + Folder);
    }

    public string Folder { get; }

    /// <summary>Null when a tmpfs can be mounted here; otherwise why these tests are skipped.</summary>
    public static string? SkipReason => s_skipReason.Value;

    private static readonly Lazy<string?> s_skipReason = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "the tiny-disk cases need Linux's tmpfs";
        try
        {
            using var probe = new TinyDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "mounting a tmpfs is not allowed here (it needs root): the full-disk and read-only-disk cases are skipped";
        }
    });

    /// <summary>Fills the disk to the last byte with one file, which <see cref="Free"/> removes.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
        try { while (true) filler.WriteByte(0); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Path.Combine(Folder, "filler"));

    public void MakeReadOnly() => Remount("ro");
    public void MakeWritable() => Remount("rw");

    private void Remount(string mode)
    {
        if (!Run("mount", "-o", "remount," + mode, Folder)) throw new InvalidOperationException("remount failed");
    }

    private static bool Run(string program, params string[] args) => Numora.Testing.Mount.Run(program, args);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A test on a real tiny disk; skipped with the reason where no tmpfs can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute() => Skip = TinyDisk.SkipReason!;
}
