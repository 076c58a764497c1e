using System.Diagnostics;
using Numora.Online;
using Numora.Online.Wire;

namespace Numora.Chaos;

/// <summary>A game's realtime client with every event written down, in order, with the time it was pumped.</summary>
public sealed class ChaosPlayer : IAsyncDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public ChaosPlayer(string name)
    {
        Name = name;
        Client = new RealtimeClient();
        Client.Connected += () => Note("connected");
        Client.ConnectFailed += _ => Note("connect-failed");
        Client.JoinedLobby += () => Note("lobby");
        Client.JoinedRoom += () => Note("joined");
        Client.CreateRoomFailed += (s, _) => Note("create-failed:" + s);
        Client.JoinRoomFailed += (s, _) => Note("join-failed:" + s);
        Client.JoinRandomFailed += (s, _) => Note("random-failed:" + s);
        Client.PlayerEntered += p => Note("entered:" + p.ActorNumber);
        Client.PlayerLeft += p => Note("left:" + p.ActorNumber);
        Client.MasterClientSwitched += p => Note("master:" + p.ActorNumber);
        Client.ObjectCreated += o => Objects.Add(o);
        Client.RpcReceived += c => Moves.Add(c.Args.FirstOrDefault() ?? "");
        Client.Disconnected += _ => Note("disconnected");
    }

    public string Name { get; }
    public RealtimeClient Client { get; }
    public List<(string Entry, TimeSpan At)> Log { get; } = [];
    public List<NetworkObjectInfo> Objects { get; } = [];

    /// <summary>The first argument of every move received (the harness numbers its moves there).</summary>
    public List<string> Moves { get; } = [];

    public NetworkObjectInfo? Hero { get; private set; }

    private void Note(string entry) => Log.Add((entry, _clock.Elapsed));

    public bool Saw(string entry) => Log.Any(l => l.Entry == entry);

    /// <summary>When the entry was first seen, on this player's clock.</summary>
    public TimeSpan? SawAt(string entry) => Log.FirstOrDefault(l => l.Entry == entry) is { Entry: not null } l ? l.At : null;

    public TimeSpan Now => _clock.Elapsed;

    public async Task ConnectAsync(string url, string version)
    {
        Client.Connect(url, version);
        await Pump.Until(() => Saw("connected") || Saw("connect-failed"), Name + " connects", this);
        if (!Saw("connected")) throw new InvalidOperationException(Name + " could not connect to " + url);
        Client.JoinLobby();
        await Pump.Until(() => Saw("lobby"), Name + " joins the lobby", this);
        Client.SetCustomProperties(new Dictionary<string, object?> { ["name"] = Name, ["id"] = Name + "123456" });
    }

    /// <summary>Sends one tile move through the player's own object, numbered so the receiver can tell which arrived.</summary>
    public void Move(string number) => Client.Rpc(Hero!.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, number);

    public async Task<string> WaitForAnyAsync(TimeSpan timeout, params string[] entries)
    {
        await Pump.Until(() => entries.Any(Saw), Name + " sees one of " + string.Join(", ", entries), timeout, this);
        return entries.First(Saw);
    }

    internal void Instantiate() => Hero = Client.Instantiate("OnLinePlayer");

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>Drives clients as the game's frame loop does: pump, look, repeat.</summary>
public static class Pump
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    public static Task Until(Func<bool> condition, string what, params ChaosPlayer[] players) => Until(condition, what, Timeout, players);

    public static async Task Until(Func<bool> condition, string what, TimeSpan timeout, params ChaosPlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in players) p.Client.Pump();
            if (condition()) return;
            if (clock.Elapsed > timeout) throw new TimeoutException("timed out waiting for: " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Keeps pumping for a while, for checks that something did NOT arrive.</summary>
    public static async Task For(TimeSpan span, params ChaosPlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            foreach (var p in players) p.Client.Pump();
            await Task.Delay(5);
        }
    }

    /// <summary>Waits for the condition, pumping; false when it did not come within the time.</summary>
    public static async Task<bool> Within(TimeSpan timeout, Func<bool> condition, params ChaosPlayer[] players)
    {
        try
        {
            await Until(condition, "", timeout, players);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }
}
