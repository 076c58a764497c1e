using Numora.Persistence;

namespace Numora.Tests.Online.Lobby;

public sealed class GameEntryTests
{
    private const string Match = "OnLine_CompitetiveMode";

    /// <summary>A returning player whose earlier visit left an offline mode and a 3 x 3 board behind.</summary>
    private static LobbyScreen AfterAnEarlierFriendlyGame()
    {
        var lobby = new LobbyScreen().Returning();
        Settings.isOnLineMode = false;
        Settings.get().iNumRow = 3;
        Settings.get().iNumCol = 3;
        return lobby.Enter();
    }

    [Fact]
    public void Each_match_screen_starts_with_its_own_players_and_nothing_of_the_last_match()
    {
        using var game = new Numora.Tests.Support.GameTestApp(new Dictionary<string, string?> { ["Online:ServerUrl"] = "http://127.0.0.1:1" });
        game.Host.LoadScene(Match, new OnlineMatchEntry(Friendly: true, RoomId: "48213"));
        Assert.Equal((true, "48213"), (Settings.isFriendlyMode, Settings.iRoomId));
        Settings.dicOnlinePlayers[1] = game.App.CreateObject("Someone");
        (Settings.PlayerIndex, Settings.MaxOnLinePlayers, Settings.isDisconnet, Settings.isComeToHomeByGameOver) = (1, 2, true, true);

        game.Host.LoadScene(Match, new OnlineMatchEntry(Friendly: false));
        Assert.Equal((false, (string?)null), (Settings.isFriendlyMode, Settings.iRoomId));
        Assert.Empty(Settings.dicOnlinePlayers);
        Assert.Equal((0, 0, false, false), (Settings.PlayerIndex, Settings.MaxOnLinePlayers, Settings.isDisconnet, Settings.isComeToHomeByGameOver));
    }

    [Theory]
    [InlineData("m_NewGameButton", true)]
    [InlineData("m_PlayNowButton", false)]
    public void New_game_and_Play_now_open_the_match_screen_with_a_fresh_5_by_5_online_game(string button, bool friendly)
    {
        using var lobby = AfterAnEarlierFriendlyGame();
        Assert.Null(Settings.iRoomId);
        Assert.False(Settings.isFriendlyMode);

        lobby.Tap(button);
        lobby.Host.Frame();

        Assert.Equal(Match, lobby.ActiveScene);
        Assert.Equal(new MatchEntry(OnLine: true, Friendly: friendly, RoomId: null, Rows: 5, Cols: 5), lobby.MatchEntered);
        Assert.Contains("tap", lobby.Host.PlayedClips);
    }

    [Theory]
    [InlineData("m_NewGameButton")]
    [InlineData("m_PlayNowButton")]
    [InlineData("m_JoinFriendGameButton")]
    public void Without_a_connection_no_way_into_a_game_opens(string button)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Host.Services.IsInternetReachable = false;
        lobby.Tap(button);
        lobby.Host.Step(0.1f);

        Assert.Equal(("", "Please check the internet connection and try again."), (lobby.AlertTitle, lobby.AlertMessage));
        Assert.False(lobby.Showing("m_EnterGameNumberScreen"));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
    }

    [Theory]
    [InlineData("m_NewGameButton")]
    [InlineData("m_PlayNowButton")]
    public void With_every_operation_cleared_no_game_starts_until_one_is_ticked_again(string button)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Host.Tap("Operators/1");
        lobby.Tap(button);
        lobby.Host.Step(0.1f);

        Assert.Equal(("Oops!", "Pick at least one sign: +, −, × or ÷."), (lobby.AlertTitle, lobby.AlertMessage));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.All(new[] { "OPERATOR_ADD_SELECTED", "OPERATOR_SUB_SELECTED", "OPERATOR_MUL_SELECTED", "OPERATOR_DIV_SELECTED" },
            key => Assert.False(LocalStorage.Instance.GetBool(key)));

        lobby.AnswerAlert("Ok");
        lobby.Host.Tap("Operators/4");
        lobby.Tap(button);
        lobby.Host.Frame();
        Assert.Equal(Match, lobby.ActiveScene);
    }

    [Theory]
    [InlineData("", "Please enter a game id!")]
    [InlineData(null, "Please enter a game id!")]
    [InlineData("4821", "Game id must be 5 digits!")]
    [InlineData("48a13", "Game id must be 5 digits!")]
    [InlineData("48 13", "Game id must be 5 digits!")]
    public void A_bad_game_id_is_refused_and_the_panel_stays(string? typed, string message)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Tap("m_JoinFriendGameButton");
        Assert.True(lobby.Showing("m_EnterGameNumberScreen"));
        Assert.Equal("00000", lobby.Value("InputGameId"));

        // null: join with the "00000" the panel opened with; "" rubs it out.
        if (typed != null) lobby.Host.Type(typed.Length == 0 ? "\b" : typed);
        lobby.Tap("m_JoinGameButton");
        lobby.Host.Step(0.1f);

        Assert.Equal(("", message), (lobby.AlertTitle, lobby.AlertMessage));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.Null(Settings.iRoomId);
        lobby.AnswerAlert("OK");
        Assert.True(lobby.Showing("m_EnterGameNumberScreen"));
    }

    [Theory]
    [InlineData("JoinButton")]
    [InlineData("EnterKey")]
    public void A_five_digit_game_id_opens_the_match_screen_to_join_that_room(string how)
    {
        using var lobby = AfterAnEarlierFriendlyGame();
        lobby.Tap("m_JoinFriendGameButton");
        lobby.Host.Type("482139");
        Assert.Equal("48213", lobby.Value("InputGameId"));
        if (how == "EnterKey") lobby.Host.Type("\n");
        else lobby.Tap("m_JoinGameButton");

        Assert.Equal(Match, lobby.ActiveScene);
        Assert.Equal(new MatchEntry(OnLine: true, Friendly: true, RoomId: "48213", Rows: 5, Cols: 5), lobby.MatchEntered);
    }

    [Fact]
    public void Cancel_and_the_back_key_close_the_game_id_panel_and_stay_in_the_lobby()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Tap("m_JoinFriendGameButton");
        lobby.Tap("m_CancelGameButton");
        Assert.False(lobby.Showing("m_EnterGameNumberScreen"));

        lobby.Tap("m_JoinFriendGameButton");
        lobby.Host.Back();
        lobby.Host.Step(0.1f);
        Assert.False(lobby.Showing("m_EnterGameNumberScreen"));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.Null(Settings.iRoomId);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void Back_returns_to_the_mode_selection_on_its_game_type_page(string how)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        if (how == "button") lobby.Tap("m_BackButton");
        else lobby.Host.Back();
        lobby.Host.Step(0.1f);

        Assert.Equal("ModeSelecationScene", lobby.ActiveScene);
        Assert.True(Settings.get().isDisplayGamePlayType);
        Assert.True(lobby.Host.IsVisible("ModeSelecationSceneScript.m_CompetitiveContainer"));
    }

    [Fact]
    public void The_back_key_closes_an_open_friends_screen_before_leaving()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Host.Tap("FriendButtons/ShowFriendsButton");
        Assert.True(lobby.Host.IsVisible("FriendScreens/ShowFriendScreen"));

        lobby.Host.Back();
        lobby.Host.Step(0.1f);
        Assert.False(lobby.Host.IsVisible("FriendScreens/ShowFriendScreen"));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
    }
}
