using System.Diagnostics;
using System.Reflection;

namespace Numora.LoadTest;

/// <summary>This harness started again as a server; closing its stdin stops it.</summary>
public sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process _process;
    private long _logLines;
    private long _logBytes;
    private TaskCompletionSource<GcMark>? _allocated;

    private ChildProcess(Process process, string url)
    {
        _process = process;
        Url = url;
        // The server's log goes to its stdout; it is read (so the server never blocks on it) and measured.
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (GcMark.Parse(line) is { } mark)
                {
                    _allocated?.TrySetResult(mark);
                    continue;
                }
                Interlocked.Increment(ref _logLines);
                Interlocked.Add(ref _logBytes, line.Length + 1);
            }
        });
    }

    public string Url { get; }

    /// <summary>The second node of a pair, where each room's guest is seated; null for one server.</summary>
    public string? SecondUrl { get; private init; }

    public long LogLines => Interlocked.Read(ref _logLines);
    public long LogBytes => Interlocked.Read(ref _logBytes);

    public static async Task<ChildProcess> StartAsync(string kind)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add(kind);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the " + kind + " server");
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (line is null || !line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the {kind} server did not start: {line}");
        }
        var urls = line["LISTENING ".Length..].Trim().Split(' ');
        if (urls.Any(u => !new Uri(u).IsLoopback)) throw new InvalidOperationException("not a loopback address: " + line);
        return new ChildProcess(process, urls[0]) { SecondUrl = urls.Length > 1 ? urls[1] : null };
    }

    /// <summary>Bytes the server process has allocated since it started, and what its collector has done.</summary>
    public async Task<GcMark> GcMarkAsync()
    {
        var answer = new TaskCompletionSource<GcMark>(TaskCreationOptions.RunContinuationsAsynchronously);
        _allocated = answer;
        await _process.StandardInput.WriteLineAsync("alloc");
        await _process.StandardInput.FlushAsync();
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Resident memory of the server process, from /proc.</summary>
    public long RssBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
