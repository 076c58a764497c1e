using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Numora.Online;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>Collects the server's warnings so tests can see what it dropped.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) sink.Lines.Enqueue(formatter(state, exception));
        }
    }
}

public static class Servers
{
    /// <summary>A loopback port that was free a moment ago, so nothing answers there (a fixed port such as 1 may be taken).</summary>
    public static string UnreachableUrl() => $"http://127.0.0.1:{ClusterFixture.FreePort()}";

    public static Task<NumoraServerHost> StartAsync(LogSink? sink = null, NumoraServerOptions? options = null, Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null) =>
        NumoraServerHost.StartAsync("http://127.0.0.1:0", options, logging =>
        {
            if (sink is not null) logging.AddProvider(sink);
        }, services: services);
}

/// <summary>Drives clients the way the game's frame loop does: pump, look, repeat.</summary>
public static class Frames
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static async Task Until(Func<bool> condition, string what, params IPumped[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in clients) c.Pump();
            if (condition()) return;
            if (clock.Elapsed > Timeout) throw new TimeoutException("Timed out waiting for: " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Keeps pumping for a while, for checks that something did NOT arrive.</summary>
    public static async Task For(TimeSpan span, params IPumped[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            foreach (var c in clients) c.Pump();
            await Task.Delay(5);
        }
    }
}

public interface IPumped
{
    void Pump();
}

/// <summary>A realtime client with every event written down, in order.</summary>
public sealed class Player : IPumped, IAsyncDisposable
{
    public Player(string name)
    {
        Name = name;
        Client = new RealtimeClient(new OnlineClientOptions { EventQueued = () => Interlocked.Increment(ref _queued) });
        Client.Connected += () => Log.Add("connected");
        Client.ConnectFailed += cause => Log.Add("connect-failed");
        Client.JoinedLobby += () => Log.Add("lobby");
        Client.JoinedRoom += () => Log.Add("joined");
        Client.CreateRoomFailed += (s, _) => Log.Add("create-failed:" + s);
        Client.JoinRoomFailed += (s, _) => Log.Add("join-failed:" + s);
        Client.JoinRandomFailed += (s, _) => Log.Add("random-failed:" + s);
        Client.PlayerEntered += p => Log.Add("entered:" + p.ActorNumber);
        Client.PlayerLeft += p => Log.Add("left:" + p.ActorNumber);
        Client.MasterClientSwitched += p => Log.Add("master:" + p.ActorNumber);
        Client.ObjectCreated += o => Objects.Add(o);
        Client.RpcReceived += c => Calls.Add(c);
        Client.Disconnected += cause => Log.Add("disconnected");
    }

    public string Name { get; }
    public RealtimeClient Client { get; }
    /// <summary>How many events the client has queued for the pump, pumped or not.</summary>
    public int Queued => Volatile.Read(ref _queued);
    private int _queued;
    public List<string> Log { get; } = [];
    public List<NetworkObjectInfo> Objects { get; } = [];
    public List<RemoteCall> Calls { get; } = [];

    public void Pump() => Client.Pump();

    public bool Saw(string entry) => Log.Contains(entry);

    public async Task ConnectToLobby(string url, string version = "1.0")
    {
        Client.Connect(url, version);
        await Frames.Until(() => Saw("connected") || Saw("connect-failed"), Name + " connects", this);
        Assert.True(Saw("connected"), Name + " could not connect");
        Client.JoinLobby();
        await Frames.Until(() => Saw("lobby"), Name + " joins the lobby", this);
        Client.SetCustomProperties(new Dictionary<string, object?> { ["name"] = Name, ["id"] = Name + "123456", ["avatarIndex"] = 3 });
    }

    public async Task<string> WaitForAny(params string[] entries)
    {
        await Frames.Until(() => entries.Any(Saw), Name + " sees one of " + string.Join(", ", entries), this);
        return entries.First(Saw);
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>Ann and bob seated in a hidden room of two, with ann's player object already copied to bob.</summary>
public static class SeatedPair
{
    public static async Task<(Player A, Player B, NetworkObjectInfo HeroA)> Start(
        string annUrl, string bobUrl, ICollection<IAsyncDisposable> owned, string version = "1.0")
    {
        var a = new Player("ann");
        var b = new Player("bob");
        owned.Add(a);
        owned.Add(b);
        await a.ConnectToLobby(annUrl, version);
        await b.ConnectToLobby(bobUrl, version);
        a.Client.CreateRoom(RoomNames.Next(), 2, isVisible: false);
        await a.WaitForAny("joined");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        await b.WaitForAny("joined");
        var hero = a.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => b.Objects.Count == 1, "bob gets ann's object", a, b);
        return (a, b, hero);
    }
}

/// <summary>Five-digit room names like the game's, never the same twice in one test run.</summary>
public static class RoomNames
{
    private static int _next = Random.Shared.Next(90_000);

    public static string Next() => (10_000 + Interlocked.Increment(ref _next) % 90_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The game's way into a random match: join any open room, else create a visible one.</summary>
public static class Matchmaking
{
    public static async Task RandomMatch(Player p)
    {
        var roomName = RoomNames.Next();
        p.Client.JoinRandomRoom();
        if (await p.WaitForAny("joined", "random-failed:" + JoinStatus.NoOpenRoom) == "joined") return;
        p.Client.CreateRoom(roomName, 2, isVisible: true);
        Assert.Equal("joined", await p.WaitForAny("joined", "create-failed:" + JoinStatus.AlreadyExists));
    }
}
