using Numora.Engine.Widgets;

namespace Numora.Tests.TwoPlayer;

public sealed class TwoPlayerBoardTests
{
    private const string P1 = TwoPlayerGame.Board1;
    private const string P2 = TwoPlayerGame.Board2;

    [Fact]
    public void Opened_without_stored_choices_both_boards_play_additions_at_level_one()
    {
        using var game = new TwoPlayerGame(add: false, level: 0);
        foreach (var board in new[] { P1, P2 })
        {
            var b = game.Board(board);
            Assert.Equal(25, b.arrBingoTile.Count);
            Assert.All(b.arrBingoTile, t => Assert.Equal((1, 1), (t.question!.OperationType, t.question.DifficultyLevel)));
        }
        Assert.Contains(game.Host.App.Log.Recent, l => l.Contains("[CompetitiveManagerScript] no operator chosen; playing addition"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Both_boards_show_the_same_numbers_in_the_same_places_and_ask_the_same_first_question(int size)
    {
        using var game = new TwoPlayerGame(size);
        var host = game.Host;

        for (int i = 0; i < size * size; i++)
        {
            var bottom = host.Find(TwoPlayerGame.TilePath(P1, i));
            var top = host.Find(TwoPlayerGame.TilePath(P2, i));
            Assert.Equal(host.Text(TwoPlayerGame.TilePath(P1, i)), host.Text(TwoPlayerGame.TilePath(P2, i)));
            Assert.Equal(bottom.LocalPosition, top.LocalPosition);
            Assert.Equal(0f, bottom.LocalRotation);
            Assert.Equal(180f, top.LocalRotation);
        }
        Assert.Equal(size * size, host.Find("U1/Board/Grid").Children.Count);
        var question = host.Text("U1/Hud/Question");
        Assert.Matches(@"^\d+ \+ \d+ = \?$", question);
        Assert.Equal(question, host.Text("U2/Hud/Question"));
        Assert.Equal(" C:0 ", host.Text("U2/Hud/Bar/Correct"));
        Assert.Equal(" w:0 ", host.Text("U1/Hud/Bar/Wrong"));
        Assert.Equal("0", host.Text("U1/Hud/Bar/Timer"));
        Assert.NotSame(game.Board(P1).arrQuestionSet, game.Board(P2).arrQuestionSet);
    }

    [Fact]
    public void Taps_on_each_board_are_judged_for_that_board_alone_and_counted()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        int right = game.RightTile(P1);
        int wrong = game.WrongTile(P2);
        var question = game.Board(P1).currentQuestion!;

        game.TapTile(P1, right);
        game.TapTile(P2, wrong);

        Assert.True(game.Board(P1).arrBingoTile[right].questionSet);
        Assert.False(game.Board(P2).arrBingoTile[right].questionSet);
        Assert.False(host.IsVisible(TwoPlayerGame.TilePath(P2, right) + "/Button/Marked"));
        Assert.Equal(" C:1 ", host.Text("U1/Hud/Bar/Correct"));
        Assert.Equal(" w:0 ", host.Text("U1/Hud/Bar/Wrong"));
        Assert.Equal(" C:0 ", host.Text("U2/Hud/Bar/Correct"));
        Assert.Equal(" w:1 ", host.Text("U2/Hud/Bar/Wrong"));
        Assert.Equal(question.getQuestionEquavationWithAns(), host.Text("U1/Hud/Question"));
        Assert.Equal(question.getQuestionEquavation(), host.Text("U2/Hud/Question"));
        Assert.Equal(1, game.Clips("right"));
        Assert.Equal(1, game.Clips("wrong"));

        // Player 1 moves on to the next question in order; Player 2 still has the first one.
        host.Step(2.1f);
        Assert.Same(game.Board(P1).arrQuestionSet[0], game.Board(P1).currentQuestion);
        Assert.NotSame(question, game.Board(P1).currentQuestion);
        Assert.Same(question, game.Board(P2).currentQuestion);
        Assert.Equal(0f, host.Get<Sprite>("U2/Hud/Tick").FillAmount);
    }

    [Fact]
    public void Both_timers_count_the_same_plain_seconds_and_stop_when_a_player_wins()
    {
        using var game = new TwoPlayerGame(size: 3);
        var host = game.Host;
        host.Step(75f);
        Assert.Equal("75", host.Text("U1/Hud/Bar/Timer"));
        Assert.Equal("75", host.Text("U2/Hud/Bar/Timer"));

        game.PlayToWin(P1);
        string atWin = host.Text("U1/Hud/Bar/Timer");
        host.Step(10f);
        Assert.Equal(atWin, host.Text("U1/Hud/Bar/Timer"));
        Assert.Equal(atWin, host.Text("U2/Hud/Bar/Timer"));
    }
}
