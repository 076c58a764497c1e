/*
 * Starts a redis-server process for tests and removes it again with its data directory. StartAsync
 * picks a port, launches the program and returns only once a ping has been answered, so a caller
 * can connect to Endpoint straight away. The caller owns the instance and must dispose it to end
 * the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Numora.Online.Tests;

/// <summary>A private redis-server on a loopback port, with no persistence, ended by its process id.</summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataDir;

    private RedisProcess(Process process, string dataDir, string endpoint)
    {
        _process = process;
        _dataDir = dataDir;
        Endpoint = endpoint;
    }

    public string Endpoint { get; }

    public static int FreePort()
    {
        // Port 0 lets the system choose a port. The listener is stopped before the number is
        // returned because redis-server has to bind that port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Starts redis-server on <paramref name="port"/> (a free one when 0) and waits until it answers.</summary>
    public static async Task<RedisProcess> StartAsync(int port = 0)
    {
        var binary = TestMachine.RequireProgram("redis-server", "redis-server");
        if (port == 0) port = FreePort();
        var dataDir = Directory.CreateTempSubdirectory("numora-redis-").FullName;
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dataDir })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Both outputs are redirected, so they must be read: a full pipe would block the server.
        // The empty handlers throw the text away.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, dataDir, $"127.0.0.1:{port}");
        // If the wait fails the caller gets no object to dispose, so the process and directory are
        // cleaned up here before the error goes on.
        try
        {
            await redis.WaitUntilAnswering();
        }
        catch
        {
            await redis.DisposeAsync();
            throw;
        }
        return redis;
    }

    private async Task WaitUntilAnswering()
    {
        // Connection errors are retried for ten seconds, after which the exception passes to
        // StartAsync. An early exit, for instance on a taken port, is reported with its code
        // instead of being waited out.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"redis-server exited at start with code {_process.ExitCode}");
            try
            {
                await using var probe = await ConnectionMultiplexer.ConnectAsync(Endpoint + ",connectTimeout=500");
                await probe.GetDatabase().PingAsync();
                return;
            }
            catch (RedisConnectionException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(100);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The process must be gone before its working directory is deleted, hence the wait after
        // the kill.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
