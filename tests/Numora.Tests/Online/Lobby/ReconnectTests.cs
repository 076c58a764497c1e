using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Online;
using Numora.Online.Lobby;
using Numora.Persistence;
using Numora.Server.Hosting;

namespace Numora.Tests.Online.Lobby;

public sealed class ReconnectTests : IAsyncLifetime
{
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    private static Color Dot(LobbyScreen lobby) => lobby.Host.Get<Sprite>("LiveModeSelectedScript.m_MyChatStatus").Color;

    private static int StatusOf(LobbyScreen lobby, string friend)
    {
        lobby.App.MakeCurrent();
        return PlayerProfile.dicLastFriendsStatus.GetValueOrDefault(friend, -1);
    }

    private static async Task Until(Func<bool> condition, string what, params LobbyScreen[] lobbies)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("Timed out waiting for: " + what);
            foreach (var l in lobbies) l.Host.Frame(0.1f);
            await Task.Delay(5);
        }
    }

    private LobbyScreen Friend(string name, string id, string friendId)
    {
        var lobby = new LobbyScreen(_server.Url).Returning(name, id);
        LocalStorage.Instance.SetStringArray("PlayerFriendsList", [friendId]);
        return lobby.Enter();
    }

    [Fact]
    public async Task After_a_server_restart_a_waiting_lobby_signs_in_again_and_follows_its_friends_again()
    {
        using var ann = Friend("ann", "ann123456", "bob654321");
        using var bob = Friend("bob", "bob654321", "ann123456");
        await Until(() => Dot(ann) == LiveModeSelectedScript.ChatOnColor && Dot(bob) == LiveModeSelectedScript.ChatOnColor
            && StatusOf(bob, "ann123456") == 2, "both signed in, bob seeing ann", ann, bob);

        string url = _server.Url;
        await _server.DisposeAsync();
        await Until(() => Dot(ann) == LiveModeSelectedScript.ChatOffColor && Dot(bob) == LiveModeSelectedScript.ChatOffColor,
            "both dots grey while the server is away", ann, bob);

        _server = await NumoraServerHost.StartAsync(url);
        ann.App.MakeCurrent();
        PlayerProfile.dicLastFriendsStatus.Clear();
        bob.App.MakeCurrent();
        PlayerProfile.dicLastFriendsStatus.Clear();
        // The new server knows nobody: only a fresh sign-in and fresh follows bring the friend's presence back.
        await Until(() => Dot(ann) == LiveModeSelectedScript.ChatOnColor && Dot(bob) == LiveModeSelectedScript.ChatOnColor
            && StatusOf(ann, "bob654321") == 2 && StatusOf(bob, "ann123456") == 2, "both back, presence told again", ann, bob);
    }

    [Theory]
    [InlineData(0, 0.0, 1.0)]
    [InlineData(1, 0.0, 2.0)]
    [InlineData(3, 0.0, 8.0)]
    [InlineData(10, 0.0, 30.0)]
    [InlineData(2, 1.0, 3.0)]
    [InlineData(40, 1.0, 22.5)]
    public void The_wait_doubles_up_to_the_longest_less_a_quarter_at_most(int failedTries, double jitter, double seconds) =>
        Assert.Equal(seconds, ChatClient.RetryDelay(failedTries, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), jitter).TotalSeconds, 3);
}
