using Numora.Foundation;
using Numora.Online.Match;
using Numora.Persistence;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Match;

/// <summary>
/// What the online boards do differently from the other games' boards. The match screen runs without a
/// network and its boards are dealt by hand, so the questions and the clock are exactly the test's.
/// </summary>
public sealed class OnlineBoardTests : IDisposable
{
    private const string MyTile = "MyBoard/Board/Grid/Tile_";
    private const string OppTile = "OppBoard/Board/Grid/Tile_";
    private readonly GameTestApp _game;

    public OnlineBoardTests()
    {
        _game = new GameTestApp();
        Settings.isOnLineMode = false;
        Settings.get().isGameSoundActive = true;
        Settings.get().iNumRow = 5;
        Settings.get().iNumCol = 5;
        Host.LoadScene(OnlineDevices.Scene);
        Host.Frame();
    }

    private Numora.Engine.Headless.TestHost Host => _game.Host;
    private OnLine_NumoraCompetetivInGameManager Mine => Host.Get<OnLine_NumoraCompetetivInGameManager>("MyBoard");
    private OnLine_NumoraCompetetivInGameManager Mirror => Host.Get<OnLine_NumoraCompetetivInGameManager>("OppBoard");

    public void Dispose() => _game.Dispose();

    /// <summary>Tile i asks i + 10 (answers 10 to 34, one per tile), asked in tile order; the first question may be replaced.</summary>
    private static List<Question> Questions(Question? first = null)
    {
        var list = Enumerable.Range(0, 25).Select(i => new Question
        {
            QuestionId = 1000 + i, Operand1 = i, Operand2 = 10, CorrectAnswer = i + 10, OperationType = 1, DifficultyLevel = 1,
        }).ToList();
        if (first != null) list[0] = first;
        return list;
    }

    /// <summary>Both boards get the same question objects, as the match's start hands them over.</summary>
    private void Deal(List<Question> questions)
    {
        Mine.SetQuestionArray(questions, questions);
        Mirror.SetQuestionArray(questions, questions);
        Host.Frame();
    }

    [Fact]
    public void The_first_tap_on_a_fresh_board_is_taken_only_after_one_second()
    {
        Deal(Questions());

        Host.Tap(MyTile + "0");
        Host.Step(0.9f);
        Host.Tap(MyTile + "0");
        Assert.DoesNotContain(Host.PlayedClips, c => c is "right" or "wrong");
        Assert.False(Mine.arrBingoTile[0].questionSet);

        Host.Step(0.15f);
        Host.Tap(MyTile + "0");
        Assert.Equal("right", Host.PlayedClips.Last());
        Assert.True(Mine.arrBingoTile[0].questionSet);
    }

    [Fact]
    public void The_opponents_mirror_takes_no_taps_right_or_wrong_while_the_own_board_does()
    {
        Deal(Questions());
        Host.Step(1.1f);

        Host.Tap(OppTile + "0");
        Host.Tap(OppTile + "7");

        Assert.DoesNotContain(Mirror.arrBingoTile, t => t.questionSet);
        Assert.DoesNotContain(Host.PlayedClips, c => c is "right" or "wrong");
        Assert.Equal((" C:0 ", " w:0 "), (Host.Text("OppBoard/Hud/Correct"), Host.Text("OppBoard/Hud/Wrong")));
        // Not shaken either.
        Host.Step(0.5f);
        Assert.Equal(0f, Host.Find(OppTile + "7").LocalRotation);
        // The same taps on the own board are judged.
        Host.Tap(MyTile + "7");
        Assert.Equal("wrong", Host.PlayedClips.Last());
        Assert.Equal(" w:1 ", Host.Text("MyBoard/Bar/Wrong"));
    }

    [Theory]
    // operation, operands, the answer the question arrived with, the number the tile shows
    [InlineData(2, 3, 5, 99, "-2")]
    [InlineData(3, 4, 6, 0, "24")]
    [InlineData(4, -7, 2, 5, "-3")]     // truncated toward zero
    [InlineData(4, 7, 0, 1, "0")]       // no divisor
    [InlineData(1, 7, 5, 13, "12")]
    [InlineData(9, 7, 5, 42, "42")]     // no such operation: kept as it came
    public void Answers_on_the_tiles_are_worked_out_from_the_operands_and_the_asked_question_agrees(
        int operation, int a, int b, int arrived, string shown)
    {
        var odd = new Question { QuestionId = 7, Operand1 = a, Operand2 = b, CorrectAnswer = arrived, OperationType = operation, DifficultyLevel = 1 };
        Deal(Questions(first: odd));
        Host.Step(1.1f);

        Assert.Equal(shown, Mine.arrBingoTile[0].lbl_ButtonAns.Text);
        Assert.Equal(shown, Mirror.arrBingoTile[0].lbl_ButtonAns.Text);
        // The asked question is the same object: the tile showing the worked-out answer is the right one.
        Assert.Same(odd, Mine.currentQuestion);
        Host.Tap(MyTile + "0");
        Assert.Equal("right", Host.PlayedClips.Last());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void Both_boards_are_5_by_5_whatever_size_is_stored(int rows, int columns)
    {
        Settings.get().iNumRow = rows;
        Settings.get().iNumCol = columns;

        Deal(Questions());

        foreach (var board in new[] { Mine, Mirror })
        {
            Assert.Equal((5, 5), (board.iNumRow, board.iNumCol));
            Assert.Equal(25, board.arrBingoTile.Count);
        }
        Assert.Equal(5, Mine.U2_grid.MaxPerLine);
        Assert.True(_game.Logged("playing 5 x 5"));
    }
}
