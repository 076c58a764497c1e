using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online;
using Numora.Online.Wire;

namespace Numora.LoadTest;

public sealed record PhaseResult(string Name, int ConnectionsHeld, Stats Stats, double MessagesPerSecond, long ServerRssBytes, long LogLines, long LogBytes)
{
    /// <summary>Bytes the server allocated in the measured window, per message delivered in it.</summary>
    public double AllocatedPerMessage { get; init; }

    /// <summary>What the server's collector did in the measured window (pauses, collections).</summary>
    public GcMark? Collector { get; init; }

    /// <summary>How long this process's own collector paused the clients in the measured window (it delays their receipts too).</summary>
    public TimeSpan ClientPaused { get; init; }

    /// <summary>Connections the attackers opened during the phase (each cut off and opened again), if any attacked.</summary>
    public long AttackerConnections { get; init; }
}

/// <summary>The three measurements: the bare relay, Numora rooms, and idle connections.</summary>
public sealed class Phases(Settings settings, Action<string> say)
{
    private const string TileList = "12,7,3";

    private static HubConnection RawConnection(string url) =>
        new HubConnectionBuilder().WithUrl(url, HttpTransportType.WebSockets, o => o.SkipNegotiation = true).Build();

    private static async Task ForAll(int count, int parallel, Func<int, Task> body)
    {
        using var gate = new SemaphoreSlim(parallel);
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                await body(i);
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(tasks);
    }

    /// <summary>Every sender sends once per interval, starting at a random phase, until told to stop.</summary>
    private async Task<PhaseResult> Measure(string name, ChildProcess server, int held, Stats stats, IReadOnlyList<Func<Task>> senders)
    {
        var (sentMark, receivedMark) = (stats.SentCount, stats.ReceivedCount);
        var logMark = (server.LogLines, server.LogBytes);
        using var stop = new CancellationTokenSource();
        var interval = TimeSpan.FromSeconds(settings.IntervalSeconds);
        var loops = senders.Select(async send =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * interval.TotalMilliseconds), stop.Token);
                using var timer = new PeriodicTimer(interval);
                do
                {
                    await send();
                }
                while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        }).ToList();
        say($"{name}: warming up {settings.WarmupSeconds} s");
        await Task.Delay(TimeSpan.FromSeconds(settings.WarmupSeconds));
        var receivedBefore = stats.ReceivedCount;
        var gcBefore = await server.GcMarkAsync();
        var clientPausedBefore = GC.GetTotalPauseDuration();
        stats.Recording = true;
        say($"{name}: measuring {settings.Seconds} s");
        await Task.Delay(TimeSpan.FromSeconds(settings.Seconds));
        stats.Recording = false;
        var gc = await server.GcMarkAsync() - gcBefore;
        var clientPaused = GC.GetTotalPauseDuration() - clientPausedBefore;
        var delivered = stats.ReceivedCount - receivedBefore;
        var rate = delivered / (double)settings.Seconds;
        var rss = server.RssBytes();
        await stop.CancelAsync();
        await Task.WhenAll(loops);
        await Task.Delay(TimeSpan.FromSeconds(3)); // let the last messages land
        return new PhaseResult(name, held, stats.TakeMeasurement(sentMark, receivedMark), rate, rss,
            server.LogLines - logMark.LogLines, server.LogBytes - logMark.LogBytes)
        { AllocatedPerMessage = gc.Allocated / Math.Max(1.0, delivered), Collector = gc, ClientPaused = clientPaused };
    }

    public async Task<PhaseResult> BareRelay(ChildProcess server)
    {
        var url = server.Url + ChildServer.BareRelayPath;
        var stats = new Stats();
        var clients = new HubConnection[settings.Rooms * 2];
        var flows = new Flow[clients.Length];
        for (var i = 0; i < clients.Length; i++) flows[i] = new Flow();
        await ForAll(clients.Length, 64, async i =>
        {
            var c = RawConnection(url);
            var partner = i ^ 1;
            c.On<string>("r", _ => stats.Received(flows[partner]));
            await c.StartAsync();
            await c.InvokeAsync("Join", "g" + (i / 2));
            clients[i] = c;
        });
        say($"relay: {clients.Length} connections up");
        var senders = clients.Select((c, i) => (Func<Task>)(() =>
        {
            stats.Sent(flows[i]);
            return c.SendAsync("Send", "g" + (i / 2), TileList);
        })).ToList();
        var held = clients.Count(c => c.State == HubConnectionState.Connected);
        var result = await Measure("relay", server, held, stats, senders);
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return result;
    }

    private sealed class Seat
    {
        public required RealtimeClient Client { get; init; }
        public Flow Flow { get; } = new();
        public int HeroView { get; set; }
    }

    // The game's five-digit room names.
    private static string RoomName(int room) => (10_000 + room).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The Numora rooms measured quiet, then again while attackers flood the same server.</summary>
    public async Task<(PhaseResult Quiet, PhaseResult? Flooded)> NumoraRooms(ChildProcess server, string name = "numora")
    {
        var stats = new Stats();
        var seats = new Seat[settings.Rooms * 2];
        await ForAll(settings.Rooms, 32, async room =>
        {
            var host = await SeatUp(server.Url, seats, room * 2, stats);
            await Step(host, c => c.CreateRoom(RoomName(room), 2, isVisible: false), JoinOutcome);
            host.HeroView = Instantiate(host);
            var guest = await SeatUp(server.SecondUrl ?? server.Url, seats, room * 2 + 1, stats);
            await Step(guest, c => c.JoinRoom(RoomName(room)), JoinOutcome);
            guest.HeroView = Instantiate(guest);
        });
        var held = seats.Count(s => s.Client.InRoom && s.Client.CurrentRoom!.PlayerCount == 2);
        say($"numora: {held} clients seated in two-player rooms");
        var senders = seats.Select(s => (Func<Task>)(() =>
        {
            lock (s.Client)
            {
                stats.Sent(s.Flow);
                s.Client.Rpc(s.HeroView, RemoteCallNames.CorrentTileList, RpcTarget.Others, TileList);
            }
            return Task.CompletedTask;
        })).ToList();
        var quiet = await Measure(name, server, held, stats, senders);
        PhaseResult? flooded = null;
        if (settings.Attackers > 0)
        {
            using var stop = new CancellationTokenSource();
            var attackers = Enumerable.Range(0, settings.Attackers).Select(_ => Attacker.RunAsync(server.Url + HubPaths.Realtime, stop.Token)).ToList();
            flooded = await Measure($"numora, {settings.Attackers} attackers", server, held, stats, senders);
            await stop.CancelAsync();
            flooded = flooded with { AttackerConnections = (await Task.WhenAll(attackers)).Sum() };
        }
        await Task.WhenAll(seats.Select(s => s.Client.DisposeAsync().AsTask()));
        return (quiet, flooded);
    }

    private static int Instantiate(Seat seat)
    {
        lock (seat.Client) return seat.Client.Instantiate("OnLinePlayer")!.ViewId;
    }

    private static void JoinOutcome(RealtimeClient c, TaskCompletionSource done)
    {
        c.JoinedRoom += () => done.TrySetResult();
        c.CreateRoomFailed += (s, m) => done.TrySetException(new InvalidOperationException($"create failed: {s} {m}"));
        c.JoinRoomFailed += (s, m) => done.TrySetException(new InvalidOperationException($"join failed: {s} {m}"));
    }

    // The game pumps once per frame; here each client is pumped as soon as something waits, so the
    // measured latency is that of the network and the service, not of a frame rate.
    private async Task<Seat> SeatUp(string url, Seat[] seats, int index, Stats stats)
    {
        RealtimeClient? client = null;
        client = new RealtimeClient(new OnlineClientOptions
        {
            EventQueued = () =>
            {
                var c = client;
                if (c is null) return;
                lock (c) c.Pump();
            },
        });
        var seat = new Seat { Client = client };
        seats[index] = seat;
        client.RpcReceived += call => stats.Received(seats[index ^ 1].Flow);
        await Step(seat, c => c.Connect(url, "load"), (c, done) =>
        {
            c.Connected += () => done.TrySetResult();
            c.ConnectFailed += cause => done.TrySetException(new InvalidOperationException("connect failed: " + cause));
        });
        await Step(seat, c => c.JoinLobby(), (c, done) => c.JoinedLobby += () => done.TrySetResult());
        lock (client)
        {
            client.SetCustomProperties(new Dictionary<string, object?> { ["name"] = "p" + index, ["id"] = "p" + index + "100000", ["avatarIndex"] = index % 8 });
        }
        return seat;
    }

    private static async Task Step(Seat seat, Action<RealtimeClient> act, Action<RealtimeClient, TaskCompletionSource> watch)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (seat.Client)
        {
            watch(seat.Client, done);
            act(seat.Client);
        }
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async Task<(int Held, long RssBytes)> IdleConnections(ChildProcess server)
    {
        var url = server.Url + HubPaths.Realtime;
        var clients = new HubConnection?[settings.Idle];
        var failures = 0;
        await ForAll(settings.Idle, 128, async i =>
        {
            var c = RawConnection(url);
            try
            {
                await c.StartAsync();
                await c.InvokeAsync<HelloReply>(RealtimeMethods.Hello, "idle");
                clients[i] = c;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failures);
                await c.DisposeAsync();
            }
        });
        say($"idle: {settings.Idle - failures} connections opened ({failures} failed); holding {settings.IdleSeconds} s");
        await Task.Delay(TimeSpan.FromSeconds(settings.IdleSeconds));
        var held = clients.Count(c => c?.State == HubConnectionState.Connected);
        var rss = server.RssBytes();
        await ForAll(clients.Length, 256, async i =>
        {
            if (clients[i] is { } c) await c.DisposeAsync();
        });
        return (held, rss);
    }
}
