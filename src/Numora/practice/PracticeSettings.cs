using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Practice;

/// <summary>
/// How the practice game shows time: not at all, as a played-time clock (the default), or also as a bar
/// that runs down over the time a fluent answer takes. A grown-up chooses it in the parents' corner.
/// </summary>
public enum PracticeTiming { Off = 0, Relaxed = 1, Fluency = 2 }

/// <summary>What the practice game keeps in the current child's store: the timing choice and the best streak.</summary>
public static class PracticeSettings
{
    public const string TimingKey = "PRACTICE_TIMING";
    public const string BestStreakKey = "PRACTICE_BEST_STREAK";

    /// <summary>The stored choice; relaxed when none is stored or the stored value is none of the three.</summary>
    public static PracticeTiming Timing
    {
        get
        {
            var store = LocalStorage.Instance;
            if (!store.HasKey(TimingKey)) return PracticeTiming.Relaxed;
            int stored = store.GetInt(TimingKey);
            if (Enum.IsDefined(typeof(PracticeTiming), stored)) return (PracticeTiming)stored;
            Util.PlatformWarn($"[practice] stored timing {stored} is none of off, relaxed, fluency; relaxed is used");
            return PracticeTiming.Relaxed;
        }
        set => LocalStorage.Instance.SetInt(TimingKey, (int)value);
    }

    /// <summary>The next choice round the three, as the parents' corner switch steps through them.</summary>
    public static PracticeTiming Next(PracticeTiming timing) => (PracticeTiming)(((int)timing + 1) % 3);

    /// <summary>The choice as the parents' corner shows it, in the language the game speaks.</summary>
    public static string Name(PracticeTiming timing) => Texts.Get(timing switch
    {
        PracticeTiming.Off => "Parents.Off",
        PracticeTiming.Fluency => "Practice.Timing.Fluency",
        _ => "Practice.Timing.Relaxed",
    });

    /// <summary>The most right answers in a row in one practice game.</summary>
    public static int BestStreak
    {
        get => Math.Max(0, LocalStorage.Instance.GetIntOrDefault(BestStreakKey));
        set => LocalStorage.Instance.SetInt(BestStreakKey, value);
    }
}
