using Numora.Bingo;
using Numora.Engine.Widgets;
using Numora.Persistence;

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

    [Theory]
    [InlineData(3, 156, 154)]
    [InlineData(4, 117, 116)]
    [InlineData(5, 94, 92)]
    public void Tile_buttons_are_one_unit_smaller_than_the_cell_on_4x4_and_two_units_otherwise(int size, float cell, float button)
    {
        using var game = new TwoPlayerGame(size);
        var grid = game.Host.Get<Grid>("U2/Board/Grid");
        Assert.Equal(cell, grid.CellWidth);
        Assert.Equal(cell, grid.CellHeight);
        foreach (var tile in game.Board(P2).arrBingoTile)
        {
            Assert.Equal(button, tile.spt_ButtonSprite!.Width);
            Assert.Equal(button, tile.m_TileButton!.GetComponent<TouchArea>()!.Width);
            Assert.Equal(button, tile.spt_MarkedSprite!.Width);
        }
        // Neighbouring tiles sit one cell apart.
        Assert.Equal(cell, game.Host.Find("U1/Board/Grid/Tile_1").LocalPosition.X - game.Host.Find("U1/Board/Grid/Tile_0").LocalPosition.X);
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
        Assert.Equal(BingoTile.MarkedColor, host.Label(TwoPlayerGame.TilePath(P1, right)).Color);
        Assert.True(host.IsVisible(TwoPlayerGame.TilePath(P1, right) + "/Button/Marked"));
        Assert.False(host.IsVisible(TwoPlayerGame.TilePath(P2, right) + "/Button/Marked"));
        Assert.Equal(" C:1 ", host.Text("U1/Hud/Bar/Correct"));
        Assert.Equal(" w:0 ", host.Text("U1/Hud/Bar/Wrong"));
        Assert.Equal(" C:0 ", host.Text("U2/Hud/Bar/Correct"));
        Assert.Equal(" w:1 ", host.Text("U2/Hud/Bar/Wrong"));
        Assert.Equal(question.getQuestionEquavationWithAns(), host.Text("U1/Hud/Question"));
        Assert.Equal(1, game.Clips("right"));
        Assert.Equal(1, game.Clips("wrong"));
        Assert.Equal(1, PlayerProfile.GetQuestionStatCorrect(question.QuestionId.ToString()));

        var tick = host.Get<Sprite>("U1/Hud/Tick");
        host.Step(0.45f);
        Assert.Equal(0f, tick.FillAmount);
        host.Step(0.85f);
        Assert.Equal(1f, tick.FillAmount);

        // Player 1 moves on to the next question in order; Player 2 still has the first one.
        host.Step(0.8f);
        Assert.Same(game.Board(P1).arrQuestionSet[0], game.Board(P1).currentQuestion);
        Assert.NotSame(question, game.Board(P1).currentQuestion);
        Assert.Same(question, game.Board(P2).currentQuestion);
        Assert.Equal(0f, tick.FillAmount);
    }

    [Fact]
    public void Tapping_a_marked_tile_changes_no_counter_and_takes_the_next_tap_at_once()
    {
        using var game = new TwoPlayerGame();
        int right = game.RightTile(P1);
        game.AnswerRight(P1);

        game.TapTile(P1, right);
        Assert.True(game.Board(P1).isTouchEnable);
        game.TapTile(P1, game.WrongTile(P1));

        Assert.Equal(" C:1 ", game.Host.Text("U1/Hud/Bar/Correct"));
        Assert.Equal(" w:1 ", game.Host.Text("U1/Hud/Bar/Wrong"));
    }

    [Fact]
    public void A_wrong_tap_on_the_turned_board_shakes_the_tile_and_leaves_it_turned_for_its_player()
    {
        using var game = new TwoPlayerGame();
        int wrong = game.WrongTile(P2);
        var tile = game.Host.Find(TwoPlayerGame.TilePath(P2, wrong));

        game.TapTile(P2, wrong);
        // Never upright for the player opposite, not even before the wobble begins.
        game.Host.Step(0.05f);
        Assert.InRange(tile.LocalRotation, 175f, 185f);
        game.Host.Step(0.45f);
        Assert.NotEqual(180f, tile.LocalRotation);
        Assert.InRange(tile.LocalRotation, 175f, 185f);
        Assert.Equal(BingoTile.WrongColor, game.Host.Label(TwoPlayerGame.TilePath(P2, wrong)).Color);

        game.Host.Step(1.2f);
        Assert.Equal(180f, tile.LocalRotation);
        Assert.Equal(BingoTile.UnmarkedColor, game.Host.Label(TwoPlayerGame.TilePath(P2, wrong)).Color);
        Assert.True(game.Board(P2).isTouchEnable);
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
