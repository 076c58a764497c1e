using System.Buffers.Binary;

namespace Numora.Engine.Text;

/// <summary>
/// The advance widths of a TrueType font file, read from its tables (cmap format 4 for the characters,
/// hmtx for the widths), so text is measured without a window the way the window draws it.
/// </summary>
public sealed class TrueTypeMetrics : IGlyphMetrics, IGlyphCoverage
{
    private readonly Dictionary<char, float> _advances = new();
    private readonly float _missing;

    private TrueTypeMetrics(byte[] font)
    {
        var tables = ReadTables(font);
        // A font size is the height from the lowest descender to the highest ascender, as the window bakes it.
        int height = (short)U16(font, tables["hhea"] + 4) - (short)U16(font, tables["hhea"] + 6);
        int metricsCount = U16(font, tables["hhea"] + 34);
        int hmtx = tables["hmtx"];
        float AdvanceOf(int glyph) => U16(font, hmtx + 4 * Math.Min(glyph, metricsCount - 1)) / (float)height;

        foreach (var (ch, glyph) in CharacterGlyphs(font, tables["cmap"]))
            _advances[ch] = AdvanceOf(glyph);
        // The window draws a character the font lacks as '?'.
        _missing = _advances.GetValueOrDefault('?', AdvanceOf(0));
    }

    /// <summary>The metrics of a font file; null (and the reason) when it is missing or not a TrueType font.</summary>
    public static TrueTypeMetrics? Load(string? path, out string? problem)
    {
        problem = null;
        try
        {
            if (path == null || !File.Exists(path)) { problem = $"no font file at {path ?? "(none)"}"; return null; }
            return new TrueTypeMetrics(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            problem = $"font {path} could not be read: {e.Message}";
            return null;
        }
    }

    public float Advance(char ch) => _advances.TryGetValue(ch, out float a) ? a : _missing;

    /// <summary>Whether the font maps the character (only the Basic Multilingual Plane is read).</summary>
    public bool Has(int codepoint) => codepoint is >= 0 and <= 0xFFFF && _advances.ContainsKey((char)codepoint);

    private static Dictionary<string, int> ReadTables(byte[] font)
    {
        int count = U16(font, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }
        return tables;
    }

    /// <summary>The characters of the Basic Multilingual Plane the font maps, with their glyph indices.</summary>
    private static IEnumerable<(char, int)> CharacterGlyphs(byte[] font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        for (int s = 0; s < subtables; s++)
        {
            int platform = U16(font, cmap + 4 + 8 * s), encoding = U16(font, cmap + 6 + 8 * s);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + 8 * s));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || U16(font, at) != 4) continue;
            int segments = U16(font, at + 6) / 2;
            int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int i = 0; i < segments; i++)
            {
                int end = U16(font, ends + 2 * i), start = U16(font, starts + 2 * i);
                int delta = (short)U16(font, deltas + 2 * i), offset = U16(font, offsets + 2 * i);
                if (start == 0xFFFF) break;
                for (int c = start; c <= end; c++)
                {
                    int glyph = offset == 0
                        ? (c + delta) & 0xFFFF
                        : U16(font, offsets + 2 * i + offset + 2 * (c - start));
                    if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0) yield return ((char)c, glyph);
                }
            }
            yield break;
        }
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
}
