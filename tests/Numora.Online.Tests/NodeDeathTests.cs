using System.Diagnostics;
using System.Net.Sockets;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Numora.Online.Tests;

/// <summary>A third node of the cluster in a process of its own, so it can die the hard way.</summary>
public sealed class ChildNode : IAsyncDisposable
{
    private readonly Process _process;

    private ChildNode(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<ChildNode> StartAsync(ClusterFixture cluster, double leaseSeconds)
    {
        var port = ClusterFixture.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var dll = Path.Combine(AppContext.BaseDirectory, "Numora.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     dll, "--Urls", url, "--Numora:Operations:ManagementUrl=", "--Numora:Redis", cluster.RedisEndpoint, "--Numora:RedisKeyPrefix", cluster.KeyPrefix,
                     "--Numora:NodeLeaseSeconds", leaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the child node did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new ChildNode(process, url);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the child node exited with code {process.ExitCode}");
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", port);
                return node;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>SIGKILL: no shutdown code of the node runs, its lease is simply never renewed again.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}

public sealed class NodeDeathTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>, IAsyncLifetime
{
    private readonly string _version = "d" + Guid.NewGuid().ToString("N")[..10];
    private readonly string _tag = Guid.NewGuid().ToString("N")[..6];
    private readonly List<IAsyncDisposable> _owned = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
    }

    private async Task<Player> On(string url, string name)
    {
        var p = new Player(name);
        _owned.Add(p);
        await p.ConnectToLobby(url, _version);
        return p;
    }

    private async Task<Chatter> ChatOn(string url, string name)
    {
        var c = new Chatter(name + _tag + "123456");
        _owned.Add(c);
        Assert.Equal("connected", await c.Connect(url));
        return c;
    }

    [RedisFact]
    public async Task A_node_killed_mid_match_gives_the_opponent_the_win_and_its_players_go_offline()
    {
        var child = await ChildNode.StartAsync(cluster, leaseSeconds: 2);
        _owned.Add(child);

        // Ann plays on the child node, bob on node 1; a second device of ann's waits alone in a visible room.
        var ann = await On(child.Url, "ann");
        var bob = await On(cluster.Node1.Url, "bob");
        var room = RoomNames.Next();
        ann.Client.CreateRoom(room, 2, isVisible: false);
        await ann.WaitForAny("joined");
        bob.Client.JoinRoom(room);
        await bob.WaitForAny("joined");
        var hero = ann.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => bob.Objects.Count == 1, "bob gets ann's object", ann, bob);
        ann.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "12,7");
        await Frames.Until(() => bob.Calls.Count == 1, "a move across nodes", ann, bob);
        var waiting = await On(child.Url, "ann2");
        waiting.Client.CreateRoom(RoomNames.Next(), 2, isVisible: true);
        await waiting.WaitForAny("joined");

        // Ann and bob are friends on the chat, ann's chat on the child, bob's on node 2.
        var annChat = await ChatOn(child.Url, "ann");
        var bobChat = await ChatOn(cluster.Node2.Url, "bob");
        annChat.Client.AddFriends(bobChat.UserId);
        bobChat.Client.AddFriends(annChat.UserId);
        annChat.Client.SetOnlineStatus(ChatUserStatus.Online);
        await Frames.Until(() => bobChat.Saw($"status:{annChat.UserId}:2:False:"), "bob sees ann online", annChat, bobChat);

        await child.KillAsync();

        await Frames.Until(() => bob.Saw("left:1") && bob.Saw("master:2"), "bob is told ann left, and is master", bob);
        Assert.True(bob.Client.IsMasterClient);
        Assert.Equal(1, bob.Client.CurrentRoom!.PlayerCount);
        await Frames.Until(() => bobChat.Saw($"status:{annChat.UserId}:0:False:"), "bob sees ann offline", bobChat);

        // No ghost of the dead node seats a random joiner.
        var cid = await On(cluster.Node2.Url, "cid");
        cid.Client.JoinRandomRoom();
        Assert.Equal("random-failed:" + JoinStatus.NoOpenRoom, await cid.WaitForAny("joined", "random-failed:" + JoinStatus.NoOpenRoom));

        // Nothing of the dead node is left in Redis, and the survivors say what they released.
        await using var redis = await ConnectionMultiplexer.ConnectAsync(cluster.RedisEndpoint);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var nodeKeys = server.Keys(pattern: cluster.KeyPrefix + "node:*").Select(k => (string)k!).ToList();
        var lease1 = cluster.Node1.Services.GetRequiredService<INodeLeaseState>();
        var lease2 = cluster.Node2.Services.GetRequiredService<INodeLeaseState>();
        Assert.All(nodeKeys, k => Assert.True(k.Contains(lease1.NodeId, StringComparison.Ordinal) || k.Contains(lease2.NodeId, StringComparison.Ordinal), k));
        Assert.Equal(2, lease1.SeatsReleased + lease2.SeatsReleased);
        Assert.Equal(1, lease1.ChatUsersReleased + lease2.ChatUsersReleased);
        Assert.True(cluster.Sink.Contains("stopped renewing its lease"));
    }

    [RedisFact]
    public async Task A_node_that_dies_with_nobody_on_it_is_still_counted_and_logged_once()
    {
        var leases = new[] { cluster.Node1, cluster.Node2 }.Select(n => n.Services.GetRequiredService<INodeLeaseState>()).ToList();
        var before = leases.Sum(l => l.NodesReleased);
        var child = await ChildNode.StartAsync(cluster, leaseSeconds: 2);
        _owned.Add(child);
        await child.KillAsync();

        await Frames.Until(() => leases.Sum(l => l.NodesReleased) == before + 1, "a survivor cleans up after the empty node");
        await Frames.For(TimeSpan.FromSeconds(3));
        Assert.Equal(before + 1, leases.Sum(l => l.NodesReleased));
        Assert.True(cluster.Sink.Contains("released 0 seats and 0 chat users"));
    }
}
