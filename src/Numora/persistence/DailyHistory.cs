using System.Globalization;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>Answers and practice time of one day.</summary>
public readonly record struct DayRecord(DateOnly Day, int Right, int Wrong, int Seconds)
{
    public int Answers => Right + Wrong;
}

/// <summary>
/// Answers per day and practice time, kept beside the per-question counts under keys of their own
/// ("Daily_yyyyMMdd_Right", "_Wrong", "_Seconds"), and the time each question was last answered ("ID_LastAnswered").
/// </summary>
public static class DailyHistory
{
    /// <summary>A gap between two answers counts as practice time up to this long; a longer one is a break.</summary>
    public const int LongestCountedGapSeconds = 30;

    private sealed class State { public DateTime? lastAnswer; }
    private static readonly ChildBound<State> s_state = new();

    public static string DayKey(DateOnly day, string what) =>
        "Daily_" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "_" + what;

    public static string LastAnsweredKey(int questionId) => Util.Invariant(questionId) + "_LastAnswered";

    /// <summary>The day a parent would say the answer was given on: the computer's own calendar.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.ToLocalTime());

    public static DateTime Now => AppBound<object>.CurrentApp?.Time.UtcNow ?? DateTime.UtcNow;

    /// <summary>
    /// The history one judged answer adds, to be written together with its count: one more right or wrong
    /// answer today and today's practice seconds (the time since the previous answer, up to a limit) as
    /// additions, and the question's last-answered time as a value.
    /// </summary>
    public static (List<KeyValuePair<string, int>> Additions, List<KeyValuePair<string, int>> Sets) EntriesFor(int questionId, bool right)
    {
        var now = Now;
        var day = DayOf(now);
        var state = s_state.Get(() => new State());
        int gap = state.lastAnswer is DateTime last ? (int)Math.Clamp((now - last).TotalSeconds, 0, LongestCountedGapSeconds) : 0;
        state.lastAnswer = now;
        var additions = new List<KeyValuePair<string, int>> { new(DayKey(day, right ? "Right" : "Wrong"), 1) };
        if (gap > 0) additions.Add(new(DayKey(day, "Seconds"), gap));
        var sets = new List<KeyValuePair<string, int>> { new(LastAnsweredKey(questionId), (int)Util.ToUnixTimestamp(now)) };
        return (additions, sets);
    }

    public static DayRecord Day(DateOnly day, LocalStorage store) => new(day,
        store.GetIntOrDefault(DayKey(day, "Right")), store.GetIntOrDefault(DayKey(day, "Wrong")), store.GetIntOrDefault(DayKey(day, "Seconds")));

    /// <summary>The last <paramref name="days"/> days ending today, oldest first, days without play included.</summary>
    public static List<DayRecord> LastDays(int days, LocalStorage store)
    {
        var today = DayOf(Now);
        return Enumerable.Range(0, days).Select(i => Day(today.AddDays(i - days + 1), store)).ToList();
    }

    /// <summary>When the question was last answered, or null if never (or before the history was kept).</summary>
    public static DateTime? LastAnswered(int questionId, LocalStorage store) =>
        store.HasKey(LastAnsweredKey(questionId))
            ? DateTime.UnixEpoch.AddSeconds(store.GetInt(LastAnsweredKey(questionId)))
            : null;
}
