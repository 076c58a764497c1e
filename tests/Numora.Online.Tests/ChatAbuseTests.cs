using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>Chat clients that are not the game's: id squatting, invitation floods, ids claimed for ever.</summary>
public sealed class ChatAbuseTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>, IAsyncLifetime
{
    private readonly string _tag = Guid.NewGuid().ToString("N")[..6];
    private readonly List<IAsyncDisposable> _owned = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
    }

    private async Task<NumoraServerHost[]> Nodes(string topology, Action<NumoraServerOptions> adjust, Action<IServiceCollection>? services = null)
    {
        var nodes = await cluster.StartNodesAsync(topology, adjust, services);
        _owned.AddRange(nodes);
        return nodes;
    }

    private static string On(NumoraServerHost[] nodes, int i) => nodes[i % nodes.Length].Url;

    private async Task<HubConnection> SignIn(string url, string user, string secret, bool expectOk = true)
    {
        var hub = await RawHub.ConnectAsync(url, HubPaths.Chat);
        _owned.Add(hub);
        var reply = await hub.InvokeAsync<AuthReply>(ChatMethods.Authenticate, "app", "1.1", user, secret);
        Assert.True(reply.Ok == expectOk, reply.Reason);
        return hub;
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task A_registration_never_used_again_expires_and_the_id_is_free(string topology)
    {
        var lifetime = TimeSpan.FromSeconds(1.5);
        // The in-process store reads the server's clock, so a fake one stands in for the wait; Redis keeps its own time.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var nodes = await Nodes(topology, o => o.ChatIdLifetimeDays = lifetime.TotalDays,
            topology == "single" ? s => s.AddSingleton<TimeProvider>(clock) : null);
        var user = "ann" + _tag + "123456";
        var squatter = await SignIn(On(nodes, 0), user, "the-squatters-secret-0001");
        // While the squatter is signed in, and just after, the id is taken.
        await SignIn(On(nodes, 1), user, "the-owners-own-secret-0002", expectOk: false);
        await squatter.DisposeAsync();
        await SignIn(On(nodes, 1), user, "the-owners-own-secret-0002", expectOk: false);

        if (topology == "single") clock.Advance(lifetime + TimeSpan.FromSeconds(0.5));
        else await Task.Delay(lifetime + TimeSpan.FromSeconds(0.5));
        await SignIn(On(nodes, 1), user, "the-owners-own-secret-0002");
        await SignIn(On(nodes, 0), user, "the-squatters-secret-0001", expectOk: false);
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task One_address_registers_only_so_many_new_ids_an_hour_and_known_ids_still_sign_in(string topology)
    {
        var nodes = await Nodes(topology, o => o.Limits.NewIdsPerAddressPerHour = 3);
        var known = "kim" + _tag + "123456";
        await (await SignIn(On(nodes, 0), known, "kims-device-secret-0001")).DisposeAsync();
        for (var i = 1; i < 3; i++) await SignIn(On(nodes, i), $"new{i}{_tag}123456", "a-device-secret-00000001");

        var refused = await RawHub.ConnectAsync(On(nodes, 1), HubPaths.Chat);
        _owned.Add(refused);
        var reply = await refused.InvokeAsync<AuthReply>(ChatMethods.Authenticate, "app", "1.1", "new9" + _tag + "123456", "a-device-secret-00000001");
        Assert.Equal((false, "too many new ids"), (reply.Ok, reply.Reason));
        await SignIn(On(nodes, 1), known, "kims-device-secret-0001");
        Assert.True(cluster.Sink.Contains("has registered its 3 new ids within the hour"));
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task One_user_on_ten_connections_sends_only_its_share_of_invitations(string topology)
    {
        var nodes = await Nodes(topology, o => o.Limits.PrivateMessagesPerMinute = 12);
        var target = new Chatter("tom" + _tag + "123456");
        _owned.Add(target);
        Assert.Equal("connected", await target.Connect(On(nodes, 1)));
        var sender = "sam" + _tag + "123456";
        var connections = new List<HubConnection>();
        for (var i = 0; i < 10; i++) connections.Add(await SignIn(On(nodes, i), sender, "sams-device-secret-00001"));

        var answers = await Task.WhenAll(connections.SelectMany(hub =>
            Enumerable.Range(0, 3).Select(_ => hub.InvokeAsync<bool>(ChatMethods.SendPrivate, target.UserId, "48213"))));
        Assert.Equal(12, answers.Count(ok => ok));

        // The target then gets exactly those, and a message of another sender after them.
        var other = new Chatter("oli" + _tag + "123456");
        _owned.Add(other);
        Assert.Equal("connected", await other.Connect(On(nodes, 0)));
        other.Client.SendPrivateMessage(target.UserId, "sentinel");
        await Frames.Until(() => target.Log.Any(l => l.StartsWith($"private:{other.UserId}:sentinel", StringComparison.Ordinal)), "the sentinel", target, other);
        Assert.Equal(12, target.Log.Count(l => l.StartsWith($"private:{sender}:48213", StringComparison.Ordinal)));
    }
}
