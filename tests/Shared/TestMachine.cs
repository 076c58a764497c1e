using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Numora.Testing;

/// <summary>
/// What this machine offers the tests that need more than .NET: a display for the window tests and
/// redis-server for the cluster tests. A missing tool skips those tests with the package to install,
/// except under CI=true, where nothing may be skipped and the tests fail instead.
/// </summary>
public static class TestMachine
{
    public static bool NothingMaySkip =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The program's full path, from PATH or the usual system folders; null when it is not installed.</summary>
    public static string? FindProgram(string name)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/local/bin", "/usr/bin", "/usr/sbin", "/bin"]);
        return dirs.Select(d => Path.Combine(d, name)).FirstOrDefault(IsExecutable);
    }

    private static bool IsExecutable(string path) =>
        File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0);

    /// <summary>Null when the window tests can run here; otherwise the one line that says what to install.</summary>
    public static string? WindowSkipReason =>
        NothingMaySkip || HasDisplay || !OperatingSystem.IsLinux() || FindProgram("Xvfb") != null
            ? null
            : "no display and no Xvfb: install the package xvfb (apt-get install xvfb) to run the window tests";

    /// <summary>Null when the cluster tests can run here; otherwise the one line that says what to install.</summary>
    public static string? RedisSkipReason =>
        NothingMaySkip || FindProgram("redis-server") != null
            ? null
            : "no redis-server: install the package redis-server (apt-get install redis-server) to run the cluster tests";

    /// <summary>Null when a second process can hold an SQLite lock here (python3 and its sqlite3 module); otherwise what to install.</summary>
    public static string? PythonSkipReason =>
        NothingMaySkip || FindProgram("python3") != null
            ? null
            : "no python3: install the package python3 (apt-get install python3) to run the tests that lock a file from another process";

    private static readonly HashSet<string> Announced = new();

    /// <summary>
    /// Says once per test run (one line in the runner's output) why a group of tests is skipped;
    /// each skipped test still carries the reason too.
    /// </summary>
    public static void AnnounceSkip(Xunit.Abstractions.IMessageSink sink, string? reason)
    {
        if (reason == null) return;
        lock (Announced)
        {
            if (!Announced.Add(reason)) return;
        }
        sink.OnMessage(new Xunit.Sdk.DiagnosticMessage("skipped: " + reason));
    }

    public static string RequireProgram(string name, string package) =>
        FindProgram(name) ?? throw new InvalidOperationException(
            $"{name} was not found on PATH; install the package {package} (apt-get install {package})");

    /// <summary>An address of this machine on a network (not loopback, not link-local) that fits; null when it has none.</summary>
    public static System.Net.IPAddress? OwnNetworkAddress(Func<System.Net.IPAddress, bool> fits) =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                        && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => u.Address))
            .Where(a => !System.Net.IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal && fits(a))
            .OrderBy(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 0 : 1)
            .FirstOrDefault();

    /// <summary>The plain http address of a port on an address, IPv6 in brackets.</summary>
    public static string HttpUrl(System.Net.IPAddress address, int port) =>
        new UriBuilder("http", address.ToString(), port).Uri.ToString().TrimEnd('/');

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Sets a variable for this process and for native libraries, which read the C environment.</summary>
    public static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) setenv(name, value, 1);
    }

    /// <summary>Asks a process this run started to end (SIGTERM), and kills it if it has not within the grace time.</summary>
    public static void Stop(Process process, TimeSpan grace)
    {
        try
        {
            if (process.HasExited) return;
            if (!OperatingSystem.IsWindows()) kill(process.Id, 15);
            if (!process.WaitForExit(grace)) process.Kill();
            process.WaitForExit(grace);
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>
/// The display the window tests draw on: the user's own when there is one, else a private Xvfb on a free
/// display number, started once for the run and ended by its process id when the run ends.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string> Opened = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _xvfb;

    /// <summary>The display name in use (":0", ":93"), opening a virtual one first if needed.</summary>
    public static string Ensure() => Opened.Value;

    private static string Open()
    {
        if (TestMachine.HasDisplay || !OperatingSystem.IsLinux()) return Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var binary = TestMachine.RequireProgram("Xvfb", "xvfb");
        // -displayfd makes Xvfb take a free display number itself and print it once it is ready.
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            TestMachine.Stop(xvfb, TimeSpan.FromSeconds(2));
            throw new InvalidOperationException("Xvfb started but did not report a display number");
        }
        _xvfb = xvfb;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TestMachine.Stop(xvfb, TimeSpan.FromSeconds(2));
        var display = ":" + number;
        TestMachine.SetEnvironment("DISPLAY", display);
        return display;
    }

    /// <summary>True when this run started its own Xvfb.</summary>
    public static bool IsVirtual => _xvfb != null;
}

/// <summary>A test that draws into a real window; skipped with the package to install when none can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = TestMachine.WindowSkipReason!;
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = TestMachine.WindowSkipReason!;
}

/// <summary>A test against a real redis-server; skipped with the package to install when none is there.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = TestMachine.RedisSkipReason!;
}

/// <inheritdoc cref="RedisFactAttribute"/>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() => Skip = TestMachine.RedisSkipReason!;
}

/// <summary>A test that needs a second process holding a lock (python3's sqlite3); skipped with the package to install when python3 is missing.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute() => Skip = TestMachine.PythonSkipReason!;
}
