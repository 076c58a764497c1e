using System.Diagnostics;
using System.Text;

namespace Numora.Tests.Support;

/// <summary>
/// The real game executable run as its own process, for what only a process shows: exit codes, signals,
/// a second game on one data folder, a kill in the middle of play.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// The game's executable beside the tests (or in <paramref name="appDirectory"/>), headless unless told;
    /// with <paramref name="umask"/> (octal), started by a shell that set it, as a player's login might.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, string? appDirectory = null, IReadOnlyDictionary<string, string>? environment = null,
        string? umask = null)
    {
        string game = Path.Combine(appDirectory ?? AppContext.BaseDirectory, "Numora");
        // A suite started in the background by a non-interactive shell inherits SIGINT as ignored, and the
        // runtime keeps an ignored signal ignored; env puts the default back and execs the game (same pid).
        var start = new ProcessStartInfo(umask == null ? "env" : "sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (umask != null)
        {
            foreach (string a in new[] { "-c", "umask " + umask + " && exec env \"$@\"", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
        // The game speaks the machine's language; a test's game speaks English unless the test says otherwise.
        foreach (string english in new[] { "LC_ALL=", "LC_MESSAGES=", "LANG=C.UTF-8" }) start.ArgumentList.Add(english);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.ArgumentList.Add($"{name}={value}");
        start.ArgumentList.Add(game);
        foreach (string a in args) start.ArgumentList.Add(a);
        return new GameProcess(Process.Start(start) ?? throw new InvalidOperationException("the game did not start"));
    }

    public int Id => _process.Id;
    public string Output { get { lock (_output) return _output.ToString(); } }
    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the exit and returns its code; fails the test when the game does not end in time.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"the game did not exit within {seconds} s:\n{Output}");
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until the game's output holds the text.</summary>
    public void WaitForOutput(string text, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited && !Output.Contains(text, StringComparison.Ordinal))
            {
                _process.WaitForExit();
                if (Output.Contains(text, StringComparison.Ordinal)) return;
                throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before writing '{text}':\n{Output}");
            }
            if (DateTime.UtcNow > until) throw new TimeoutException($"no '{text}' within {seconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends a signal to the game (SIGTERM 15, SIGINT 2, SIGHUP 1, SIGKILL 9).</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, _process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>
    /// A script that keeps a headless game running until it is stopped: simulated time runs as fast as it
    /// can, so the wait is long in game seconds.
    /// </summary>
    public static string WriteEndlessScript(string directory, string before = "")
    {
        string path = Path.Combine(directory, "endless.txt");
        File.WriteAllText(path, before + string.Concat(Enumerable.Repeat("wait 1000000\n", 10_000)));
        return path;
    }

    /// <summary>
    /// A copy of the game's folder whose own files can be changed (its configuration), the rest linked to
    /// the build beside the tests.
    /// </summary>
    public static string CopyOfGameFolder(string into)
    {
        Directory.CreateDirectory(into);
        var copied = new HashSet<string> { "Numora", "Numora.dll", "Numora.deps.json", "Numora.runtimeconfig.json", "numora.config.json" };
        foreach (string entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            string name = Path.GetFileName(entry);
            string target = Path.Combine(into, name);
            if (copied.Contains(name)) File.Copy(entry, target);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        return into;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
