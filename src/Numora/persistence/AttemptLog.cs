using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;
using Numora.Engine.Input;
using Numora.Engine.Storage;
using Numora.Foundation;
using Numora.Learning;
using Numora.Questions;

namespace Numora.Persistence;

/// <summary>
/// Every judged answer of one child, in tables of the child's own preferences file, written in the same commit
/// as the answer's right or wrong count: after a crash the two agree. The last <see cref="KeptPerFact"/> answers
/// of each fact are kept whole; older ones are folded into the fact's summary (their counts, their time and the
/// fact's model state as they left it). The log keeps the child's <see cref="ChildModel"/> in step with it.
/// </summary>
public sealed class AttemptLog
{
    public const int SchemaVersion = 1;
    public const int KeptPerFact = 50;
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fff";

    private const string Tables =
        "CREATE TABLE IF NOT EXISTS attempt_log_schema (version INTEGER NOT NULL);" +
        "INSERT INTO attempt_log_schema (version) SELECT 1 WHERE NOT EXISTS (SELECT 1 FROM attempt_log_schema);" +
        "CREATE TABLE IF NOT EXISTS attempts (seq INTEGER PRIMARY KEY, fact_id INTEGER NOT NULL, operation INTEGER NOT NULL, " +
        "level INTEGER NOT NULL, given INTEGER, correct INTEGER NOT NULL, seconds REAL NOT NULL, input INTEGER NOT NULL, " +
        "game TEXT NOT NULL, local_time TEXT NOT NULL);" +
        "CREATE INDEX IF NOT EXISTS attempts_by_fact ON attempts (fact_id, seq);" +
        "CREATE TABLE IF NOT EXISTS attempt_summary (fact_id INTEGER PRIMARY KEY, folded INTEGER NOT NULL, correct INTEGER NOT NULL, " +
        "wrong INTEGER NOT NULL, seconds REAL NOT NULL, first_time TEXT, last_time TEXT, step INTEGER NOT NULL, due_on TEXT, recent TEXT NOT NULL);";

    private const string Columns = "seq, fact_id, operation, level, given, correct, seconds, input, game, local_time";
    private const string SummaryColumns = "fact_id, folded, correct, wrong, seconds, first_time, last_time, step, due_on, recent";

    /// <summary>What the summary of a fact holds for the answers folded into it.</summary>
    public sealed record Summary(int FactId, int Folded, int Right, int Wrong, double Seconds, DateTime? FirstTime, DateTime? LastTime, FactState State);

    private static readonly ConditionalWeakTable<Preferences, AttemptLog> s_logs = new();

    private readonly Preferences _prefs;
    private readonly LocalStorage _store;
    private readonly Dictionary<int, Queue<(long Seq, Attempt Attempt)>> _kept = new();
    private readonly Dictionary<int, Summary> _summaries = new();
    private readonly List<Attempt> _all = new();
    // Built on first use only: the model reads every fact's counts, which a game that only logs does not need.
    private ChildModel? _model;
    private InputCalibration? _calibration;
    private long _nextSeq = 1;
    private string? _unusable;

    private AttemptLog(Preferences prefs, LocalStorage store)
    {
        _prefs = prefs;
        _store = store;
        Open();
    }

    /// <summary>An answer given now (the computer's local time), with the device it came from.</summary>
    public static Attempt AnswerNow(int factId, int operation, int level, int? given, bool right, double seconds, InputDevice device, string game) =>
        new(factId, operation, level, given, right, Math.Max(0, seconds), InputOf(device), game, DailyHistory.Now.ToLocalTime());

    public static InputKind InputOf(InputDevice device) => device switch
    {
        InputDevice.Keyboard => InputKind.Keyboard,
        InputDevice.Gamepad => InputKind.Gamepad,
        _ => InputKind.Pointer,
    };

    /// <summary>The log of the child now playing.</summary>
    public static AttemptLog Current => For(LocalStorage.Instance);

    /// <summary>The log kept beside the counts of <paramref name="store"/> (the plain store of some child).</summary>
    public static AttemptLog For(LocalStorage store)
    {
        var prefs = store is DefaultLocalStorage plain ? plain.Preferences : Children.CurrentPreferences;
        lock (s_logs) return s_logs.GetValue(prefs, p => new AttemptLog(p, store));
    }

    /// <summary>Why this log is not written (a newer or foreign table); null while it is.</summary>
    public string? Unusable => _unusable;

    /// <summary>The child's model: the counts from before the log, the folded summaries and the kept answers.</summary>
    public ChildModel Model => _model ??= ChildModel.Load(Counts(), _summaries.Values.Select(s => s.State), _all);

    /// <summary>The answers kept whole, oldest first (the ones of this run included, written or waiting to be).</summary>
    public IReadOnlyList<Attempt> Attempts => _all;

    public IReadOnlyCollection<Summary> Summaries => _summaries.Values;

    /// <summary>
    /// Writes one judged answer: its right or wrong count, the day's history and the attempt row, in one commit;
    /// then the model takes it in. Answers of facts outside the bank (id 0) are counted as before and logged too.
    /// </summary>
    public void Record(Attempt attempt)
    {
        var (additions, sets) = CountEntries(attempt.FactId, attempt.Right);
        Write(additions, sets, _unusable == null ? RowsFor(attempt) : new List<RowWrite>());
        Learn(attempt);
    }

    /// <summary>Writes an attempt with no count beside it (a game that keeps no counts of its own).</summary>
    public void RecordWithoutCount(Attempt attempt)
    {
        if (_unusable == null) Write(new List<KeyValuePair<string, int>>(), new List<KeyValuePair<string, int>>(), RowsFor(attempt));
        Learn(attempt);
    }

    /// <summary>Counts an answer whose time and input are not known: its count and the day's history, and no row.</summary>
    public void Count(int factId, bool right)
    {
        var (additions, sets) = CountEntries(factId, right);
        Write(additions, sets, new List<RowWrite>());
        if (_model != null)
        {
            var state = _model.StateOf(factId);
            _model = _model with { Facts = _model.Facts.SetItem(factId, right ? state with { Right = state.Right + 1 } : state with { Wrong = state.Wrong + 1 }) };
        }
    }

    /// <summary>One more right or wrong answer of the fact, and the day's history, as the store writes them together.</summary>
    private static (List<KeyValuePair<string, int>>, List<KeyValuePair<string, int>>) CountEntries(int factId, bool right)
    {
        string id = Util.Invariant(factId);
        var (additions, sets) = DailyHistory.EntriesFor(factId, right);
        additions.Insert(0, new(right ? PlayerProfile.QuestionStatCorrectKey(id) : PlayerProfile.QuestionStatWrongKey(id), 1));
        return (additions, sets);
    }

    private void Write(List<KeyValuePair<string, int>> additions, List<KeyValuePair<string, int>> sets, List<RowWrite> rows)
    {
        if (_store is DefaultLocalStorage plain)
        {
            plain.AddAndSetInts(additions, sets, rows);
            return;
        }
        if (additions.Count > 0 || sets.Count > 0) _store.AddAndSetInts(additions, sets);
        if (rows.Count > 0) _prefs.AddAndSet(Array.Empty<KeyValuePair<string, int>>(), Array.Empty<KeyValuePair<string, object>>(), rows);
    }

    /// <summary>The row of the answer, and when its fact now keeps too many, the oldest folded into the summary.</summary>
    private void Learn(Attempt attempt)
    {
        _model = _model?.Record(attempt);
        if (attempt.TellsOfFact) _calibration = Calibration.With(attempt);
    }

    /// <summary>The child's input times, from the kept answers and then each new one.</summary>
    private InputCalibration Calibration =>
        _calibration ??= _model?.Calibration ?? _all.Where(a => a.TellsOfFact).Aggregate(InputCalibration.Empty, (c, a) => c.With(a));

    private List<RowWrite> RowsFor(Attempt attempt)
    {
        var calibration = Calibration; // before the answer joins the kept ones, so it is counted once
        long seq = _nextSeq++;
        var rows = new List<RowWrite>
        {
            new($"INSERT INTO attempts ({Columns}) VALUES ($seq, $fact, $op, $level, $given, $right, $seconds, $input, $game, $time);",
                ("$seq", seq), ("$fact", (long)attempt.FactId), ("$op", (long)attempt.Operation), ("$level", (long)attempt.Level),
                ("$given", attempt.Given is int g ? (long)g : DBNull.Value), ("$right", attempt.Right ? 1L : 0L),
                ("$seconds", Math.Max(0, attempt.Seconds)), ("$input", (long)attempt.Input), ("$game", attempt.Game),
                ("$time", attempt.Time.ToString(TimeFormat, CultureInfo.InvariantCulture))),
        };
        var kept = KeptOf(attempt.FactId);
        kept.Enqueue((seq, attempt));
        _all.Add(attempt);
        if (kept.Count <= KeptPerFact) return rows;

        var (oldSeq, old) = kept.Dequeue();
        _all.Remove(old);
        var summary = Fold(_summaries.GetValueOrDefault(attempt.FactId), old, calibration);
        _summaries[attempt.FactId] = summary;
        rows.Add(new("DELETE FROM attempts WHERE seq = $seq;", ("$seq", oldSeq)));
        rows.Add(new($"INSERT INTO attempt_summary ({SummaryColumns}) " +
                     "VALUES ($fact, $folded, $right, $wrong, $seconds, $first, $last, $step, $due, $recent) ON CONFLICT(fact_id) DO UPDATE SET " +
                     "folded = excluded.folded, correct = excluded.correct, wrong = excluded.wrong, seconds = excluded.seconds, first_time = excluded.first_time, " +
                     "last_time = excluded.last_time, step = excluded.step, due_on = excluded.due_on, recent = excluded.recent;",
            ("$fact", (long)summary.FactId), ("$folded", (long)summary.Folded), ("$right", (long)summary.Right), ("$wrong", (long)summary.Wrong),
            ("$seconds", summary.Seconds), ("$first", TimeText(summary.FirstTime)), ("$last", TimeText(summary.LastTime)),
            ("$step", (long)summary.State.Step), ("$due", summary.State.DueOn is DateOnly d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : DBNull.Value),
            ("$recent", RecentText(summary.State.Recent))));
        return rows;
    }

    /// <summary>The summary with one more answer folded in: its counts, its time, and the fact's state after it.</summary>
    public static Summary Fold(Summary? summary, Attempt attempt, InputCalibration calibration)
    {
        var start = summary ?? new Summary(attempt.FactId, 0, 0, 0, 0, null, null, FactState.Unseen(attempt.FactId));
        var state = attempt.TellsOfFact ? FactModel.Apply(start.State, attempt, calibration.ThresholdSeconds(attempt.Input)) : start.State;
        return start with
        {
            Folded = start.Folded + 1,
            Right = start.Right + (attempt.Right ? 1 : 0),
            Wrong = start.Wrong + (attempt.Right ? 0 : 1),
            Seconds = start.Seconds + Math.Max(0, attempt.Seconds),
            FirstTime = start.FirstTime ?? attempt.Time,
            LastTime = attempt.Time,
            State = state,
        };
    }

    private Queue<(long, Attempt)> KeptOf(int factId)
    {
        if (!_kept.TryGetValue(factId, out var kept)) _kept[factId] = kept = new Queue<(long, Attempt)>();
        return kept;
    }

    private IEnumerable<FactCounts> Counts()
    {
        foreach (var item in QuestionsManager.AllQuestions ?? new List<QuestionItem>())
        {
            string id = Util.Invariant(item.qId);
            yield return new FactCounts(item.qId, _store.GetIntOrDefault(PlayerProfile.QuestionStatCorrectKey(id)),
                _store.GetIntOrDefault(PlayerProfile.QuestionStatWrongKey(id)));
        }
    }

    // ---- reading what the file holds ----

    private void Open()
    {
        _prefs.EnsureTables(Tables);
        var version = _prefs.Query("SELECT MAX(version) FROM attempt_log_schema;");
        if (version.Count == 0 || version[0][0] is not long v)
        {
            // No table (a read-only or unreadable file): nothing to read, and writes would fail with the counts.
            if (!_prefs.IsWritable) { _unusable = "the file cannot be written"; return; }
            v = SchemaVersion;
        }
        if (v > SchemaVersion)
        {
            Refuse($"the attempt log is of a newer version ({v}) than this game knows ({SchemaVersion}); it is read by neither and left as it is");
            return;
        }
        // The shape checked once: a table of another shape would make every answer's commit fail, counts and all.
        if (_prefs.IsWritable && !HasOwnColumns())
        {
            Refuse("the attempt log's tables are not of the shape this game writes; answers are counted but not logged");
            return;
        }
        ReadSummaries();
        ReadAttempts();
    }

    /// <summary>Whether both tables have every column this log writes and reads.</summary>
    private bool HasOwnColumns()
    {
        var attempts = _prefs.Query("SELECT name FROM pragma_table_info('attempts');").Select(r => r[0] as string).ToHashSet();
        var summary = _prefs.Query("SELECT name FROM pragma_table_info('attempt_summary');").Select(r => r[0] as string).ToHashSet();
        return Columns.Split(", ").All(attempts.Contains)
               && SummaryColumns.Split(", ").All(summary.Contains);
    }

    private void Refuse(string why)
    {
        _unusable = why;
        Util.PlatformError($"[AttemptLog] {_prefs.FilePath}: {why}");
    }

    private void ReadSummaries()
    {
        int skipped = 0;
        foreach (var row in _prefs.Query($"SELECT {SummaryColumns} FROM attempt_summary;"))
        {
            if (SummaryOf(row) is Summary s) _summaries[s.FactId] = s;
            else skipped++;
        }
        if (skipped > 0) Util.PlatformWarn($"[AttemptLog] {skipped} summaries hold impossible values; those facts start from their counts");
    }

    private void ReadAttempts()
    {
        int skipped = 0;
        foreach (var row in _prefs.Query($"SELECT {Columns} FROM attempts ORDER BY seq;"))
        {
            if (row[0] is long seq) _nextSeq = Math.Max(_nextSeq, seq + 1);
            if (AttemptOf(row) is not Attempt attempt)
            {
                skipped++;
                continue;
            }
            KeptOf(attempt.FactId).Enqueue(((long)row[0], attempt));
            _all.Add(attempt);
        }
        if (skipped > 0) Util.PlatformWarn($"[AttemptLog] {skipped} logged answers hold impossible values; left out of the model");
    }

    /// <summary>A stored row as an attempt, or null when a value is one this log could not have written.</summary>
    public static Attempt? AttemptOf(object[] row)
    {
        if (row.Length < 10 || row[0] is not long || row[1] is not long fact || row[2] is not long op || row[3] is not long level) return null;
        if (row[5] is not long right || right is not (0 or 1) || row[7] is not long input || !Enum.IsDefined(typeof(InputKind), (int)input)) return null;
        double? seconds = row[6] switch { double d => d, long l => l, _ => null };
        if (seconds is not double s || !double.IsFinite(s) || s < 0) return null;
        int? given = row[4] switch { long g when g is >= int.MinValue and <= int.MaxValue => (int)g, DBNull => null, _ => int.MinValue };
        if (given == int.MinValue || row[8] is not string game || ParseTime(row[9]) is not DateTime time) return null;
        if (fact is < int.MinValue or > int.MaxValue || op is < 1 or > 4 || level is < 0 or > 100) return null;
        return new Attempt((int)fact, (int)op, (int)level, given, right == 1, s, (InputKind)input, game, time);
    }

    private static Summary? SummaryOf(object[] row)
    {
        if (row.Length < 10 || row[0] is not long fact || fact is < int.MinValue or > int.MaxValue) return null;
        if (row[1] is not long folded || row[2] is not long right || row[3] is not long wrong || folded < 0 || right < 0 || wrong < 0 || right + wrong != folded) return null;
        double? seconds = row[4] switch { double d => d, long l => l, _ => null };
        if (seconds is not double s || !double.IsFinite(s) || s < 0) return null;
        if (row[7] is not long step || step < FactModel.LearningStep || step > FactModel.MasteredStep) return null;
        DateOnly? due = null;
        if (row[8] is string dueText)
        {
            if (!DateOnly.TryParseExact(dueText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return null;
            due = d;
        }
        if (row[9] is not string recentText || RecentOf(recentText) is not ImmutableArray<RecentTry> recent) return null;
        var last = ParseTime(row[6]);
        var first = ParseTime(row[5]);
        var state = new FactState((int)fact, (int)right, (int)wrong, recent, (int)step, step >= 0 ? due : null, last,
            first is DateTime f ? DateOnly.FromDateTime(f) : null);
        return new Summary((int)fact, (int)folded, (int)right, (int)wrong, s, first, last, state);
    }

    private static DateTime? ParseTime(object value) =>
        value is string text && DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

    private static object TimeText(DateTime? time) => time is DateTime t ? t.ToString(TimeFormat, CultureInfo.InvariantCulture) : DBNull.Value;

    /// <summary>The last tries as "1@2027-01-03 0@2027-01-04": good or not, and the day.</summary>
    private static string RecentText(ImmutableArray<RecentTry> recent) =>
        string.Join(' ', recent.Select(t => (t.Good ? "1@" : "0@") + t.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));

    private static ImmutableArray<RecentTry>? RecentOf(string text)
    {
        var tries = ImmutableArray.CreateBuilder<RecentTry>();
        foreach (string piece in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece.Length < 3 || piece[1] != '@' || piece[0] is not ('0' or '1')) return null;
            if (!DateOnly.TryParseExact(piece[2..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return null;
            tries.Add(new RecentTry(piece[0] == '1', day));
        }
        return tries.Count > FactModel.RecentTries ? null : tries.ToImmutable();
    }
}
