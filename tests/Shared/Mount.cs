using System.Diagnostics;

namespace Numora.Testing;

/// <summary>
/// A folder made read-only or small for real, by mounting over it: a read-only bind of itself, or a tiny
/// tmpfs. Root passes every permission check, so only a mount makes a folder refuse root's writes.
/// Mounting needs root; elsewhere the tests that use it are skipped, saying so.
/// </summary>
public sealed class Mount : IDisposable
{
    private Mount(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Makes <paramref name="folder"/> (which must exist) read-only until disposed.</summary>
    public static Mount ReadOnly(string folder)
    {
        Require("mount", "--bind", folder, folder);
        var mount = new Mount(folder);
        if (!Run("mount", "-o", "remount,bind,ro", folder)) { mount.Dispose(); throw new InvalidOperationException("read-only remount failed at " + folder); }
        return mount;
    }

    /// <summary>A tmpfs of <paramref name="kilobytes"/> at <paramref name="folder"/> (made when missing).</summary>
    public static Mount Tiny(string folder, int kilobytes = 1024)
    {
        Directory.CreateDirectory(folder);
        Require("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        return new Mount(folder);
    }

    /// <summary>Fills the mounted disk to its last byte with one file.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) filler.Write(block); } catch (IOException) { }
        try { while (true) filler.WriteByte(0); } catch (IOException) { }
    }

    /// <summary>Null when mounting is allowed here; otherwise why the tests that mount are skipped.</summary>
    public static string? SkipReason => s_skip.Value;

    private static readonly Lazy<string?> s_skip = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting over a folder needs Linux";
        string probe = Path.Combine(Path.GetTempPath(), "numora-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Tiny(probe, 64)) return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "mounting is not allowed here (it needs root): the read-only and full-disk cases are skipped";
        }
        finally
        {
            try { Directory.Delete(probe, true); } catch (IOException) { }
        }
    });

    private static void Require(string program, params string[] args)
    {
        if (!Run(program, args)) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed");
    }

    /// <summary>Runs a system program and says whether it succeeded.</summary>
    public static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Folder);
    }
}

/// <summary>A test that mounts over a folder; skipped with the reason where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() => Skip = Mount.SkipReason!;
}

public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute() => Skip = Mount.SkipReason!;
}
