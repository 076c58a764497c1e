using System.Globalization;
using System.Text.Json.Nodes;
using Numora.Engine.Core;
using Numora.Learning;
using Numora.Practice;

namespace Numora.Tools;

public sealed record RunResult(int Mastered, int Seen, int Questions, double Accuracy, int Boards, int MostNewInADay);

/// <summary>How the children play: minutes a day, and the scheduler's limits.</summary>
public sealed record SessionSetup(double Minutes = 10, SchedulerOptions? Scheduler = null, StudentParameters? Child = null)
{
    public double Seconds => Minutes * 60;
    public SchedulerOptions Options => Scheduler ?? SchedulerOptions.Default;
    public StudentParameters Parameters => Child ?? new StudentParameters();
}

public sealed record Comparison(List<RunResult> Practice, List<RunResult> Random)
{
    public double Ratio => Random.Average(r => r.Mastered) == 0 ? double.PositiveInfinity : Practice.Average(r => r.Mastered) / Random.Average(r => r.Mastered);
}

public static class Simulation
{
    public const int Days = 30;
    /// <summary>A gap of a week after the last day: mastered facts are still recalled with 90 % or more.</summary>
    public const double MasteryGapDays = 7;
    /// <summary>The session starts at five in the afternoon each day.</summary>
    private static readonly DateTime First = new(2027, 1, 4, 17, 0, 0);
    private const double StartOfDay = 17 * 3600;

    public static List<Fact> LoadLevel(IReadOnlyCollection<int> operations, int level)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "resources", "Questions.json");
        var rows = JsonNode.Parse(File.ReadAllText(path))?["Questions"] as JsonArray ?? new JsonArray();
        return rows.OfType<JsonObject>()
            .Where(r => operations.Contains((int)r["nOperatorTypeId"]!) && (int)r["nDifficultyLevel"]! == level)
            .Select(r => Fact.Of((int)r["nQuestionsId"]!, (int)r["nOperatorTypeId"]!, level, (int)r["nOperand1"]!, (int)r["nOperand2"]!,
                (string?)r["sStrategy"], (string?)r["sStandard"]))
            .ToList();
    }

    public static Comparison Compare(IReadOnlyList<Fact> pool, SessionSetup setup, int seeds) => new(
        Enumerable.Range(1, seeds).AsParallel().AsOrdered().Select(seed => Run(pool, setup, seed, practice: true)).ToList(),
        Enumerable.Range(1, seeds).AsParallel().AsOrdered().Select(seed => Run(pool, setup, seed, practice: false)).ToList());

    /// <summary>One child's 30 days: each day's session is boards played one after another until its minutes are up.</summary>
    public static RunResult Run(IReadOnlyList<Fact> pool, SessionSetup setup, int seed, bool practice)
    {
        var parameters = setup.Parameters;
        var child = new Student(parameters, seed);
        var draw = new Random(seed * 7919 + 1);
        var tiles = new GameRandom(seed * 104729 + 3);
        var scheduler = new PracticeScheduler(pool, setup.Options);
        var byId = pool.ToDictionary(f => f.Id);
        var model = ChildModel.Empty;
        int questions = 0, right = 0, boards = 0, mostNew = 0;
        for (int day = 0; day < Days; day++)
        {
            var start = First.AddDays(day);
            DateTime Clock(double elapsed) => start.AddSeconds(elapsed);
            double DayOf(double elapsed) => day + (StartOfDay + elapsed) / 86400.0;
            int seenBefore = pool.Count(f => child.HasSeen(f.Id));
            // The first board comes in before its first question.
            double elapsed = GameTimes.BoardComesIn;
            while (elapsed < setup.Seconds)
            {
                BoardPlay board;
                if (practice)
                {
                    var plan = scheduler.Plan(model, Clock(elapsed), BoardPlay.Side * BoardPlay.Side);
                    var asking = plan.Select(p => PracticeGameManager.QuestionOf(p.Fact)).ToList();
                    board = new BoardPlay(child, model, Boards.PracticeTiles(asking, pool, tiles), GameNames.Practice, elapsed, Clock, DayOf);
                    Boards.PlayPractice(board, asking, id => byId[id], draw, setup.Seconds);
                }
                else
                {
                    var drawn = pool.OrderBy(_ => draw.Next()).Take(BoardPlay.Side * BoardPlay.Side).ToList();
                    board = new BoardPlay(child, model, Boards.NormalTiles(drawn, tiles), GameNames.Normal, elapsed, Clock, DayOf);
                    Boards.PlayNormal(board, drawn, draw, setup.Seconds);
                }
                model = board.Model;
                questions += board.Judged;
                right += board.Right;
                boards++;
                elapsed = board.NextBoard(parameters.InputSeconds);
            }
            mostNew = Math.Max(mostNew, pool.Count(f => child.HasSeen(f.Id)) - seenBefore);
        }
        double end = Days - 1 + (StartOfDay + setup.Seconds) / 86400.0;
        int mastered = pool.Count(f => child.Masters(f.Id, end, MasteryGapDays));
        int seen = pool.Count(f => child.HasSeen(f.Id));
        return new RunResult(mastered, seen, questions, questions == 0 ? 0 : (double)right / questions, boards, mostNew);
    }

    public static void Print(string name, List<RunResult> runs, int poolSize)
    {
        double mean = runs.Average(r => r.Mastered);
        double sd = Math.Sqrt(runs.Average(r => (r.Mastered - mean) * (r.Mastered - mean)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-20} mastered at day 30: {mean,6:0.0} of {poolSize} (sd {sd:0.0}, min {runs.Min(r => r.Mastered)}, max {runs.Max(r => r.Mastered)}); " +
            $"seen {runs.Average(r => r.Seen):0.0}, fewest seen {runs.Min(r => r.Seen)}; new in a day at most {runs.Max(r => r.MostNewInADay)}; " +
            $"{runs.Average(r => r.Questions) / Days:0} answers and {runs.Average(r => (double)r.Boards) / Days:0.0} boards a day, {100 * runs.Average(r => r.Accuracy):0} % right"));
    }
}
