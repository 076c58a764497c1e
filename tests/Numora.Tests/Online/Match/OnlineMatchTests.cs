using Numora.Foundation;
using Numora.Bingo;
using Numora.Online.Match;
using Numora.Persistence;

namespace Numora.Tests.Online.Match;

public sealed class OnlineMatchTests : OnlineTest
{
    [Fact]
    public async Task Both_devices_build_the_same_boards_and_ask_the_same_questions_from_the_masters_sequences()
    {
        var (a, b) = await _net.Start(level: 2, operators: [true, false, true, false]);

        var grid = a.Tiles(a.Mine);
        Assert.Equal(25, grid.Count);
        Assert.Equal(grid, a.Tiles(a.Mirror));
        Assert.Equal(grid, b.Tiles(b.Mine));
        Assert.Equal(grid, b.Tiles(b.Mirror));
        Assert.Equal(a.Mine.arrQuestionSet.Select(q => q.QuestionId), b.Mine.arrQuestionSet.Select(q => q.QuestionId));
        Assert.Equal(a.Host.Text("MyBoard/Hud/Question"), b.Host.Text("MyBoard/Hud/Question"));
        // The questions are the master's choice: addition and multiplication at level 2.
        Assert.All(a.Mine.arrQuestionSet, q => Assert.Contains(q.OperationType, new[] { 1, 3 }));
        Assert.All(b.Mine.arrQuestionSet, q => Assert.Equal(2, q.DifficultyLevel));
        // Each device shows itself below and the opponent on top.
        Assert.Equal(("ann", "bob"), (a.Host.Text("MyBoard/Bar/Name"), a.Host.Text("OppBoard/Hud/Name")));
        Assert.Equal(("bob", "ann"), (b.Host.Text("MyBoard/Bar/Name"), b.Host.Text("OppBoard/Hud/Name")));
        // The player objects now sit, cards hidden, under the boards that show their moves.
        foreach (var d in new[] { a, b })
        {
            var heroes = d.Use(() => Settings.dicOnlinePlayers.Values.Select(go => go.GetComponent<Numora.Online.Matchmaking.HeroScript>()!).ToList());
            Assert.All(heroes, h => Assert.False(h.m_Container!.ActiveSelf));
            Assert.Equal(["MyBoard", "OppBoard"], heroes.Select(h => h.gameObject.Parent!.Name).Order());
            Assert.All(heroes, h => Assert.Equal(h.gameObject.Parent!.GetComponent<OnLine_NumoraCompetetivInGameManager>(), h.onLine_NumoraCompetetivInGameManager));
        }
    }

    [Fact]
    public async Task A_right_tap_marks_the_tile_on_the_other_device_and_a_wrong_tap_changes_nothing_there()
    {
        var (a, b) = await _net.Start();

        var wrong = a.TileFor(right: false);
        a.Tap(wrong);
        // Taps come back 1.7 s after a wrong one.
        await _net.Run(1.8f);
        // Judged, so the single mark below shows it sent nothing.
        Assert.Equal(1, a.Mine.fNumberOfInCorrectAttempt);

        var right = a.TileFor(right: true);
        int index = a.Mine.arrBingoTile.IndexOf(right);
        a.Tap(right);
        var mirrored = b.Mirror.arrBingoTile[index];
        await _net.Until(() => mirrored.questionSet, "the mark on bob's mirror of ann's board");

        Assert.Equal(BingoTile.MarkedColor, mirrored.lbl_ButtonAns!.Color);
        // Ann's moves arrive in order, so anything the wrong tap had sent is in by now.
        Assert.Single(b.Mirror.arrBingoTile, t => t.questionSet);
        Assert.Equal(index.ToString(), a.Mine.strCorrentTileList);
        // The mirror never counts: the counters are the opponent's own business.
        Assert.Equal((" C:0 ", " w:0 "), (b.Host.Text("OppBoard/Hud/Correct"), b.Host.Text("OppBoard/Hud/Wrong")));
        Assert.DoesNotContain(b.Mine.arrBingoTile, t => t.questionSet);
    }

    [Fact]
    public async Task The_first_line_wins_on_its_device_and_loses_at_once_on_the_other()
    {
        var (a, b) = await _net.Start();

        while (!a.Mine.bIsWin)
        {
            a.Tap(a.TileFor(right: true));
            await _net.Run(2.15f);
        }
        // The mirror got the winning message and stopped bob's board.
        await _net.Until(() => b.Host.IsVisible("GameOver"), "bob's result");
        Assert.Equal((OnLine_CompetitiveManagerScript.LostText, OnLine_CompetitiveManagerScript.LostMessage),
            (b.Host.Text("GameOver/Result"), b.Host.Text("GameOver/Msg")));
        Assert.Equal(Numora.Common.Celebration.GentleColor, b.Host.Label("GameOver/Result").Color);
        Assert.True(b.Mirror.bIsWin);
        Assert.Equal(a.Mine.arrBingoCompletedTileId, b.Mirror.arrBingoCompletedTileId);
        Assert.True(b.Match.bIsGameOver);

        await _net.Until(() => a.Host.IsVisible("GameOver"), "ann's result");
        Assert.Equal((OnLine_CompetitiveManagerScript.WonText, OnLine_CompetitiveManagerScript.WonMessage),
            (a.Host.Text("GameOver/Result"), a.Host.Text("GameOver/Msg")));
        // The winner's title bounces in green with a burst of confetti; the loser's stays calm.
        Assert.Equal(Numora.Common.Celebration.WinColor, a.Host.Label("GameOver/Result").Color);
        Assert.Contains(a.Host.Find("GameOver/Result").Children, c => c.Name == Numora.Common.Celebration.ConfettiName);
        Assert.DoesNotContain(b.Host.Find("GameOver/Result").Children, c => c.Name == Numora.Common.Celebration.ConfettiName);
        await _net.Until(() => a.Host.IsVisible("GameOver/OkButton"), "ann's Ok button");
        a.Host.Tap("GameOver/OkButton");
        Assert.False(a.Net.Client.InRoom);
    }

    [Theory]
    [InlineData(true, "You won! Your friend left the game.", "Friend's board", "Your friend keeps playing!")]
    [InlineData(false, "You won! The other player left the game.", "Your opponent's board", "The other player keeps playing!")]
    public async Task The_opponent_leaving_through_the_pause_screen_gives_the_other_player_the_win(bool friendly, string message,
        string boardCaption, string pauseHint)
    {
        var (a, b) = await _net.Start(friendly);
        Assert.Equal(boardCaption, a.Host.Text("OppBoard/Hud/Caption"));

        b.Host.Tap("PauseButton");
        Assert.True(b.Host.IsVisible("PauseScreen"));
        Assert.Equal(pauseHint, b.Host.Text("PauseScreen/Hint"));
        b.Host.Tap("PauseScreen/ExitButton");
        Assert.False(b.Net.Client.InRoom);

        await _net.Until(() => a.Host.IsVisible("GameOver"), "ann's result after bob left");
        Assert.Equal((OnLine_CompetitiveManagerScript.WonText, message), (a.Host.Text("GameOver/Result"), a.Host.Text("GameOver/Msg")));
        Assert.True(a.Match.bIsGameOver);
    }

    [Fact]
    public async Task The_add_friend_button_adds_the_opponent_once_and_shrinks_away()
    {
        var (a, b) = await _net.Start();
        b.Host.Tap("PauseButton");
        b.Host.Tap("PauseScreen/ExitButton");
        await _net.Until(() => a.Host.IsVisible("GameOver/AddFriendButton"), "the add-friend button on ann's result");

        a.Host.Tap("GameOver/AddFriendButton");
        Assert.Equal(["bob123456"], a.Use(() => PlayerProfile.FriendsList.ToList()));
        await _net.Run(0.6f);
        Assert.Equal(0f, a.Host.Find("GameOver/AddFriendButton").LocalScale.X, 2);
    }
}

public sealed class OnlineMatchBackKeyTests : OnlineTest
{
    [Fact]
    public async Task The_back_key_pauses_and_resumes_while_both_clocks_run_on_and_after_the_end_leaves_for_the_lobby()
    {
        var (a, b) = await _net.Start();

        a.Host.Back();
        Assert.True(a.Host.IsVisible("PauseScreen"));
        string before = a.Host.Text("MyBoard/Bar/Timer");
        await _net.Run(2.1f);
        Assert.NotEqual(before, a.Host.Text("MyBoard/Bar/Timer"));
        Assert.Equal(a.Host.Text("MyBoard/Bar/Timer"), a.Host.Text("OppBoard/Hud/Timer"));
        a.Host.Back();
        Assert.False(a.Host.IsVisible("PauseScreen"));

        b.Host.Tap("PauseButton");
        b.Host.Tap("PauseScreen/ExitButton");
        await _net.Until(() => a.Host.IsVisible("GameOver"), "ann's result");
        a.Host.Back();
        a.Host.Frame();
        Assert.True(a.Game.Logged(SceneNames.OnlineLobby));
    }
}

public sealed class OnlineMatchBadStartTests : OnlineTest
{
    [Theory]
    [InlineData("999999,999998", "999998,999999", "1", "1")]
    [InlineData("1,2,3", "3,2,1", "1", "9")]
    public async Task Sequences_that_make_no_board_end_the_match_with_an_alert_and_back_leaves_as_Ok(string asking, string tiles, string types, string level)
    {
        var (a, _) = await _net.Meet(friendly: false);
        a.Use(() => { a.Match.ReadyForGame(asking, tiles, types, level); return 0; });

        Assert.True(a.Host.App.Alerts.IsOpen);
        Assert.Equal(("Alert", "Try again later!"), (a.Host.Text("NativeAlert/Box/Title"), a.Host.Text("NativeAlert/Box/Message")));
        a.Host.Back(); // the alert's only answer
        Assert.False(a.Host.App.Alerts.IsOpen);
        Assert.False(a.Net.Client.InRoom);
    }
}
