using System.Globalization;
using Numora.Engine.Storage;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>What trying a kept copy again came to: how much read and went in, and what stopped the reading.</summary>
public sealed record KeptMerge(int Read, int Merged, string? StoppedBy, string? Failure)
{
    public bool Done => Failure == null;
}

/// <summary>
/// A child's damaged store, kept aside when it could not be read, tried again: it is opened read-only, what
/// still reads is merged into the store the child plays with now, and the copy is then renamed "merged"
/// (never deleted), so it is offered once.
/// </summary>
public static class KeptProgress
{
    private const string Store = "preferences.sqlite";
    private const string Kept = ".corrupt-", Merged = ".merged-";

    /// <summary>The kept copies of the store in a child's folder, the newest first.</summary>
    public static IReadOnlyList<string> CopiesIn(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder, Store + Kept + "*")
                .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
                .OrderByDescending(f => f, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// How a kept value meets the one played since: answer counts and daily tallies add up, the latest answer
    /// time and the best score keep the larger, and anything else is taken only where the fresh store has none.
    /// </summary>
    private enum Rule { Add, Larger, IfMissing }

    private static Rule RuleFor(string key) =>
        key.EndsWith("_Correct", StringComparison.Ordinal) || key.EndsWith("_Wrong", StringComparison.Ordinal)
        || (key.StartsWith("Daily_", StringComparison.Ordinal) && (key.EndsWith("_Right", StringComparison.Ordinal) || key.EndsWith("_Wrong", StringComparison.Ordinal) || key.EndsWith("_Seconds", StringComparison.Ordinal)))
            ? Rule.Add
            : key.EndsWith("_LastAnswered", StringComparison.Ordinal) || key == Constants.BEST_SCORE ? Rule.Larger : Rule.IfMissing;

    public static KeptMerge MergeInto(string keptPath, LocalStorage target)
    {
        var read = Preferences.ReadEntries(keptPath);
        if (read.Entries.Count == 0) return new KeptMerge(0, 0, read.StoppedBy, read.StoppedBy ?? "nothing in it could be read");
        var additions = new List<KeyValuePair<string, int>>();
        var sets = new List<KeyValuePair<string, int>>();
        int merged = 0;
        foreach (var (key, value) in read.Entries)
        {
            // The key registry is the store's own bookkeeping: each value set below registers itself.
            if (key == DefaultLocalStorage._KEYS_KEY) continue;
            var rule = value is int ? RuleFor(key) : Rule.IfMissing;
            bool has = target.HasKey(key);
            if (rule == Rule.IfMissing && has) continue;
            merged++;
            switch (value)
            {
                case int n when rule == Rule.Add: additions.Add(new(key, n)); break;
                case int n when rule == Rule.Larger: if (!has || n > target.GetInt(key)) sets.Add(new(key, n)); else merged--; break;
                case int n: sets.Add(new(key, n)); break;
                case float f: target.SetFloat(key, f); break;
                case string text: target.SetString(key, text); break;
            }
        }
        target.AddAndSetInts(additions, sets);
        // A copy from before the bank changed still counts under the ids that left it.
        QuestionStatModel.getInstance().FoldRetiredCounts(target);
        try
        {
            foreach (string side in new[] { "", "-wal", "-shm" })
                if (File.Exists(keptPath + side)) File.Move(keptPath + side, MergedName(keptPath) + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Merged all the same; the copy would only be offered again.
            Util.PlatformWarn($"[KeptProgress] {keptPath} was merged but not renamed: {e.Message}");
        }
        AppBound<object>.CurrentApp?.Log.Info(string.Format(CultureInfo.InvariantCulture, "kept copy {0}: {1} values read, {2} merged{3}",
            keptPath, read.Entries.Count, merged, read.StoppedBy == null ? "" : "; reading stopped at " + read.StoppedBy));
        return new KeptMerge(read.Entries.Count, merged, read.StoppedBy, null);
    }

    private static string MergedName(string keptPath)
    {
        int at = keptPath.LastIndexOf(Kept, StringComparison.Ordinal);
        return keptPath[..at] + Merged + keptPath[(at + Kept.Length)..];
    }
}
