using Numora.Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// One typeface baked at several pixel sizes, each loaded on first use, so text is drawn from an atlas
/// close to its size on screen and stays crisp at any window size. Every size carries the same characters
/// in the same order, so a glyph's index is the same in all of them. Layout uses one reference size, so
/// lines break the same way whatever the window size.
/// </summary>
internal sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    private static readonly int[] PixelSizes = { 20, 32, 48, 72, 108, 160, 240 };
    private const int ReferenceSize = 72;

    private readonly string? _path;
    private readonly int[] _codepoints;
    private readonly Font?[] _sizes = new Font?[PixelSizes.Length];
    private readonly int[] _ascii = new int[128];
    private readonly Dictionary<int, int> _others = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly Action<string> _log;
    private readonly Font _reference;
    private readonly bool _builtIn;
    private readonly int _fallback;

    /// <summary>Every character the game prints: Latin text, typographic punctuation and the arithmetic signs.</summary>
    public static int[] GameCharacters()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0x17F);     // Latin-1 (with × and ÷) and Latin Extended-A, for players' names
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        Range(0x2190, 0x2193);  // arrows
        list.AddRange(new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212, 0x2248, 0x2260, 0x2264, 0x2265, 0x2713 });
        return list.ToArray();
    }

    public FontSet(string? path, Action<string> log)
    {
        _log = log;
        _codepoints = GameCharacters();
        if (path != null && File.Exists(path))
        {
            _path = path;
            var reference = Load(ReferenceSize);
            if (reference != null)
            {
                _reference = reference.Value;
                _sizes[Array.IndexOf(PixelSizes, ReferenceSize)] = reference;
            }
            else _path = null;
        }
        if (_path == null)
        {
            log($"font {(path ?? "(none)")} could not be loaded; text uses the built-in font");
            _reference = RL.GetFontDefault();
            _builtIn = true;
        }
        Array.Fill(_ascii, -1);
        for (int i = 0; i < _reference.GlyphCount; i++)
        {
            int cp = _reference.Glyphs[i].Value;
            if (cp is >= 0 and < 128) _ascii[cp] = i;
            else _others.TryAdd(cp, i);
        }
        _fallback = _ascii['?'] >= 0 ? _ascii['?'] : 0;
        var h = _reference.Glyphs[Index('H')];
        var rec = _reference.Recs[Index('H')];
        CapCentre = (h.OffsetY + rec.Height / 2f) / _reference.BaseSize;
    }

    public bool IsBuiltIn => _builtIn;

    /// <summary>From the top of a line to the middle of its capitals and digits, in units of the font size.</summary>
    public float CapCentre { get; }

    /// <summary>The glyph index of a character; characters the font lacks show as '?' and are logged once.</summary>
    public int Index(int codepoint)
    {
        int i = codepoint is >= 0 and < 128 ? _ascii[codepoint] : _others.GetValueOrDefault(codepoint, -1);
        if (i >= 0) return i;
        if (codepoint != '\n' && _reportedMissing.Add(codepoint)) _log($"the font has no glyph for U+{codepoint:X4}; it shows as '?'");
        return _fallback;
    }

    public float Advance(char ch)
    {
        int i = Index(ch);
        float adv = _reference.Glyphs[i].AdvanceX;
        if (adv == 0) adv = _reference.Recs[i].Width;
        return (adv + (_builtIn ? 1 : 0)) / _reference.BaseSize;
    }

    /// <summary>The baked size to draw text that is this many pixels high.</summary>
    public Font ForPixelSize(float pixels)
    {
        if (_builtIn) return _reference;
        int slot = PixelSizes.Length - 1;
        for (int i = 0; i < PixelSizes.Length; i++)
            if (PixelSizes[i] >= pixels * 0.9f) { slot = i; break; }
        if (_sizes[slot] is Font ready) return ready;
        var loaded = Load(PixelSizes[slot]);
        _sizes[slot] = loaded ?? _reference;
        return _sizes[slot]!.Value;
    }

    private Font? Load(int size)
    {
        var font = RL.LoadFontEx(_path!, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount != _codepoints.Length || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Text is drawn from the texture; the glyphs' own images are a second copy of it in memory, needed by nothing.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return font;
    }

    public void Dispose()
    {
        if (_builtIn) return;
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] is Font f && (i == Array.IndexOf(PixelSizes, ReferenceSize) || f.Texture.Id != _reference.Texture.Id))
                RL.UnloadFont(f);
            _sizes[i] = null;
        }
    }
}
