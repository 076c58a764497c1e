using Numora.Foundation;

namespace Numora.Questions;

/// <summary>What the game-over popup offers: another level, or nothing. The level itself changes only when the child takes it.</summary>
public sealed record LevelSuggestion(int? Level, string Text)
{
    public static readonly LevelSuggestion None = new(null, "");

    /// <summary>Fewer answers than this say too little about the level.</summary>
    public const int MinAnswers = 5;
    /// <summary>Nearly all right: at most one answer in ten wrong.</summary>
    public const double UpAccuracy = 0.9;
    /// <summary>Quick: this many seconds or fewer per right answer on average.</summary>
    public const double UpSecondsPerRight = 8;
    /// <summary>Mostly wrong: fewer than half right.</summary>
    public const double DownAccuracy = 0.5;

    /// <summary>The offer after a game of <paramref name="right"/> and <paramref name="wrong"/> answers at a level, played in <paramref name="seconds"/>.</summary>
    public static LevelSuggestion After(int level, int maxLevel, int right, int wrong, int seconds)
    {
        int answers = right + wrong;
        if (answers < MinAnswers) return None;
        double accuracy = (double)right / answers;
        if (accuracy >= UpAccuracy && seconds <= UpSecondsPerRight * right && level < maxLevel)
            return new LevelSuggestion(level + 1, Texts.Format("Level.TryHarder", level + 1));
        if (accuracy < DownAccuracy && level > 1)
            return new LevelSuggestion(level - 1, Texts.Format("Level.TryEasier", level - 1));
        return None;
    }
}
