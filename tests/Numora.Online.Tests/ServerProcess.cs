using System.Collections.Concurrent;
using System.Diagnostics;

namespace Numora.Online.Tests;

/// <summary>
/// The stand-alone server as an operator runs it: the built Numora.Server executable in a process of its own,
/// with the arguments, environment and working folder given, its output collected line by line.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process) => _process = process;

    public ConcurrentQueue<string> Output { get; } = new();

    public Process Process => _process;

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Numora.Server.exe" : "Numora.Server");

    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // A variable of the test run's own shell must not steer the server under test.
        foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_ENVIRONMENT", "DOTNET_ENVIRONMENT" })
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var server = new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("Numora.Server did not start"));
        server._process.OutputDataReceived += (_, e) => { if (e.Data != null) server.Output.Enqueue(e.Data); };
        server._process.ErrorDataReceived += (_, e) => { if (e.Data != null) server.Output.Enqueue(e.Data); };
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    public bool Said(string text) => Output.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a line containing <paramref name="text"/>; fails naming what the server said if it exits first.</summary>
    public async Task<string> WaitForLine(string text)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Output.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            if (_process.HasExited)
                throw new InvalidOperationException($"the server exited ({_process.ExitCode}) before saying \"{text}\":\n" + string.Join("\n", Output));
            if (clock.Elapsed > Frames.Timeout)
                throw new TimeoutException($"the server did not say \"{text}\":\n" + string.Join("\n", Output));
            await Task.Delay(20);
        }
    }

    public void Dispose()
    {
        TestMachine.Stop(_process, TimeSpan.FromSeconds(5));
        _process.Dispose();
    }
}
