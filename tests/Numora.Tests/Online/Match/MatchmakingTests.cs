using Numora.Tests.Support;
using Numora.Foundation;
using Numora.Online.Matchmaking;
using Numora.Persistence;
using Microsoft.Extensions.DependencyInjection;
using Numora.Chaos;
using Numora.Server.Cluster;
using Numora.Server.Hosting;

namespace Numora.Tests.Online.Match;

public sealed class MatchmakingTests : OnlineTest
{
    private static string Avatar(OnlineDevices.Device d) => d.Name == "ann" ? "UserIcon_03" : "UserIcon_08";

    private static HeroScript CardUnder(OnlineDevices.Device d, string parent) =>
        d.Host.Find("OnLineContainer/Vs_Bg/" + parent).Children.Single().GetComponent<HeroScript>()!;

    [Fact]
    public async Task Two_random_players_meet_and_each_sees_both_cards_with_only_their_own_highlighted()
    {
        var (a, b) = await _net.Meet(friendly: false);

        Assert.Equal(a.RoomName, b.RoomName);
        Assert.Matches("^[1-9][0-9]{4}$", a.RoomName);
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            Assert.Equal(OnLineContainerScript.WorldModeText, me.Host.Text("OnLineContainer/ModeType"));
            var mine = CardUnder(me, OnLineContainerScript.MeParent);
            var theirs = CardUnder(me, OnLineContainerScript.OppParent);
            Assert.Equal((me.Name, me.Name + "123456", true), (mine.strPlayerName, mine.strPlayerId, mine.m_BG!.ActiveSelf));
            Assert.Equal((other.Name, other.Name + "123456", false), (theirs.strPlayerName, theirs.strPlayerId, theirs.m_BG!.ActiveSelf));
            Assert.Equal((Avatar(me), Avatar(other)), (mine.spr_Avatar!.SpriteName, theirs.spr_Avatar!.SpriteName));
            Assert.False(me.Host.IsVisible("OnLineContainer/Vs_Bg/SearchBg"));
            Assert.False(me.Host.IsVisible("OnLineContainer/InviteFriendButton"));
        }
        // The master gets Go and a short countdown; the guest waits for the host.
        Assert.True(a.Host.IsVisible("OnLineContainer/TimerBg"));
        Assert.InRange(a.Overlay.fWaitingTime, 9f, 11f);
        Assert.False(a.Host.IsVisible("OnLineContainer/WaitingForHost"));
        Assert.False(b.Host.IsVisible("OnLineContainer/GoButton"));
        Assert.True(b.Host.IsVisible("OnLineContainer/WaitingForHost"));
        // The guest sees the host's countdown too, as minutes and seconds.
        Assert.True(b.Host.IsVisible("OnLineContainer/TimerBg"));
        Assert.Matches("^00:(09|10|11)$", b.Host.Text("OnLineContainer/TimerBg/Timer"));
    }

    [Fact]
    public async Task A_friendly_room_is_hidden_from_random_joins_but_entered_by_its_id()
    {
        var a = _net.Enter("ann", friendly: true);
        await _net.Until(() => a.RoomName != null, "ann's friendly room");
        Assert.True(a.Host.IsVisible("OnLineContainer/InviteFriendButton"));
        Assert.Equal(OnLineContainerScript.FriendlyModeText, a.Host.Text("OnLineContainer/ModeType"));
        Assert.Equal(a.RoomName, a.Host.Text("OnLineContainer/ShareScreen/GameId"));

        var stranger = _net.Enter("sam", friendly: false);
        await _net.Until(() => stranger.RoomName != null, "the random player lands in a room of their own");
        Assert.NotEqual(a.RoomName, stranger.RoomName);

        var friend = _net.Enter("bob", friendly: true, roomId: a.RoomName);
        await _net.Until(() => a.Host.Find("OnLineContainer/Vs_Bg/Opp_Parent").Children.Count == 1, "the friend's card in ann's room");
        Assert.Equal(a.RoomName, friend.RoomName);
        Assert.Equal("bob", CardUnder(a, OnLineContainerScript.OppParent).strPlayerName);
        // With two players there is nobody left to invite.
        Assert.False(a.Host.IsVisible("OnLineContainer/InviteFriendButton"));
        Assert.Equal(1, stranger.PlayersListed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Joining_a_full_or_missing_room_by_id_says_the_game_does_not_exist(bool full)
    {
        string roomId = "54321";
        if (full)
        {
            var (a, _) = await _net.Meet(friendly: true);
            roomId = a.RoomName!;
        }
        var late = _net.Enter("cid", friendly: true, roomId: roomId);
        await _net.Until(() => late.Host.App.Alerts.IsOpen, "the refusal");

        Assert.Equal(OnLineContainerScript.JoinFailedTitle, late.Host.Text("NativeAlert/Box/Title"));
        Assert.Equal(OnLineContainerScript.JoinFailedMessage, late.Host.Text("NativeAlert/Box/Message"));
        Assert.Null(late.RoomName);
        late.Host.Tap("AlertButton_Ok");
        await _net.Until(() => !late.Net.Client.IsConnected, "leaving the service");
    }

    [Fact]
    public async Task Joining_by_id_while_the_servers_store_is_out_says_to_try_again_later()
    {
        await using var redis = await RedisServer.StartAsync(RedisServer.Volatile);
        await using var server = await NumoraServerHost.StartAsync("http://127.0.0.1:0", new NumoraServerOptions { Redis = redis.Endpoint, RedisKeyPrefix = "join-out:" });
        var store = server.Services.GetRequiredService<IStoreReadiness>();
        await Eventually(() => store.Standing == StoreStanding.Ready, "the node's lease");
        var late = _net.Enter("cid", friendly: true, roomId: "54321", serverUrl: server.Url);
        await _net.Until(() => late.Net.Client.IsConnected, "the connection");
        // The store goes away after the player reached the server, before the join by id arrives.
        await redis.KillAsync();
        await Eventually(() => store.Standing != StoreStanding.Ready, "the node to see its store gone");
        await _net.Until(() => late.Host.App.Alerts.IsOpen, "the refusal");

        Assert.Equal(OnLineContainerScript.CreateFailedTitle, late.Host.Text("NativeAlert/Box/Title"));
        Assert.Equal(OnLineContainerScript.CreateFailedMessage, late.Host.Text("NativeAlert/Box/Message"));
        Assert.Null(late.RoomName);
    }

    private static async Task Eventually(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Alone_in_a_room_the_countdown_closes_the_room_near_its_end_and_times_out()
    {
        var a = _net.Enter("ann", friendly: false);
        await _net.Until(() => a.Overlay.isSetMasterClient, "the master role");
        Assert.Equal("01:31", a.Host.Text("OnLineContainer/TimerBg/Timer"));

        await _net.Until(() => a.Overlay.fWaitingTime < 5, "the countdown nearly run out", frameSeconds: 0.1f);
        Assert.True(a.Net.Client.CurrentRoom!.IsOpen);
        await _net.Until(() => a.Host.IsVisible("OnLineContainer/TimeOutScreen"), "the time-out screen", frameSeconds: 0.05f);
        Assert.False(a.Net.Client.CurrentRoom!.IsOpen || a.Net.Client.CurrentRoom.IsVisible);
        Assert.False(a.Host.IsVisible("OnLineContainer/BackButton"));
        Assert.True(a.Host.IsVisible("OnLineContainer"));

        // The back key acts as the time-out screen's Ok.
        a.Host.Back();
        Assert.False(a.Net.Client.InRoom);
    }

    [Fact]
    public async Task The_master_sends_its_stored_operations_and_level_and_no_operation_means_addition_level_one()
    {
        var a = _net.Enter("ann", friendly: false, operators: [false, true, true, false], level: 3);
        await _net.Until(() => a.Overlay.isSetMasterClient, "the master role");
        Assert.Equal(("2,3", "3"), (a.Overlay.strQuizType, a.Overlay.strDiffLevel));
        var ids = a.Overlay.strQusIdSequence.Split(',');
        Assert.Equal(25, ids.Length);
        Assert.Equal(ids.Order(), a.Overlay.strGridQusIdSequence.Split(',').Order());

        var none = _net.Enter("bob", friendly: false, operators: [false, false, false, false], level: 6);
        await _net.Until(() => none.Overlay.isSetMasterClient || none.RoomName == a.RoomName, "bob in a room");
        none.Use(() => { none.Overlay.GetQueueSequence(); return 0; });
        Assert.Equal(("1", "1"), (none.Overlay.strQuizType, none.Overlay.strDiffLevel));
    }

    [Fact]
    public void The_share_link_escapes_the_name_so_it_cannot_change_the_link()
    {
        string url = OnLineContainerScript.ShareMessageUrl("https://share.example/send?text=", "Ann & Co#1", "48213",
            "https://store.example/app?id=numora");

        Assert.StartsWith("https://share.example/send?text=Hey%21+I+am+", url);
        Assert.DoesNotContain("&", url);
        Assert.DoesNotContain("#", url);
        string text = Uri.UnescapeDataString(url["https://share.example/send?text=".Length..].Replace('+', ' '));
        Assert.Equal("Hey! I am Ann & Co#1\r\n\r\nI want to play \u201CNumora\u201D challenge with you.\r\nGame Id : 48213\r\n\r\nhttps://store.example/app?id=numora", text);
    }

    [Fact]
    public async Task The_share_button_opens_the_configured_address_with_the_room_id()
    {
        var a = _net.Enter("ann", friendly: true);
        await _net.Until(() => a.RoomName != null, "ann's friendly room");
        a.Host.Tap("OnLineContainer/ShareScreen/ShareButton");
        a.Host.AnswerGrownUps();
        string link = Assert.Single(a.Host.Services.OpenedLinks);
        Assert.StartsWith("https://share.example/send?text=", link);
        Assert.Contains("Game+Id+%3A+" + a.RoomName + "%0D%0A", link);
    }
}

public sealed class RoomLifeTests : OnlineTest
{
    [Fact]
    public async Task From_the_lobby_a_new_friendly_game_is_joined_by_a_friend_typing_its_id()
    {
        var a = _net.Enter("ann", friendly: false, scene: SceneNames.OnlineLobby);
        a.Host.Tap("LiveModeSelectedScript.m_NewGameButton");
        await _net.Until(() => a.RoomName != null, "ann's new game");
        Assert.Equal(OnlineDevices.Scene, a.Host.App.Scenes.ActiveSceneName);
        Assert.Equal(OnLineContainerScript.FriendlyModeText, a.Host.Text("OnLineContainer/ModeType"));

        var b = _net.Enter("bob", friendly: false, scene: SceneNames.OnlineLobby);
        b.Host.Tap("LiveModeSelectedScript.m_JoinFriendGameButton");
        b.Host.Type(a.RoomName!);
        b.Host.Tap("LiveModeSelectedScript.m_JoinGameButton");
        await _net.Until(() => a.Host.IsVisible("OnLineContainer/GoButton") && b.Host.IsVisible("OnLineContainer/WaitingForHost"), "both in ann's room");
        Assert.Equal(a.RoomName, b.RoomName);

        a.Host.Tap("OnLineContainer/GoButton");
        await _net.Until(() => a.Mine.arrBingoTile.Count == 25 && b.Mine.arrBingoTile.Count == 25, "both matches");
        Assert.Equal(a.Tiles(a.Mine), b.Tiles(b.Mine));
    }

    [Fact]
    public async Task Ten_seconds_before_the_start_both_back_buttons_go_and_the_countdown_starts_both_matches()
    {
        var (a, b) = await _net.Meet(friendly: false);
        Assert.True(a.Host.IsVisible("OnLineContainer/BackButton") && b.Host.IsVisible("OnLineContainer/BackButton"));

        await _net.Until(() => a.Overlay.isSendHideButtonRPC && b.Overlay.isSendHideButtonRPC, "the hide call on both", frameSeconds: 0.05f);
        await _net.Until(() => !a.Net.Client.CurrentRoom!.IsOpen, "the room closed", frameSeconds: 0.05f);
        Assert.False(a.Net.Client.CurrentRoom!.IsVisible);

        // Gone for good: not back at "Starts in 1" or 0, nor when the overlay's late back-button timer fires.
        await _net.Until(() =>
        {
            Assert.False(a.Host.IsVisible("OnLineContainer/BackButton") || b.Host.IsVisible("OnLineContainer/BackButton"));
            return a.Mine.arrBingoTile.Count == 25 && b.Mine.arrBingoTile.Count == 25;
        }, "both matches started by the countdown", frameSeconds: 0.05f);
        Assert.Equal(a.Tiles(a.Mine), b.Tiles(b.Mine));
        Assert.False(a.Host.IsVisible("OnLineContainer") || b.Host.IsVisible("OnLineContainer"));
        // The countdown's start and any repeat are ignored once the match runs.
        a.Use(() => { a.Overlay.TimeOverAndStartGameRPC("1", "1", "1", "1"); return 0; });
        Assert.Equal(25, a.Mine.arrBingoTile.Count);
    }

    [Fact]
    public async Task When_the_master_leaves_before_the_start_the_guest_becomes_master_with_a_fresh_countdown()
    {
        var (a, b) = await _net.Meet(friendly: false);
        Assert.False(b.Overlay.isSetMasterClient);

        a.Host.Tap("OnLineContainer/BackButton");
        await _net.Until(() => b.Overlay.isSetMasterClient, "bob takes the master role");
        await _net.Until(() => b.Host.IsVisible("OnLineContainer/Vs_Bg/SearchBg"), "bob searching again");

        Assert.True(b.Net.Client.IsMasterClient);
        Assert.Equal(1, b.PlayersListed);
        Assert.InRange(b.Overlay.fWaitingTime, 85f, 91f);
        Assert.True(b.Host.IsVisible("OnLineContainer/TimerBg"));
        Assert.False(b.Host.IsVisible("OnLineContainer/WaitingForHost"));
        Assert.Equal(25, b.Overlay.strQusIdSequence.Split(',').Length);
    }

    [Fact]
    public async Task Near_the_end_of_the_countdown_inviting_is_refused_and_the_time_over_card_is_not_hidden_by_the_list()
    {
        var a = _net.Enter("ann", friendly: true);
        a.Use(() => { LocalStorage.Instance.SetStringArray("PlayerFriendsList", ["bob654321"]); return 0; });
        await _net.Until(() => a.RoomName != null && a.Host.IsVisible("OnLineContainer/InviteFriendButton"), "the invite button");
        a.Host.Tap("OnLineContainer/InviteFriendButton");
        await _net.Run(0.1f);
        var screen = a.Host.Get<Numora.Online.Friends.ShowFriendScreen>("FriendScreens/ShowFriendScreen");
        Assert.InRange(screen.RoomSecondsLeft!(), 85, 91);

        await _net.Until(() => a.Overlay.fWaitingTime < Numora.Online.Friends.ShowFriendScreen.MinInviteSeconds - 1, "the countdown near its end", frameSeconds: 0.1f);
        a.Host.Tap("FriendScreens/ShowFriendScreen/Card/InviteAllFriendButton");
        Assert.Equal(Numora.Online.Friends.ShowFriendScreen.TooLateMessage, a.Host.Text("NativeAlert/Box/Message"));
        a.Host.Tap("AlertButton_Ok");

        await _net.Until(() => a.Host.IsVisible("OnLineContainer/TimeOutScreen"), "the time-out card", frameSeconds: 0.05f);
        Assert.False(a.Host.IsVisible("FriendScreens/ShowFriendScreen"));
    }

    [Fact]
    public async Task The_invite_button_opens_the_friends_screen_in_invite_mode_and_the_back_key_closes_it_first()
    {
        var a = _net.Enter("ann", friendly: true);
        await _net.Until(() => a.RoomName != null && a.Host.IsVisible("OnLineContainer/InviteFriendButton"), "the invite button");

        a.Host.Tap("OnLineContainer/InviteFriendButton");
        a.Host.Frame();
        var screen = a.Host.Get<Numora.Online.Friends.ShowFriendScreen>("FriendScreens/ShowFriendScreen");
        Assert.True(screen.isInviteMode);
        Assert.Equal(a.RoomName, screen.OnlineRoomId);
        Assert.True(a.Host.IsVisible("FriendScreens/ShowFriendScreen"));

        a.Host.Back();
        Assert.False(a.Host.IsVisible("FriendScreens/ShowFriendScreen"));
        Assert.True(a.Net.Client.InRoom);
        await _net.Until(() => a.Host.IsVisible("OnLineContainer/BackButton"), "the back button", frameSeconds: 0.1f);
        a.Host.Back();
        Assert.False(a.Net.Client.InRoom);
    }
}
