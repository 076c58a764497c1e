using System.Text;

namespace Numora.Engine.Text;

/// <summary>
/// The characters the window draws text with: Latin (with its accented letters), Cyrillic, typographic
/// punctuation, arrows and the arithmetic signs. Anything else shows as '?', so text a player chooses
/// (a name) is checked against this set, and against the font, before it is kept.
/// </summary>
public static class DrawnCharacters
{
    private static readonly (int From, int To)[] Ranges =
    [
        (0x20, 0x7E),      // ASCII
        (0xA0, 0x17F),     // Latin-1 (with × and ÷) and Latin Extended-A
        (0x400, 0x45F),    // Cyrillic: Russian, Ukrainian, Belarusian, Serbian, Bulgarian, Macedonian
        (0x2010, 0x2027),  // dashes, quotes, bullet, ellipsis
        (0x2190, 0x2193),  // arrows
    ];

    private static readonly int[] Singles = [0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212, 0x2248, 0x2260, 0x2264, 0x2265, 0x2713];

    /// <summary>Every codepoint of the set, in order of its ranges.</summary>
    public static int[] All()
    {
        var list = new List<int>();
        foreach (var (from, to) in Ranges) for (int c = from; c <= to; c++) list.Add(c);
        list.AddRange(Singles);
        return list.ToArray();
    }

    public static bool Contains(int codepoint)
    {
        foreach (var (from, to) in Ranges) if (codepoint >= from && codepoint <= to) return true;
        return Array.IndexOf(Singles, codepoint) >= 0;
    }

    /// <summary>
    /// The first character of the text that would not be drawn as itself: outside the set, or missing from the
    /// font whose coverage is given; null when every character shows.
    /// </summary>
    public static Rune? FirstMissing(string text, IGlyphCoverage? font)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Contains(rune.Value) || (font != null && !font.Has(rune.Value))) return rune;
        }
        return null;
    }
}

/// <summary>Which characters a font has glyphs for.</summary>
public interface IGlyphCoverage
{
    bool Has(int codepoint);
}
