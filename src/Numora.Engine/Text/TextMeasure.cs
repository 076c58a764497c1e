namespace Numora.Engine.Text;

/// <summary>
/// How wide text is, for layout decisions made away from the window (labels' sizes, numbers shrunk to fit,
/// checks of a screen). The game hands in its font's metrics once; until then an average width stands in.
/// </summary>
public static class TextMeasure
{
    /// <summary>Line height in units of the font size, as the window draws lines.</summary>
    public const float LineSpacing = 1.2f;

    private sealed class Estimate : IGlyphMetrics
    {
        public float Advance(char ch) => 0.55f;
    }

    [ThreadStatic] private static TextLayout? _layout;

    public static IGlyphMetrics Metrics { get; set; } = new Estimate();

    /// <summary>The metrics text is measured with now: the app's own face when it has one, else <see cref="Metrics"/>.</summary>
    public static IGlyphMetrics Current => Core.EngineApp.Current?.Typeface?.Metrics ?? Metrics;

    /// <summary>The width and height a text takes at a font size, broken to a width limit (0 for none).</summary>
    public static (float Width, float Height) Measure(string text, float fontSize, float wrapWidth = 0)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return (0, 0);
        var layout = _layout ??= new TextLayout();
        layout.Run(text, wrapWidth > 0 ? wrapWidth / fontSize : 0, Current);
        return (layout.MaxWidth * fontSize, layout.Count * fontSize * LineSpacing);
    }

    /// <summary>The largest whole font size, at most <paramref name="largest"/>, at which one line of text is no wider than the width.</summary>
    public static int FontSizeToFit(string text, float width, int largest)
    {
        var (perEm, _) = Measure(text, 1);
        if (perEm <= 0) return largest;
        return Math.Clamp((int)MathF.Floor(width / perEm), 1, largest);
    }
}
