using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Numora.Online.Internal;

/// <summary>
/// One SignalR connection of a client, with no automatic reconnection. Everything that arrives
/// from the network is queued and runs only in <see cref="Drain"/>, on the caller's thread.
/// Each connection attempt has its own generation, so late messages of an old connection are dropped.
/// </summary>
internal sealed class HubLink(string hubPath, OnlineClientOptions options)
{
    private enum Phase
    {
        Idle,
        Connecting,
        Ready,
    }

    private readonly ConcurrentQueue<Action> _queue = new();
    private HubConnection? _connection;
    private int _generation;
    private Phase _phase;

    public ILogger Log { get; } = options.Logger ?? NullLogger.Instance;

    public bool IsIdle => _phase == Phase.Idle;

    public bool IsReady => _phase == Phase.Ready;

    /// <summary>
    /// Starts connecting. <paramref name="configure"/> registers handlers with <see cref="On{T}"/>;
    /// <paramref name="handshake"/> returns null when the server accepted us, or the refusal;
    /// <paramref name="admit"/>, when given, runs before any connection is made and refuses the address with its reason.
    /// </summary>
    public void Open(
        string serverUrl,
        Action configure,
        Func<HubConnection, CancellationToken, Task<string?>> handshake,
        Action onReady,
        Action<string> onFailed,
        Action<string> onLost,
        Func<CancellationToken, Task<string?>>? admit = null)
    {
        HubConnection connection;
        try
        {
            connection = Build(serverUrl);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Log.LogWarning("Bad server address {Url}: {Error}", serverUrl, e.Message);
            Post(() => onFailed("bad server address: " + e.Message));
            return;
        }
        var generation = ++_generation;
        _connection = connection;
        _phase = Phase.Connecting;
        configure();
        connection.Closed += error =>
        {
            Post(generation, () =>
            {
                var wasReady = _phase == Phase.Ready;
                var cause = error?.Message ?? "connection closed by the server";
                Drop();
                if (wasReady) onLost(cause);
                else onFailed(cause);
            });
            return Task.CompletedTask;
        };
        _ = StartAsync();

        async Task StartAsync()
        {
            string? error;
            try
            {
                using var timeout = new CancellationTokenSource(options.ConnectTimeout);
                error = admit is null ? null : await admit(timeout.Token);
                if (error is null)
                {
                    if (options.BeforeConnect is { } before) await before(serverUrl, timeout.Token);
                    await connection.StartAsync(timeout.Token);
                    error = await handshake(connection, timeout.Token);
                }
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            Post(generation, () =>
            {
                if (error is null)
                {
                    _phase = Phase.Ready;
                    onReady();
                    return;
                }
                Drop();
                onFailed(error);
            });
        }
    }

    private HubConnection Build(string serverUrl)
    {
        var baseUri = new Uri(serverUrl.TrimEnd('/') + "/", UriKind.Absolute);
        if (baseUri.Scheme is not ("http" or "https")) throw new ArgumentException("only http and https are supported");
        var hubUri = new Uri(baseUri, hubPath.TrimStart('/'));
        var connection = new HubConnectionBuilder()
            .WithUrl(hubUri, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, Wire.WireJson.Default))
            .Build();
        connection.ServerTimeout = options.ServerTimeout;
        connection.KeepAliveInterval = options.KeepAliveInterval;
        return connection;
    }

    /// <summary>Closes the connection without raising any event.</summary>
    public void Close() => Drop();

    private void Drop()
    {
        var connection = _connection;
        _connection = null;
        _generation++;
        _phase = Phase.Idle;
        if (connection is null) return;
        _ = connection.DisposeAsync().AsTask().ContinueWith(
            t => Log.LogDebug(t.Exception, "Closing the connection failed"),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public async ValueTask DisposeAsync()
    {
        var connection = _connection;
        Drop();
        if (connection is not null) await connection.DisposeAsync();
    }

    /// <summary>Registers a server message handler for the connection being opened.</summary>
    public void On<T>(string eventName, Action<T> handler)
    {
        var generation = _generation;
        _connection!.On<T>(eventName, value => Post(generation, () => handler(value)));
    }

    /// <summary>Invokes a hub method; the reply or the error is delivered through the queue.</summary>
    public void Call<T>(string method, object?[] args, Action<T> onReply, Action<string>? onError = null)
    {
        var connection = _connection;
        var generation = _generation;
        if (connection is null || _phase != Phase.Ready)
        {
            Post(() => (onError ?? LogError(method))("not connected"));
            return;
        }
        _ = RunAsync();

        async Task RunAsync()
        {
            try
            {
                var reply = await connection.InvokeCoreAsync<T>(method, args);
                Post(generation, () => onReply(reply));
            }
            catch (Exception e)
            {
                Post(generation, () => (onError ?? LogError(method))(e.Message));
            }
        }
    }

    /// <summary>Sends without waiting for a reply.</summary>
    public bool Send(string method, object?[] args)
    {
        var connection = _connection;
        if (connection is null || _phase != Phase.Ready) return false;
        _ = connection.SendCoreAsync(method, args).ContinueWith(
            t => Log.LogWarning(t.Exception?.GetBaseException(), "Sending {Method} failed", method),
            TaskContinuationOptions.OnlyOnFaulted);
        return true;
    }

    /// <summary>Runs <paramref name="action"/> in a later <see cref="Drain"/>, once <paramref name="delay"/> has passed.</summary>
    public void PostAfter(TimeSpan delay, Action action) =>
        _ = Task.Delay(delay).ContinueWith(_ => Post(action), TaskScheduler.Default);

    private Action<string> LogError(string method) => error => Log.LogWarning("{Method} failed: {Error}", method, error);

    private void Post(int generation, Action action) => Post(() =>
    {
        if (generation == _generation) action();
    });

    private void Post(Action action)
    {
        _queue.Enqueue(action);
        options.EventQueued?.Invoke();
    }

    /// <summary>Runs what was queued before the call; returns how many items ran.</summary>
    public int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.LogError(e, "An online event handler failed");
            }
        }
        return ran;
    }
}
