namespace Numora.Engine.Text;

/// <summary>How far the pen moves for a character, in units of the font size.</summary>
public interface IGlyphMetrics
{
    float Advance(char ch);
}

/// <summary>One laid-out line: the characters [Start, End) and their width in units of the font size.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks text into lines: at every '\n', and, with a width limit, at the last space that fits
/// (a word longer than the limit is broken where it overflows). Reuses its buffer between calls.
/// </summary>
public sealed class TextLayout
{
    private TextLine[] _lines = new TextLine[16];

    public int Count { get; private set; }
    public TextLine this[int i] => _lines[i];

    /// <summary>The widest line, in units of the font size.</summary>
    public float MaxWidth { get; private set; }

    /// <param name="maxWidth">Width limit in units of the font size; 0 for none.</param>
    public void Run(string text, float maxWidth, IGlyphMetrics metrics)
    {
        Count = 0;
        MaxWidth = 0;
        int lineStart = 0, lastSpace = -1;
        float width = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Push(text, lineStart, i, metrics);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            char ch = text[i];
            float advance = metrics.Advance(ch);
            if (maxWidth > 0 && ch != ' ' && i > lineStart && width + advance > maxWidth)
            {
                if (lastSpace > lineStart)
                {
                    Push(text, lineStart, lastSpace, metrics);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Push(text, lineStart, i, metrics);
                    lineStart = i;
                }
                lastSpace = -1;
                width = Measure(text, lineStart, i, metrics);
            }
            if (ch == ' ') lastSpace = i;
            width += advance;
        }
    }

    private void Push(string text, int start, int end, IGlyphMetrics metrics)
    {
        int trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ') trimmed--;
        float w = Measure(text, start, trimmed, metrics);
        if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[Count++] = new TextLine(start, end, w);
        if (w > MaxWidth) MaxWidth = w;
    }

    private static float Measure(string text, int start, int end, IGlyphMetrics metrics)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += metrics.Advance(text[i]);
        return w;
    }
}
