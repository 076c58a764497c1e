using Numora.Online.Wire;

namespace Numora.Online.Tests;

/// <summary>A chat client with every event written down.</summary>
public sealed class Chatter : IPumped, IAsyncDisposable
{
    public Chatter(string userId, string? secret = null)
    {
        UserId = userId;
        Secret = secret ?? "secret-of-" + userId + "-device-0001";
        Client.Connected += () => Log.Add("connected");
        Client.ConnectFailed += (reason, _) => Log.Add("failed:" + reason);
        Client.Disconnected += _ => Log.Add("disconnected");
        Client.Subscribed += (channels, ok) => Log.Add("subscribed:" + string.Join(",", channels.Where((_, i) => ok[i])));
        Client.ChannelMessage += (channel, sender, message) => Log.Add($"channel:{channel}:{sender}:{message}");
        Client.PrivateMessage += (sender, message, channel) => Log.Add($"private:{sender}:{message}:{channel}");
        Client.StatusUpdate += (user, status, got, message) => Log.Add($"status:{user}:{status}:{got}:{message}");
    }

    public string UserId { get; }
    public string Secret { get; }
    public ChatClient Client { get; } = new();
    public List<string> Log { get; } = [];

    public void Pump() => Client.Service();

    public bool Saw(string entry) => Log.Contains(entry);

    public async Task<string> Connect(string url, string appId = "app")
    {
        Client.Connect(url, appId, "1.1", UserId, Secret);
        await Frames.Until(() => Log.Any(l => l == "connected" || l.StartsWith("failed:", StringComparison.Ordinal)), UserId + " connects", this);
        return Log.Last();
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

public sealed class ChatTests(ServerFixture server) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    private readonly List<Chatter> _chatters = [];
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    private async Task<Chatter> Online(string name, string? secret = null)
    {
        var c = new Chatter(name + _tag + "123456", secret);
        _chatters.Add(c);
        Assert.Equal("connected", await c.Connect(server.Url));
        Assert.Equal(ChatState.ConnectedToFrontEnd, c.Client.State);
        return c;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in _chatters) await c.DisposeAsync();
    }

    [Fact]
    public async Task The_service_says_whether_an_id_has_ever_signed_in_and_refuses_a_malformed_one()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        await bob.DisposeAsync();
        var answers = new Dictionary<string, bool?>();
        foreach (var id in new[] { bob.UserId, "nobody" + _tag + "654321", "bad id with spaces", ann.UserId })
            Assert.True(ann.Client.AskIsKnownUser(id, known => answers[id] = known));
        await Frames.Until(() => answers.Count == 4, "four answers", ann);
        // Bob is offline now and still known; a malformed id gets no answer either way.
        Assert.Equal([true, false, null, true], [answers[bob.UserId], answers["nobody" + _tag + "654321"], answers["bad id with spaces"], answers[ann.UserId]]);
    }

    [Fact]
    public async Task A_private_message_reaches_the_target_and_comes_back_to_the_sender()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        var eve = await Online("eve");
        Assert.True(ann.Client.SendPrivateMessage(bob.UserId, "48213"));
        var expected = $"private:{ann.UserId}:48213:{ChatClient.PrivateChannelName(ann.UserId, bob.UserId)}";
        await Frames.Until(() => bob.Saw(expected) && ann.Saw(expected), "both copies", ann, bob, eve);
        // The service handles ann's calls in order: once her next message reaches eve, the first would have too.
        Assert.True(ann.Client.SendPrivateMessage(eve.UserId, "77"));
        var sentinel = $"private:{ann.UserId}:77:{ChatClient.PrivateChannelName(ann.UserId, eve.UserId)}";
        await Frames.Until(() => eve.Saw(sentinel), "ann's next message", ann, eve);
        Assert.DoesNotContain(eve.Log, l => l.StartsWith("private:", StringComparison.Ordinal) && l != sentinel);
    }

    [Fact]
    public async Task A_friend_who_follows_back_hears_status_changes_and_going_offline_and_no_one_else_does()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        // Eve adds bob, who never added her: she hears nothing of him.
        var eve = await Online("eve");
        eve.Client.AddFriends(bob.UserId);
        bob.Client.AddFriends(ann.UserId);
        bob.Client.SetOnlineStatus(ChatUserStatus.Online);
        // Bob's calls are handled in order: his own copy of the message sent next means the ones before are in.
        bob.Client.SendPrivateMessage(eve.UserId, "1");
        await Frames.Until(() => bob.Log.Any(l => l.StartsWith($"private:{bob.UserId}:1:", StringComparison.Ordinal)), "bob's own copy", bob);

        ann.Client.AddFriends(bob.UserId, "nobody999999");
        await Frames.Until(() => ann.Saw($"status:{bob.UserId}:2:False:"), "bob's present status", ann, bob);

        bob.Client.SetOnlineStatus(ChatUserStatus.Playing, "in a match");
        await Frames.Until(() => ann.Saw($"status:{bob.UserId}:6:True:in a match"), "bob playing", ann, bob);

        bob.Client.SetOnlineStatus(ChatUserStatus.Invisible);
        await Frames.Until(() => ann.Log.Count(l => l == $"status:{bob.UserId}:0:False:") == 1, "invisible looks offline", ann, bob);

        bob.Client.SetOnlineStatus(ChatUserStatus.Online);
        await Frames.Until(() => ann.Log.Count(l => l == $"status:{bob.UserId}:2:False:") == 2, "bob back", ann, bob);
        await bob.DisposeAsync();
        await Frames.Until(() => ann.Log.Count(l => l == $"status:{bob.UserId}:0:False:") == 2, "bob offline on disconnect", ann, eve);
        Assert.DoesNotContain(ann.Log, l => l.Contains("nobody999999", StringComparison.Ordinal));
        Assert.DoesNotContain(eve.Log, l => l.StartsWith("status:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_invisible_friend_is_not_reported_when_followed()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        bob.Client.AddFriends(ann.UserId);
        bob.Client.SetOnlineStatus(ChatUserStatus.Invisible, "hiding");
        var cid = await Online("cid");
        cid.Client.AddFriends(ann.UserId);
        ann.Client.AddFriends(cid.UserId);
        cid.Client.SetOnlineStatus(ChatUserStatus.Online);
        await Frames.Until(() => ann.Saw($"status:{cid.UserId}:2:False:"), "the sentinel friend", ann, bob, cid);

        ann.Client.AddFriends(bob.UserId);
        ann.Client.AddFriends(cid.UserId);
        await Frames.Until(() => ann.Log.Count(l => l == $"status:{cid.UserId}:2:False:") == 2, "cid reported again", ann, bob, cid);
        Assert.DoesNotContain(ann.Log, l => l.StartsWith($"status:{bob.UserId}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unfollowing_stops_status_updates()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        bob.Client.AddFriends(ann.UserId);
        ann.Client.AddFriends(bob.UserId);
        bob.Client.SetOnlineStatus(ChatUserStatus.Online);
        await Frames.Until(() => ann.Saw($"status:{bob.UserId}:2:False:"), "followed", ann, bob);
        ann.Client.RemoveFriends(bob.UserId);
        // Calls are handled in order per client: ann's own copy of her next message means the unfollow is done,
        // and bob's message reaching ann means a status he set before it would have reached her first.
        Assert.True(ann.Client.SendPrivateMessage(bob.UserId, "1"));
        await Frames.Until(() => ann.Saw($"private:{ann.UserId}:1:{ChatClient.PrivateChannelName(ann.UserId, bob.UserId)}"), "ann's own copy", ann, bob);
        bob.Client.SetOnlineStatus(ChatUserStatus.Away);
        Assert.True(bob.Client.SendPrivateMessage(ann.UserId, "2"));
        await Frames.Until(() => ann.Saw($"private:{bob.UserId}:2:{ChatClient.PrivateChannelName(bob.UserId, ann.UserId)}"), "bob's next message", ann, bob);
        Assert.DoesNotContain(ann.Log, l => l.StartsWith($"status:{bob.UserId}:3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Channel_messages_reach_subscribers_with_the_real_sender()
    {
        var ann = await Online("ann");
        var bob = await Online("bob");
        var channel = "Bingo" + _tag;
        ann.Client.Subscribe(channel);
        bob.Client.Subscribe(channel);
        await Frames.Until(() => ann.Saw("subscribed:" + channel) && bob.Saw("subscribed:" + channel), "subscribed", ann, bob);
        ann.Client.Publish(channel, "says 'hi'.");
        await Frames.Until(() => bob.Saw($"channel:{channel}:{ann.UserId}:says 'hi'."), "greeting", ann, bob);
    }

    [Fact]
    public async Task A_second_device_is_refused_a_registered_user_id_while_the_first_device_may_come_back()
    {
        var ann = await Online("ann");
        var thief = new Chatter(ann.UserId, "another-device-secret-9999");
        _chatters.Add(thief);
        Assert.Equal("failed:" + ChatConnectFailure.UserIdTaken, await thief.Connect(server.Url));
        Assert.False(thief.Client.CanChat);
        Assert.True(server.Sink.Contains("claimed by another device"));
        Assert.DoesNotContain(server.Sink.Lines, l => l.Contains(ann.Secret, StringComparison.Ordinal) || l.Contains(thief.Secret, StringComparison.Ordinal));

        await ann.DisposeAsync();
        var again = new Chatter(ann.UserId, ann.Secret);
        _chatters.Add(again);
        Assert.Equal("connected", await again.Connect(server.Url));
    }

    [Theory]
    [InlineData("bad id!", "a-long-enough-device-secret")]
    [InlineData("ann123456", "short")]
    public async Task Malformed_sign_ins_are_refused(string userId, string secret)
    {
        var c = new Chatter(userId, secret);
        _chatters.Add(c);
        Assert.Equal("failed:" + ChatConnectFailure.InvalidRequest, await c.Connect(server.Url));
    }

    [Fact]
    public async Task Nothing_is_sent_before_signing_in_and_an_unreachable_server_is_reported()
    {
        var c = new Chatter("ann" + _tag + "123456");
        _chatters.Add(c);
        Assert.False(c.Client.SendPrivateMessage("bob123456", "hi"));
        Assert.Equal("failed:" + ChatConnectFailure.Unreachable, await c.Connect(Servers.UnreachableUrl()));
        Assert.Equal(ChatState.Disconnected, c.Client.State);
    }
}
