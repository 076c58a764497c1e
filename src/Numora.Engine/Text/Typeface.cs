namespace Numora.Engine.Text;

/// <summary>
/// A font to draw and measure every label in instead of the window's own, with extra room between letters (in
/// units of the font size), for a reader who needs another face.
/// </summary>
public sealed class Typeface
{
    public Typeface(string path, IGlyphMetrics metrics, float letterSpacing)
    {
        Path = path;
        LetterSpacing = letterSpacing;
        Metrics = new Spaced(metrics, letterSpacing);
    }

    public string Path { get; }
    public float LetterSpacing { get; }

    /// <summary>The face's advances with the spacing added, as the window lays the letters out.</summary>
    public IGlyphMetrics Metrics { get; }

    private sealed class Spaced(IGlyphMetrics inner, float spacing) : IGlyphMetrics
    {
        public float Advance(char ch) => inner.Advance(ch) + spacing;
    }
}
