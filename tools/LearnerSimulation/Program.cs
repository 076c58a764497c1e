using System.Globalization;
using System.Text.Json.Nodes;
using Numora.Learning;
using Numora.Practice;
using Numora.Questions;
using Numora.Tools;

// Simulated children practise one level for 30 days, one 10-minute session a day, once with the Practice
// scheduler and once with the games' random drawing from the level; the same children (seeds) in both.
// dotnet run -c Release --project tools/LearnerSimulation [-- OPERATION LEVEL SEEDS]
int operation = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 40;

var pool = Simulation.LoadLevel(operation, level);
if (pool.Count == 0)
{
    Console.Error.WriteLine($"the bank has no facts of operation {operation} at level {level}");
    return 2;
}
var parameters = new StudentParameters();
Console.WriteLine($"{pool.Count} facts of operation {operation} at level {level}; {Simulation.Days} days x {Simulation.SessionSeconds / 60:0} min, {seeds} simulated children");
var practice = Enumerable.Range(1, seeds).Select(seed => Simulation.Run(pool, parameters, seed, practice: true)).ToList();
var random = Enumerable.Range(1, seeds).Select(seed => Simulation.Run(pool, parameters, seed, practice: false)).ToList();
Simulation.Print("practice scheduler", practice, pool.Count);
Simulation.Print("random drawing", random, pool.Count);
double ratio = random.Average(r => r.Mastered) == 0 ? double.PositiveInfinity : practice.Average(r => r.Mastered) / random.Average(r => r.Mastered);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio: {ratio:0.00}"));
return 0;

namespace Numora.Tools
{
    public sealed record RunResult(int Mastered, int Seen, int Questions, double Accuracy);

    public static class Simulation
    {
        public const int Days = 30;
        public const double SessionSeconds = 600;
        /// <summary>The board's pause after an answer before the next question (2 s after a right one, 1.7 s after a wrong one).</summary>
        public const double RightPause = 2.0, WrongPause = 1.7;
        /// <summary>A gap of a week after the last day: mastered facts are still recalled with 90 % or more.</summary>
        public const double MasteryGapDays = 7;
        /// <summary>The session starts at five in the afternoon each day.</summary>
        private static readonly DateTime First = new(2027, 1, 4, 17, 0, 0);

        public static List<Fact> LoadLevel(int operation, int level)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "resources", "Questions.json");
            var rows = JsonNode.Parse(File.ReadAllText(path))?["Questions"] as JsonArray ?? new JsonArray();
            return rows.OfType<JsonObject>()
                .Where(r => (int)r["nOperatorTypeId"]! == operation && (int)r["nDifficultyLevel"]! == level)
                .Select(r => Fact.Of((int)r["nQuestionsId"]!, operation, level, (int)r["nOperand1"]!, (int)r["nOperand2"]!,
                    (string?)r["sStrategy"], (string?)r["sStandard"]))
                .ToList();
        }

        public static RunResult Run(IReadOnlyList<Fact> pool, StudentParameters parameters, int seed, bool practice)
        {
            var child = new Student(parameters, seed);
            var draw = new Random(seed * 7919 + 1);
            var scheduler = new PracticeScheduler(pool);
            var model = ChildModel.Empty;
            var deck = new Queue<Fact>();
            var byId = pool.ToDictionary(f => f.Id);
            int questions = 0, right = 0;
            for (int day = 0; day < Days; day++)
            {
                var start = First.AddDays(day);
                // More questions than ten minutes hold, so the session ends by the clock, as a child's would.
                var queue = practice ? PracticeQueue.Of(scheduler.Plan(model, start, 400).Select(p => QuestionOf(p.Fact))) : null;
                double elapsed = 0;
                while (elapsed < SessionSeconds)
                {
                    Fact fact;
                    if (queue != null)
                    {
                        var (next, after) = queue.Take();
                        if (next == null) break;
                        queue = after;
                        fact = byId[next.QuestionId];
                    }
                    else
                    {
                        // The games shuffle the level's questions and ask them through, shuffling again when done.
                        if (deck.Count == 0) foreach (var f in pool.OrderBy(_ => draw.Next())) deck.Enqueue(f);
                        fact = deck.Dequeue();
                    }
                    var now = start.AddSeconds(elapsed);
                    var (isRight, seconds) = child.Answer(fact.Id, day + (17 * 3600 + elapsed) / 86400.0);
                    model = model.Record(new Attempt(fact.Id, fact.Operation, fact.Level, isRight ? fact.Answer : null, isRight, seconds,
                        InputKind.Pointer, practice ? GameNames.Practice : GameNames.Normal, now.AddSeconds(seconds)));
                    // The practice game's own rule: a missed fact comes back 2 to 5 questions later and once more at the end.
                    if (!isRight && queue != null) queue = queue.Missed(QuestionOf(fact), draw.Next(PracticeQueue.SoonestReturn, PracticeQueue.LatestReturn + 1));
                    elapsed += seconds + (isRight ? RightPause : WrongPause);
                    questions++;
                    if (isRight) right++;
                }
            }
            double end = Days - 1 + (17 * 3600 + SessionSeconds) / 86400.0;
            int mastered = pool.Count(f => child.Masters(f.Id, end, MasteryGapDays));
            int seen = pool.Count(f => child.HasSeen(f.Id));
            return new RunResult(mastered, seen, questions, questions == 0 ? 0 : (double)right / questions);
        }

        private static Question QuestionOf(Fact fact) => new()
        {
            QuestionId = fact.Id, OperationType = fact.Operation, DifficultyLevel = fact.Level, Operand1 = fact.A, Operand2 = fact.B, CorrectAnswer = fact.Answer,
        };

        public static void Print(string name, List<RunResult> runs, int poolSize)
        {
            double mean = runs.Average(r => r.Mastered);
            double sd = Math.Sqrt(runs.Average(r => (r.Mastered - mean) * (r.Mastered - mean)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-20} mastered at day 30: {mean,6:0.0} of {poolSize} (sd {sd:0.0}, min {runs.Min(r => r.Mastered)}, max {runs.Max(r => r.Mastered)}); " +
                $"seen {runs.Average(r => r.Seen):0.0}, fewest seen {runs.Min(r => r.Seen)}; {runs.Average(r => r.Questions):0} questions, {100 * runs.Average(r => r.Accuracy):0} % right"));
        }
    }
}
