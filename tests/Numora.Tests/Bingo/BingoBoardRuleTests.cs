using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Bingo;

/// <summary>
/// The rules every bingo board shares, checked once on a bare board: judging a tap, the tick, the line and
/// its word, the frozen board. The games' own tests cover what each game adds.
/// </summary>
public sealed class BingoBoardRuleTests : IDisposable
{
    /// <summary>The shared board with nothing of a game around it; it records what a game would be told.</summary>
    public sealed class BareBoard : BingoBoard
    {
        public Grid grid = null!;
        public Sprite background = null!;
        public Label? question;
        public readonly List<float> Popups = new();
        public int Bingos, WrongShown;

        protected override Grid TileGrid => grid;
        protected override Sprite BoardBackground => background;
        protected override Label? QuestionLabel => question;
        protected override int TileNumberSize(float buttonSize) => 40;
        protected override void OnBingo() => Bingos++;
        protected override void StartGameOverPopup(float delay) => Popups.Add(delay);
        protected override void ShowWrongCount() => WrongShown = fNumberOfInCorrectAttempt;

        public void Play(int n, List<Question> asked)
        {
            iNumRow = iNumCol = n;
            arrQuestionSet = new List<Question>(asked);
            LayOutTiles(asked);
            SetMathProblem(arrQuestionSet[0]);
        }
    }

    private readonly GameTestApp _game = new();
    private readonly BareBoard _board;

    public BingoBoardRuleTests()
    {
        _game.App.Layouts.Catalog.RegisterAssembly(typeof(BareBoard).Assembly);
        var roots = _game.App.Layouts.BuildFromText("""
            <Scene name="T">
              <Object name="Board">
                <BareBoard grid="Grid" background="Bg" question="Question" m_Tile_frefab="@BingoTile" m_TickMark="Tick" m_SoundManager="." />
                <Object.Sprite name="Bg" spriteName="white" width="600" height="600" />
                <Object.Grid name="Grid" />
                <Object.Label name="Question" y="400" text="" fontSize="40" />
                <Object.Sprite name="Tick" y="400" x="250" spriteName="white" width="60" height="60" />
              </Object>
            </Scene>
            """, "rules.xml");
        _board = roots[0].GetComponent<BareBoard>()!;
        _game.Host.Frame();
    }

    public void Dispose() => _game.Dispose();

    private void Play(int n, List<Question> asked)
    {
        _board.Play(n, asked);
        _game.Host.Frame(); // the tiles wake and bind their taps
    }

    // Tile e answers e + 1; the questions are asked in tile order.
    private static List<Question> Questions(int count) => Enumerable.Range(0, count)
        .Select(e => new Question { QuestionId = e + 1, Operand1 = e, Operand2 = 1, CorrectAnswer = e + 1, OperationType = (int)Constants.OperationType.kAddition })
        .ToList();

    private void Tap(int tile)
    {
        _game.Host.Tap("Board/Grid/Tile_" + tile + "/" + _board.arrBingoTile[tile].m_TileButton!.Name);
    }

    private void AnswerRight(int tile)
    {
        _board.currentQuestion = _board.arrQuestionSet.First(q => q.CorrectAnswer == tile + 1);
        Tap(tile);
        _game.Host.Step(2.2f);
    }

    [Fact]
    public void A_right_tap_marks_the_tile_fills_the_tick_in_ten_steps_and_asks_the_next_question()
    {
        Play(3, Questions(9));
        Tap(0);
        Assert.True(_board.arrBingoTile[0].questionSet);
        Assert.Equal(1, _board.fNumberOfCorrectAttempt);
        Assert.False(_board.isTouchEnable);
        _game.Host.Step(0.5f + 10 * 0.07f + 0.1f);
        Assert.Equal(1f, _board.m_TickMark!.FillAmount);
        _game.Host.Step(1f);
        Assert.True(_board.isTouchEnable);
        Assert.Equal(2, _board.currentQuestion!.CorrectAnswer);
        Assert.Equal(0f, _board.m_TickMark.FillAmount);
    }

    [Fact]
    public void A_wrong_tap_counts_shakes_the_tile_and_leaves_it_upright_and_the_question_stays()
    {
        Play(3, Questions(9));
        Tap(4);
        Assert.Equal(1, _board.WrongShown);
        Assert.False(_board.arrBingoTile[4].questionSet);
        _game.Host.Step(1f);
        Assert.NotEqual(0f, _board.arrBingoTile[4].gameObject.LocalRotation);
        _game.Host.Step(1f);
        Assert.Equal(0f, _board.arrBingoTile[4].gameObject.LocalRotation);
        Assert.Equal(1, _board.currentQuestion!.CorrectAnswer);
        Assert.True(_board.isTouchEnable);
    }

    [Fact]
    public void A_tap_on_a_marked_tile_counts_nothing_and_takes_the_next_tap_at_once()
    {
        Play(3, Questions(9));
        AnswerRight(0);
        Tap(0);
        Assert.Equal(1, _board.fNumberOfCorrectAttempt);
        Assert.Equal(0, _board.fNumberOfInCorrectAttempt);
        Assert.True(_board.isTouchEnable);
    }

    [Theory]
    [InlineData(3, new[] { 2, 4, 6 }, "W,E,L")]
    [InlineData(4, new[] { 1, 5, 9, 13 }, "G,O,O,D")]
    [InlineData(5, new[] { 0, 6, 12, 18, 24 }, "B,I,N,G,O")]
    public void A_full_line_spells_the_word_freezes_the_board_and_shows_the_result_three_seconds_later(int n, int[] line, string word)
    {
        Play(n, Questions(n * n));
        foreach (int tile in line) AnswerRight(tile);
        Assert.True(_board.bIsWin);
        Assert.Equal(1, _board.Bingos);
        Assert.Equal(new[] { 3f }, _board.Popups);
        Assert.Equal(word.Split(','), line.Select(t => _board.arrBingoTile[t].lbl_ButtonAns!.Text));

        // Frozen: another right tap changes nothing.
        int free = Enumerable.Range(0, n * n).First(t => !line.Contains(t));
        _board.currentQuestion = _board.arrQuestionSet.FirstOrDefault(q => q.CorrectAnswer == free + 1) ?? _board.currentQuestion;
        Tap(free);
        Assert.False(_board.arrBingoTile[free].questionSet);
        Assert.Equal(n, _board.fNumberOfCorrectAttempt);
    }

    [Fact]
    public void When_the_questions_run_out_the_result_shows_at_once()
    {
        Play(3, Questions(9));
        _board.arrQuestionSet = new List<Question> { _board.currentQuestion! };
        AnswerRight(0);
        Assert.Equal(new[] { 0f }, _board.Popups);
    }
}
