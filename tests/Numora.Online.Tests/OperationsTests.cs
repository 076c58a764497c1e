using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>
/// The metrics exporter listens to every meter of its name in the process, and a server that stops takes the
/// shared series out of every other server's scrape: the tests that read figures run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}

/// <summary>Reads samples out of a Prometheus text scrape.</summary>
public static partial class MetricsText
{
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>The sum of a metric's samples whose labels contain every one of <paramref name="labels"/>; fails when there is none.</summary>
    public static double Sum(string scrape, string metric, params string[] labels)
    {
        var samples = Sample().Matches(scrape)
            .Where(m => m.Groups["name"].Value == metric && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            .ToList();
        Assert.True(samples.Count > 0, $"no series {metric} {string.Join(",", labels)} in:\n{scrape}");
        return samples.Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));
    }
}

[Collection(AloneCollection.Name)]
public sealed class MetricsTests : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _owned = [];
    private NumoraServerHost _host = null!;
    private readonly HttpClient _http = new();

    private readonly string _management = $"http://127.0.0.1:{Numora.Chaos.Signals.FreePort()}";

    public async Task InitializeAsync() =>
        _host = await NumoraServerHost.StartAsync("http://127.0.0.1:0",
            new NumoraServerOptions { Limits = new ServerLimits { MessagesPerSecond = 1, MessageBurst = 12 } }, managementUrl: _management);

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
        await _host.DisposeAsync();
        _http.Dispose();
    }

    private string Node => _host.Services.GetRequiredService<Numora.Server.Cluster.NodeIdentity>().BaseId;

    /// <summary>The sum of this node's samples of a metric whose labels contain every one of <paramref name="labels"/>.</summary>
    private async Task<double> Read(string metric, params string[] labels) =>
        MetricsText.Sum(await _http.GetStringAsync(_management + "/metrics"), metric, [$"node=\"{Node}\"", .. labels]);

    private async Task<Player> Join(string name)
    {
        var p = new Player(name);
        _owned.Add(p);
        await p.ConnectToLobby(_host.Url);
        await Matchmaking.RandomMatch(p);
        return p;
    }

    private const string Realtime = "hub=\"RealtimeHub\"";
    private const string Chat = "hub=\"ChatHub\"";
    private const string Refused = "reason=\"refused\"";
    private const string Failed = "reason=\"failed\"";

    [Fact]
    public async Task A_scripted_match_shows_in_the_connections_rooms_and_relayed_messages_and_a_flood_as_a_cut()
    {
        // Every series is there from the start, so a rate or an alert on it never waits for a first event.
        foreach (var (metric, labels) in new[]
                 {
                     ("numora_connections", new[] { Realtime }), ("numora_connections", [Chat]), ("numora_rooms", []),
                     ("numora_messages_dropped_total", [Realtime, Refused]), ("numora_messages_dropped_total", [Realtime, Failed]),
                     ("numora_messages_dropped_total", [Chat, Refused]), ("numora_limiter_cuts_total", []),
                 })
            Assert.Equal(0, await Read(metric, labels));
        Assert.Equal(1, await Read("numora_node_ready"));

        var a = await Join("ann");
        var b = await Join("bob");
        await using var chat = new Chatter("ann123456");
        Assert.Equal("connected", await chat.Connect(_host.Url));
        var hero = a.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => b.Objects.Count == 1, "bob gets ann's object", a, b);
        Assert.Equal(2, await Read("numora_connections", Realtime));
        Assert.Equal(1, await Read("numora_connections", Chat));
        Assert.Equal(1, await Read("numora_rooms"));

        var before = await Read("numora_messages_relayed_total", Realtime);
        for (var i = 0; i < 3; i++) a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "1");
        await Frames.Until(() => b.Calls.Count == 3, "bob gets three calls", a, b);
        Assert.Equal(before + 3, await Read("numora_messages_relayed_total", Realtime));

        // A call the rules turn down is refused, not relayed: bob is not the master.
        b.Client.Rpc(1, RemoteCallNames.HideButton, RpcTarget.All);
        a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "1");
        await Frames.Until(() => b.Calls.Count == 4, "ann's next call comes through", a, b);
        Assert.Equal(1, await Read("numora_messages_dropped_total", Realtime, Refused));
        Assert.Equal(before + 4, await Read("numora_messages_relayed_total", Realtime));
        Assert.Equal(0, await Read("numora_limiter_cuts_total"));

        for (var i = 0; i < 30; i++) a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "1");
        await Frames.Until(() => a.Saw("disconnected") && b.Saw("left:1"), "ann is cut off", a, b);
        Assert.Equal(1, await Read("numora_limiter_cuts_total"));
        Assert.True(await Read("numora_limiter_dropped_total") >= 1, "the calls that came after the cut are counted as dropped");
        await Frames.Until(() => _host.Services.GetRequiredService<ServerMetrics>().OpenConnections == 2, "ann's connection closes");
        Assert.Equal(1, await Read("numora_connections", Realtime));
        Assert.Equal(1, await Read("numora_rooms"));

        b.Client.LeaveRoom();
        await Frames.Until(() => _host.Services.GetRequiredService<Numora.Server.Realtime.RealtimeSessions>().RoomCount == 0, "bob leaves", b);
        Assert.Equal(0, await Read("numora_rooms"));

        _ = NumoraOperations.DrainAsync(_host.Services, TimeSpan.FromSeconds(5));
        Assert.Equal(0, await Read("numora_node_ready"));
    }
}

public sealed class HealthTests
{
    private static async Task<HttpStatusCode> Health(HttpClient http, NumoraServerHost host, string path = "/readyz") =>
        (await http.GetAsync(host.Url + path)).StatusCode;

    [Fact]
    public async Task A_node_with_its_store_in_process_is_ready_until_it_drains()
    {
        using var http = new HttpClient();
        await using var host = await Servers.StartAsync();
        Assert.Equal(HttpStatusCode.OK, await Health(http, host));

        await using var staying = new Player("ann");
        await staying.ConnectToLobby(host.Url);
        var drain = NumoraOperations.DrainAsync(host.Services, TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Health(http, host));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Health(http, host, "/healthz"));
        Assert.Equal(HttpStatusCode.OK, await Health(http, host, "/livez"));
        await using var late = new Player("bob");
        late.Client.Connect(host.Url, "1.0");
        Assert.Equal("connect-failed", await late.WaitForAny("connected", "connect-failed"));
        Assert.False(drain.IsCompleted, "the drain waits for ann");

        await staying.Client.DisposeAsync();
        Assert.Equal(0, await drain.WaitAsync(Frames.Timeout));
    }

    [Fact]
    public async Task A_drain_that_runs_out_of_time_names_the_connections_it_leaves()
    {
        await using var host = await Servers.StartAsync();
        await using var staying = new Player("ann");
        await staying.ConnectToLobby(host.Url);
        Assert.Equal(1, await NumoraOperations.DrainAsync(host.Services, TimeSpan.FromMilliseconds(300)));
    }

    [RedisFact]
    public async Task A_clustered_node_turns_ready_when_its_redis_starts()
    {
        using var http = new HttpClient();
        var port = Numora.Chaos.Signals.FreePort();
        await using var host = await Servers.StartAsync(options: new NumoraServerOptions { Redis = $"127.0.0.1:{port},connectTimeout=500" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Health(http, host));

        await using var redis = await Numora.Chaos.RedisServer.StartAsync(port, Numora.Chaos.RedisServer.Volatile);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await Health(http, host) != HttpStatusCode.OK)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the node never saw its redis");
            await Task.Delay(200);
        }
    }
}

/// <summary>The stand-alone server as an operator runs it: its own process, stopped by a signal.</summary>
public sealed class StandAloneServerTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public async Task SIGTERM_drains_the_node_it_refuses_newcomers_and_stops_once_the_last_player_leaves()
    {
        if (!OperatingSystem.IsLinux()) return;
        var url = $"http://127.0.0.1:{Numora.Chaos.Signals.FreePort()}";
        using var server = ServerProcess.Start(["--urls", url, "--Numora:Operations:DrainSeconds=60", "--Numora:Operations:ManagementUrl="]);
        using var http = new HttpClient();
        await server.WaitForLine("Now listening");
        await using var staying = new Player("ann");
        await staying.ConnectToLobby(url);

        Assert.Equal(0, kill(server.Process.Id, 15));
        await server.WaitForLine("Draining");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(url + "/readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + "/livez")).StatusCode);
        await using var late = new Player("bob");
        late.Client.Connect(url, "1.0");
        Assert.Equal("connect-failed", await late.WaitForAny("connected", "connect-failed"));
        Assert.False(server.Process.HasExited, "the node waits for ann's match");

        await staying.Client.DisposeAsync();
        using var limit = new CancellationTokenSource(Frames.Timeout);
        await server.Process.WaitForExitAsync(limit.Token);
        Assert.Equal(0, server.Process.ExitCode);
        Assert.True(server.Said("Drained: no connection left"));
    }
}
