/*
 * Plays taps on real game boards and checks the rules they share: judging a tap, the pauses after
 * it, completed lines, running out of questions and tile sizes. GameBoard opens the board named by
 * a BoardOf value and finds tiles that are right or wrong for the current question. Time moves
 * only through g.Host.Step, so the steps of a test add up, and the sums are chosen to fall just
 * before and just after a moment that matters. Changing one step shifts the later checks in that
 * test.
 */
using System.Globalization;
using Numora.Bingo;
using Numora.Engine.Widgets;
using Numora.Persistence;

namespace Numora.Tests.Bingo;

/// <summary>
/// The rules every bingo board shares, checked once, each on the boards of the games whose own steps could
/// bend it (a row per board). The games' own tests cover what each game adds around its board.
/// </summary>
public sealed class BingoBoardRuleTests
{
    private static int[] Ids(string list) => list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    private static string Id(Numora.Questions.Question q) => q.QuestionId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The steps add up from the tap: at 0.45 s the tick is still empty, at 0.75 s partly filled,
    /// at 1.3 s full, and at 2.05 s the next question is there.
    /// </summary>
    [Theory]
    [InlineData(BoardOf.Normal)]
    [InlineData(BoardOf.TwoPlayer)]
    [InlineData(BoardOf.Online)]
    public async Task A_right_tap_marks_the_tile_is_heard_fills_the_tick_in_steps_and_the_next_question_comes_after_2_s(BoardOf which)
    {
        await using var g = await GameBoard.OpenAsync(which);
        var board = g.Board;
        // Kept because the board replaces currentQuestion later, while the statistics and the
        // comparison below need the question that was answered.
        var asked = board.currentQuestion!;
        int right = g.Tile(right: true);

        g.Tap(right);

        Assert.True(board.arrBingoTile[right].questionSet);
        Assert.Equal(BingoTile.MarkedColor, g.TileLabel(right).Color);
        Assert.True(g.Host.IsVisible(g.TilePath(right) + "/Button/Marked"));
        Assert.Equal("right", g.Host.PlayedClips.Last());
        Assert.Equal(asked.getQuestionEquavationWithAns(), g.Question);
        Assert.Equal(BingoTile.CorrectColor, g.Host.Label(g.QuestionLabel).Color);
        Assert.Equal((1, 0), (PlayerProfile.GetQuestionStatCorrect(Id(asked)), PlayerProfile.GetQuestionStatWrong(Id(asked))));
        // CorrectLabel is null on a board that has no such label, and the check is then left out.
        if (g.CorrectLabel != null) Assert.Equal(" C:1 ", g.Host.Text(g.CorrectLabel));

        var tick = board.m_TickMark!;
        g.Host.Step(0.45f);
        Assert.Equal(0f, tick.FillAmount);
        g.Host.Step(0.3f);
        Assert.InRange(tick.FillAmount, 0.1f, 0.9f);
        g.Host.Step(0.55f);
        Assert.Equal(1f, tick.FillAmount);

        g.Host.Step(0.75f);
        Assert.NotSame(asked, board.currentQuestion);
        Assert.Equal(board.currentQuestion!.getQuestionEquavation(), g.Question);
        Assert.Equal(0f, tick.FillAmount);
        // Taps come back a moment after the next question.
        int clips = g.Host.Audio.Played.Count;
        g.Tap(g.Tile(right: false));
        Assert.Equal(clips, g.Host.Audio.Played.Count);
        g.Host.Step(0.1f);
        g.Tap(g.Tile(right: false));
        Assert.Equal("wrong", g.Host.PlayedClips.Last());
        Assert.Equal(g.WrongText(1), g.Host.Text(g.WrongLabel));
    }

    /// <summary>
    /// Measured from the tap, the tile wobbles at 0.5 s, is back at rest at 1.62 s while taps are
    /// still ignored, and the board takes taps again at 1.74 s.
    /// </summary>
    [Theory]
    [InlineData(BoardOf.Normal)]
    [InlineData(BoardOf.TwoPlayerTurned)]
    [InlineData(BoardOf.Online)]
    public async Task A_wrong_tap_is_heard_counted_and_shakes_the_tile_about_its_rest_the_question_stays_and_taps_wait_1_7_s(BoardOf which)
    {
        await using var g = await GameBoard.OpenAsync(which);
        var board = g.Board;
        var asked = board.currentQuestion!;
        string question = g.Question;
        int wrong = g.Tile(right: false);
        var tile = g.Host.Find(g.TilePath(wrong));
        // The wobble is compared with the board's own rest angle and not with zero, so that a
        // turned board can be checked by the same lines.
        float rest = g.RestRotation;

        g.Tap(wrong);

        Assert.Equal("wrong", g.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.WrongColor, g.TileLabel(wrong).Color);
        Assert.False(board.arrBingoTile[wrong].questionSet);
        Assert.Equal(g.WrongText(1), g.Host.Text(g.WrongLabel));
        Assert.Equal((0, 1), (PlayerProfile.GetQuestionStatCorrect(Id(asked)), PlayerProfile.GetQuestionStatWrong(Id(asked))));
        // Never turned away from its player, not even before the wobble begins.
        g.Host.Step(0.05f);
        Assert.InRange(tile.LocalRotation, rest - 5, rest + 5);
        g.Host.Step(0.45f);
        Assert.NotEqual(rest, tile.LocalRotation);
        Assert.InRange(tile.LocalRotation, rest - 5, rest + 5);

        g.Host.Step(1.12f);
        Assert.Equal(rest, tile.LocalRotation);
        // This tile answers the question still being asked. The tap on it is ignored now and
        // accepted after the pause, so only the timing differs.
        int right = g.Tile(right: true);
        int clips = g.Host.Audio.Played.Count;
        g.Tap(right);
        Assert.Equal(clips, g.Host.Audio.Played.Count);
        Assert.Equal(question, g.Question);

        g.Host.Step(0.12f);
        Assert.Equal(BingoTile.UnmarkedColor, g.TileLabel(wrong).Color);
        Assert.Same(asked, board.currentQuestion);
        g.Tap(right);
        Assert.Equal("right", g.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.MarkedColor, g.TileLabel(right).Color);
    }

    [Theory]
    [InlineData(BoardOf.Normal)]
    [InlineData(BoardOf.TwoPlayer)]
    public void A_tap_on_a_marked_tile_judges_nothing_and_the_next_tap_is_taken_at_once(BoardOf which)
    {
        using var g = GameBoard.Open(which);
        var board = g.Board;
        int first = g.Tile(right: true);
        g.Tap(first);
        // Long enough for the next question at about 2 s and for taps to be taken again shortly
        // after it.
        g.Host.Step(2.15f);
        var asked = board.currentQuestion!;
        string question = g.Question;
        int clips = g.Host.Audio.Played.Count;

        g.Tap(first);

        Assert.Equal(clips, g.Host.Audio.Played.Count);
        Assert.Equal(g.WrongText(0), g.Host.Text(g.WrongLabel));
        // The single right answer is the one that marked the tile. The second tap adds to neither
        // count, and the statistics of the new question stay at zero.
        Assert.Equal((1, 0), (board.fNumberOfCorrectAttempt, board.fNumberOfInCorrectAttempt));
        Assert.Equal((0, 0), (PlayerProfile.GetQuestionStatCorrect(Id(asked)), PlayerProfile.GetQuestionStatWrong(Id(asked))));
        Assert.Equal(question, g.Question);
        Assert.True(board.isTouchEnable);
        // No step comes before this tap, which shows that the tap on the marked tile started no
        // pause.
        g.Tap(g.Tile(right: false));
        Assert.Equal("wrong", g.Host.PlayedClips.Last());
        Assert.Equal(g.WrongText(1), g.Host.Text(g.WrongLabel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_unmarked_tile_showing_the_answer_is_right_and_only_it_is_marked(bool firstOfThem)
    {
        using var g = GameBoard.Open(BoardOf.Normal);
        var tiles = g.Board.arrBingoTile;
        // Different questions can share an answer, so several tiles may show the number asked for.
        // At least two are required below, as with one the test would prove nothing about the
        // others.
        var showing = Enumerable.Range(0, tiles.Count).Where(e => tiles[e].question!.CorrectAnswer == g.Board.currentQuestion!.CorrectAnswer).ToList();
        Assert.True(showing.Count >= 2);
        int tapped = firstOfThem ? showing[0] : showing[^1];

        g.Tap(tapped);

        Assert.Equal("right", g.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.MarkedColor, g.TileLabel(tapped).Color);
        Assert.True(g.Host.IsVisible(g.TilePath(tapped) + "/Button/Marked"));
        foreach (var other in showing.Where(e => e != tapped))
        {
            Assert.Equal(BingoTile.UnmarkedColor, g.TileLabel(other).Color);
            Assert.False(g.Host.IsVisible(g.TilePath(other) + "/Button/Marked"));
        }
    }

    [Fact]
    public void Two_marked_in_one_row_and_one_in_another_is_progress_two_and_no_line()
    {
        using var g = GameBoard.Open(BoardOf.Normal);
        // Tiles 0 and 1 share the top row and 7 lies in a lower one. Three answers are right, yet
        // progress is 2, because it counts the fullest line and not all marked tiles.
        foreach (int e in new[] { 0, 1, 7 }) g.AnswerRight(e);
        Assert.Equal(2, g.Board.fNumberOfCorrectAns);
        Assert.False(g.Board.bIsWin);
        Assert.Empty(g.Board.arrBingoCompletedTileId);
        Assert.False(g.Host.IsVisible(g.ResultPopup));
        // The text ends in a question mark in place of the answer, so the board has gone on to ask
        // another question.
        Assert.Matches(@"= \?$", g.Question);
    }

    /// <summary>
    /// Tiles are numbered row by row from the top left. On a 5 x 5 board the other diagonal is 4,
    /// 8, 12, 16, 20, each step being one row down and one column left. The taps come in mixed
    /// order to show that the line is reported in its own order, and the word has as many letters
    /// as the board has columns.
    /// </summary>
    [Theory]
    // board, size, tiles made right in this order, the winning line in line order, its letters
    [InlineData(BoardOf.Normal, 5, "12,10,14,11,13", "10,11,12,13,14", "BINGO")]          // a row
    [InlineData(BoardOf.Normal, 5, "20,0,15,5,10", "0,5,10,15,20", "BINGO")]             // a column, top down
    [InlineData(BoardOf.Normal, 5, "24,6,18,0,12", "0,6,12,18,24", "BINGO")]             // main diagonal
    [InlineData(BoardOf.Normal, 5, "20,16,8,4,12", "4,8,12,16,20", "BINGO")]             // other diagonal, from the top right
    [InlineData(BoardOf.Normal, 5, "1,2,3,4,5,10,15,20,0", "0,1,2,3,4", "BINGO")]        // the last tap completes row 0 and column 0: the row wins
    [InlineData(BoardOf.Normal, 4, "3,6,9,12", "3,6,9,12", "GOOD")]
    [InlineData(BoardOf.Normal, 3, "6,2,4", "2,4,6", "WEL")]
    [InlineData(BoardOf.TwoPlayer, 4, "13,1,9,5", "1,5,9,13", "GOOD")]
    [InlineData(BoardOf.TwoPlayerTurned, 4, "3,2,1,0", "0,1,2,3", "GOOD")]
    public void A_complete_line_spells_the_word_over_itself_freezes_the_board_and_the_result_shows_3_s_later(
        BoardOf which, int size, string taps, string line, string word)
    {
        using var g = GameBoard.Open(which, size);
        var board = g.Board;
        // The labels are read before the first tap, because the winning tiles are overwritten with
        // letters and the rest must be compared with what they showed at the start.
        var numbers = Enumerable.Range(0, size * size).ToDictionary(e => e, e => g.TileLabel(e).Text);
        // The count is kept in the settings, so only its growth by one is checked and not a fixed
        // value.
        int bingos = Settings.get().iBingoCount;
        var tapped = Ids(taps);
        // All taps but the last wait until the board is ready again. The last does not, so that
        // the times below are counted from the winning tap.
        foreach (int e in tapped[..^1]) g.AnswerRight(e);
        g.AnswerRight(tapped[^1], wait: false);

        Assert.True(board.bIsWin);
        var winning = Ids(line);
        Assert.Equal(winning, board.arrBingoCompletedTileId);
        g.Host.Step(2.3f);
        for (int k = 0; k < winning.Length; k++)
        {
            Assert.Equal(word[k].ToString(), g.TileLabel(winning[k]).Text);
            Assert.Equal(BingoTile.BingoLetterColor, g.TileLabel(winning[k]).Color);
        }
        foreach (var e in numbers.Keys.Except(winning)) Assert.Equal(numbers[e], g.TileLabel(e).Text);
        Assert.Equal(1, g.Clips("cheer"));
        Assert.Equal(bingos + 1, Settings.get().iBingoCount);

        // Frozen: another right tap is not judged.
        int free = numbers.Keys.First(e => !board.arrBingoTile[e].questionSet);
        int clips = g.Host.Audio.Played.Count;
        g.AnswerRight(free, wait: false);
        Assert.False(board.arrBingoTile[free].questionSet);
        Assert.Equal(clips, g.Host.Audio.Played.Count);
        Assert.Equal(tapped.Length, board.fNumberOfCorrectAttempt);

        // With the 2.3 s above this makes 2.9 s after the win, still without the result; the next
        // 0.2 s pass the 3 s mark.
        g.Host.Step(0.6f);
        Assert.False(g.Host.IsVisible(g.ResultPopup));
        // The letters have stopped pulsing, each at its rest size.
        Assert.All(winning, e => Assert.Equal(System.Numerics.Vector3.One, board.arrBingoTile[e].gameObject.LocalScale));
        g.Host.Step(0.2f);
        Assert.True(g.Host.IsVisible(g.ResultPopup));
        // Showing the result must not count the same bingo a second time.
        Assert.Equal(bingos + 1, Settings.get().iBingoCount);
    }

    [Theory]
    [InlineData(BoardOf.Normal)]
    [InlineData(BoardOf.TwoPlayer)]
    public void When_the_questions_run_out_the_result_shows_at_once(BoardOf which)
    {
        using var g = GameBoard.Open(which);
        // Only the question being asked is left in the set, so a right answer to it leaves none to
        // ask next.
        g.Board.arrQuestionSet = new() { g.Board.currentQuestion! };
        g.Tap(g.Tile(right: true));
        // The result is absent at 1.9 s and there at 2.1 s, which is when the next question would
        // have come. The extra wait after a complete line does not apply, as nothing was won.
        g.Host.Step(1.9f);
        Assert.False(g.Host.IsVisible(g.ResultPopup));
        g.Host.Step(0.2f);
        Assert.True(g.Host.IsVisible(g.ResultPopup));
        Assert.False(g.Board.bIsWin);
    }

    /// <summary>
    /// The cells fit a board 648 wide, or 468 for two players, divided by the size and rounded to a
    /// whole number: 648 / 5 = 129.6 gives 130, and 468 / 5 = 93.6 gives 94.
    /// </summary>
    [Theory]
    // Cells share the board's width; a tile's button is two units smaller, one on the two-player 4 x 4.
    [InlineData(BoardOf.Normal, 3, 216, 214)]
    [InlineData(BoardOf.Normal, 4, 162, 160)]
    [InlineData(BoardOf.Normal, 5, 130, 128)]
    [InlineData(BoardOf.TwoPlayer, 3, 156, 154)]
    [InlineData(BoardOf.TwoPlayerTurned, 4, 117, 116)]
    [InlineData(BoardOf.TwoPlayer, 5, 94, 92)]
    public void Tiles_fill_cells_of_an_equal_share_of_the_board(BoardOf which, int size, float cell, float button)
    {
        using var g = GameBoard.Open(which, size);
        // The grid that lays out the tiles sits on their common parent, so any tile leads to it.
        var grid = g.Board.arrBingoTile[0].gameObject.Parent!.GetComponent<Grid>()!;
        Assert.Equal((cell, cell), (grid.CellWidth, grid.CellHeight));
        foreach (var tile in g.Board.arrBingoTile)
        {
            // The picture, the touch area and the mark are sized separately and must agree, or a
            // tap near the edge would not match what is drawn.
            Assert.Equal(button, tile.spt_ButtonSprite.Width);
            Assert.Equal(button, tile.m_TileButton.GetComponent<TouchArea>()!.Width);
            Assert.Equal(button, tile.spt_MarkedSprite.Width);
        }
        // Neighbouring tiles sit one cell apart.
        Assert.Equal(cell, g.Host.Find(g.TilePath(1)).LocalPosition.X - g.Host.Find(g.TilePath(0)).LocalPosition.X);
    }
}
