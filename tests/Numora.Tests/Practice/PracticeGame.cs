using System.Globalization;
using System.Text.RegularExpressions;
using Numora.Engine.Headless;
using Numora.Practice;
using Numora.Questions;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Tests.Bingo;
using Numora.Tests.Support;

namespace Numora.Tests.Practice;

/// <summary>
/// The practice game on a headless app over a small bank of additions written into the data folder, so a
/// test can work out each answer from the question the way a child would. Taps go through hit-testing.
/// </summary>
public sealed class PracticeGame : IDisposable
{
    public const string Scene = "GameScene_PracticeMode";
    public const string QuestionLabel = "Game/QuestionBubble/Question";
    public const string ResultCard = "ResultCard";
    public const string PictureCard = "Game/PictureCard";

    /// <summary>Thirty sums with answers from 0 to 20, a few answers on more than one tile.</summary>
    public static readonly (int A, int B)[] Sums =
        Enumerable.Range(0, 30).Select(i => (i % 11, (i * 7) % 10)).Distinct().Concat(new[] { (9, 9), (8, 7), (6, 6) }).ToArray();

    /// <param name="metBefore">
    /// The child answered every sum once before (counted, not logged), so the board asks 25 different facts and a
    /// line can be made; a child who has met none gets the four new facts of a day, which make no line.
    /// </param>
    public PracticeGame(PracticeTiming? timing = null, bool waitForBoard = true, bool metBefore = false)
    {
        App = new GameTestApp();
        File.WriteAllText(App.DataFile("Questions"), NormalGame.BankJson(Sums));
        NormalGame.StoreChoices(add: true, sub: false, mul: false, div: false, level: 1, size: 5);
        if (timing is PracticeTiming t) PracticeSettings.Timing = t;
        if (metBefore)
            for (int i = 0; i < Sums.Length; i++)
                QuestionStatModel.getInstance().questionStatsForQuestionId(new Question
                {
                    QuestionId = i + 1, OperationType = 1, DifficultyLevel = 1, Operand1 = Sums[i].A, Operand2 = Sums[i].B, CorrectAnswer = Sums[i].A + Sums[i].B,
                }, Constants.AnswerStatus.kCorrect);
        Host.LoadScene(Scene);
        if (waitForBoard) WaitForBoard();
    }

    public GameTestApp App { get; }
    public TestHost Host => App.Host;
    public PracticeGameManager Manager => Host.Get<PracticeGameManager>("Game");
    public string Question => Host.Text(QuestionLabel);

    public void WaitForBoard() => Host.Step(0.07f * 26 + 0.3f);

    public int TileNumber(int e) => int.TryParse(Host.Text("Tile_" + e.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture, out int n) ? n : throw new InvalidOperationException($"tile {e} shows '{Host.Text("Tile_" + e)}' at '{Question}', last look {Manager.isLastLook}, won {Manager.bIsWin}");

    /// <summary>The sum on show, read from its text ("Last look: 7 + 8 = ?" too).</summary>
    public (int A, int B) Fact
    {
        get
        {
            var m = Regex.Match(Question, @"(\d+) \+ (\d+) = ");
            Assert.True(m.Success, $"no sum on show: '{Question}'");
            return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
    }

    public int Answer => Fact.A + Fact.B;

    private IEnumerable<int> Tiles => Enumerable.Range(0, 25);

    public bool Marked(int e) => Manager.arrBingoTile[e].questionSet;

    /// <summary>A tile with the answer, an unmarked one when there is one.</summary>
    public int RightTile() => Tiles.Where(e => TileNumber(e) == Answer).OrderBy(e => Marked(e) ? 1 : 0).First();

    public int WrongTile() => Tiles.First(e => TileNumber(e) != Answer && !Marked(e));

    public void Tap(int e) => Host.Tap("Tile_" + e.ToString(CultureInfo.InvariantCulture));

    public void TapRight()
    {
        Tap(RightTile());
        Host.Step(2.15f);
    }

    public void TapWrong()
    {
        Tap(WrongTile());
        Host.Step(1.75f);
    }

    /// <summary>
    /// Right taps until the results card shows (each after a wrong one, when asked); returns the questions as
    /// they were shown.
    /// </summary>
    public List<string> PlayRightUntilResults(int most = 200, bool wrongFirst = false)
    {
        var shown = new List<string>();
        for (int turns = 0; !Host.IsVisible(ResultCard) && shown.Count < most && turns < 2 * most; turns++)
        {
            // A finished line: the last looks or the results come 3 seconds after it.
            if (Manager.bIsWin && !Manager.isLastLook) { Host.Step(3.1f); continue; }
            shown.Add(Question);
            if (wrongFirst) TapWrong();
            TapRight();
        }
        return shown;
    }

    public void Dispose() => App.Dispose();
}
