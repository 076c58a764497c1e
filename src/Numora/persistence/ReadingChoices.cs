namespace Numora.Persistence;

/// <summary>What a child (or a parent for them) chose for reading and motion, kept in that child's own store.</summary>
public static class ReadingChoices
{
    public const string LargeTextKey = "LARGE_TEXT";
    public const string ReducedMotionKey = "REDUCED_MOTION";
    public const string ReadingFontKey = "READING_FONT";

    /// <summary>Every label at least <see cref="LargeTextSize"/> design units.</summary>
    public static bool LargeText { get => Get(LargeTextKey); set => Set(LargeTextKey, value); }

    /// <summary>The font made for readers with dyslexia, with more room between letters, instead of Andika.</summary>
    public static bool DyslexiaFont { get => Get(ReadingFontKey); set => Set(ReadingFontKey, value); }

    /// <summary>No bouncing, shaking, confetti or things growing in: fades instead.</summary>
    public static bool ReducedMotion { get => Get(ReducedMotionKey); set => Set(ReducedMotionKey, value); }

    public const int LargeTextSize = 36;

    private static bool Get(string key) => LocalStorage.Instance.GetInt(key) == 1;

    private static void Set(string key, bool on) => LocalStorage.Instance.SetInt(key, on ? 1 : 0);
}
