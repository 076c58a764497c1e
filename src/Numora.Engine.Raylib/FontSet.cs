using System.Runtime.InteropServices;
using Numora.Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// One typeface at several pixel sizes, so text is drawn from glyphs close to its size on screen and stays
/// crisp at any window size. A size holds only the glyphs text has asked of it so far, and is made again
/// with more when new text needs them: a whole character set at the large sizes is tens of MiB of texture
/// for a handful of titles and numbers. Every size indexes its glyphs like the reference size, so a
/// glyph's index is the same in all of them. Layout uses the reference size's advances, so lines break
/// the same way whatever the window size.
/// </summary>
internal sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    private static readonly int[] PixelSizes = { 20, 32, 48, 72, 108, 160, 240 };
    private const int ReferenceSize = 72;
    // raylib's own spacing around each glyph in a font texture, so smoothing never reads a neighbour.
    private const int GlyphPadding = 4;

    // The font file is read again whenever a size is made, not kept: 650 KiB held for a few glyphs a screen adds.
    private readonly string? _file;
    private readonly int[] _codepoints;
    private readonly Sized?[] _sizes = new Sized?[PixelSizes.Length];
    private readonly int[] _ascii = new int[128];
    private readonly Dictionary<int, int> _others = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly Action<string> _log;
    private readonly float[] _advances;
    private readonly Font _builtInFont;
    private readonly bool _builtIn;
    private readonly int _fallback;
    private readonly List<int> _wanted = new();

    /// <summary>A pixel size and which glyphs its texture holds.</summary>
    private sealed class Sized(int pixels, int glyphs)
    {
        public readonly int Pixels = pixels;
        public readonly bool[] Has = new bool[glyphs];
        public Font Font;
        /// <summary>The size has a texture of its own (Font is raylib's to unload).</summary>
        public bool Made;
        /// <summary>The size could not be made; the reference size stands in for it.</summary>
        public bool Failed;
    }

    /// <summary>Every character the game prints (the engine's drawn set).</summary>
    public static int[] GameCharacters() => DrawnCharacters.All();

    public FontSet(string? path, Action<string> log) : this(path, log, builtInWhenUnreadable: true) { }

    /// <summary>
    /// The typeface of a font file, on any thread, before the window is open: it makes no texture until text
    /// is drawn. Null when the file cannot be read as a font (the window's built-in font stands in then).
    /// </summary>
    public static FontSet? FromFile(string? path, Action<string> log)
    {
        var set = new FontSet(path, log, builtInWhenUnreadable: false);
        return set._file != null ? set : null;
    }

    private FontSet(string? path, Action<string> log, bool builtInWhenUnreadable)
    {
        _log = log;
        _codepoints = GameCharacters();
        Array.Fill(_ascii, -1);
        if (path != null && File.Exists(path)) _file = path;
        var metrics = _file != null ? ReferenceMetrics() : null;
        if (metrics != null)
        {
            (_advances, float capCentre) = metrics.Value;
            CapCentre = capCentre;
            for (int i = 0; i < _codepoints.Length; i++) Map(_codepoints[i], i);
        }
        else if (!builtInWhenUnreadable)
        {
            _file = null;
            _advances = [];
        }
        else
        {
            log($"font {(path ?? "(none)")} could not be loaded; text uses the built-in font");
            _file = null;
            _builtIn = true;
            _builtInFont = RL.GetFontDefault();
            _advances = new float[_builtInFont.GlyphCount];
            for (int i = 0; i < _builtInFont.GlyphCount; i++)
            {
                Map(_builtInFont.Glyphs[i].Value, i);
                float adv = _builtInFont.Glyphs[i].AdvanceX;
                if (adv == 0) adv = _builtInFont.Recs[i].Width;
                _advances[i] = (adv + 1) / _builtInFont.BaseSize;
            }
            var h = _builtInFont.Glyphs[_ascii['H']];
            CapCentre = (h.OffsetY + _builtInFont.Recs[_ascii['H']].Height / 2f) / _builtInFont.BaseSize;
        }
        _fallback = _ascii['?'] >= 0 ? _ascii['?'] : 0;
    }

    private void Map(int codepoint, int index)
    {
        if (codepoint is >= 0 and < 128) _ascii[codepoint] = index;
        else _others.TryAdd(codepoint, index);
    }

    /// <summary>Advances and the capitals' middle, from every glyph at the reference size; null when the file is no font.</summary>
    private (float[] Advances, float CapCentre)? ReferenceMetrics()
    {
        var glyphs = LoadGlyphs(ReferenceSize, _codepoints);
        if (glyphs == null) return null;
        try
        {
            var advances = new float[_codepoints.Length];
            float capCentre = 0;
            for (int i = 0; i < _codepoints.Length; i++)
            {
                var g = glyphs[i];
                float adv = g.AdvanceX;
                if (adv == 0) adv = g.Image.Width;
                advances[i] = adv / ReferenceSize;
                if (_codepoints[i] == 'H') capCentre = (g.OffsetY + g.Image.Height / 2f) / ReferenceSize;
            }
            return (advances, capCentre);
        }
        finally { RL.UnloadFontData(glyphs, _codepoints.Length); }
    }

    /// <summary>Each codepoint's glyph drawn at this size, or null when the file cannot be read as a font.</summary>
    private GlyphInfo* LoadGlyphs(int pixels, int[] codepoints)
    {
        // Read into native memory and let go at once, so the managed heap keeps no large array for a collection to find.
        byte* file = null;
        try
        {
            using var stream = new FileStream(_file!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            int length = checked((int)stream.Length);
            file = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
            stream.ReadExactly(new Span<byte>(file, length));
            fixed (int* cps = codepoints)
                return RL.LoadFontData(file, length, pixels, cps, codepoints.Length, FontType.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            _log($"font {_file}: {e.Message}");
            return null;
        }
        finally { NativeMemory.Free(file); }
    }

    public bool IsBuiltIn => _builtIn;

    /// <summary>From the top of a line to the middle of its capitals and digits, in units of the font size.</summary>
    public float CapCentre { get; }

    /// <summary>The glyph index of a character; characters the font lacks show as '?' and are logged once.</summary>
    public int Index(int codepoint)
    {
        int i = Find(codepoint);
        if (i >= 0) return i;
        if (codepoint != '\n' && _reportedMissing.Add(codepoint)) _log($"the font has no glyph for U+{codepoint:X4}; it shows as '?'");
        return _fallback;
    }

    private int Find(int codepoint) => codepoint is >= 0 and < 128 ? _ascii[codepoint] : _others.GetValueOrDefault(codepoint, -1);

    public float Advance(char ch) => _advances[Index(ch)] + LetterSpacing;

    /// <summary>Extra room after each letter, in units of the font size.</summary>
    public float LetterSpacing { get; init; }

    /// <summary>The size to draw text that is this many pixels high, holding every glyph the text needs.</summary>
    public Font ForPixelSize(float pixels, string text)
    {
        if (_builtIn) return _builtInFont;
        int slot = PixelSizes.Length - 1;
        for (int i = 0; i < PixelSizes.Length; i++)
            if (PixelSizes[i] >= pixels * 0.9f) { slot = i; break; }
        return InSlot(slot, text);
    }

    private Font InSlot(int slot, string text)
    {
        var sized = _sizes[slot] ??= new Sized(PixelSizes[slot], _codepoints.Length);
        if (!sized.Failed && !Holds(sized, text)) Make(sized, text);
        if (!sized.Failed) return sized.Font;
        // A size that cannot be made is stood in for by the reference size, and that one by a font that draws nothing.
        int reference = Array.IndexOf(PixelSizes, ReferenceSize);
        return slot != reference ? InSlot(reference, text) : sized.Font;
    }

    private bool Holds(Sized sized, string text)
    {
        if (!sized.Made) return false;
        foreach (char ch in text)
            if (ch != '\n' && !sized.Has[Index(ch)]) return false;
        return true;
    }

    /// <summary>Draws the size again with the glyphs it had and those the text adds.</summary>
    private void Make(Sized sized, string text)
    {
        foreach (char ch in text)
        {
            if (ch == '\n') continue;
            sized.Has[Index(ch)] = true;
            // Numbers change all the time (timers, scores): one digit brings all ten.
            if (ch is >= '0' and <= '9') for (char d = '0'; d <= '9'; d++) sized.Has[Index(d)] = true;
        }
        _wanted.Clear();
        for (int i = 0; i < sized.Has.Length; i++) if (sized.Has[i]) _wanted.Add(_codepoints[i]);
        var made = Load(sized.Pixels, _wanted.ToArray());
        if (sized.Made)
        {
            // Quads already batched may still sample the old texture.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(sized.Font);
        }
        sized.Made = made != null;
        sized.Failed = made == null;
        sized.Font = made ?? Blank();
        if (sized.Failed) _log($"the font could not be drawn at {sized.Pixels} pixels");
    }

    /// <summary>
    /// A font texture of the given codepoints, with glyph and place arrays indexed like the reference size
    /// (a glyph it lacks has an empty place); null when it cannot be made.
    /// </summary>
    private Font? Load(int pixels, int[] codepoints)
    {
        var glyphs = LoadGlyphs(pixels, codepoints);
        if (glyphs == null) return null;
        for (int j = 0; j < codepoints.Length; j++)
            if (codepoints[j] == DivisionSign) glyphs[j] = WithDotsApart(glyphs[j], pixels);
        var font = Blank();
        font.BaseSize = pixels;
        var texture = Pack(glyphs, codepoints.Length, out var places);
        for (int j = 0; j < codepoints.Length; j++)
        {
            int i = Find(codepoints[j]);
            // Text is drawn from the texture alone; the glyph's own image is not kept.
            RL.UnloadImage(glyphs[j].Image);
            glyphs[j].Image = default;
            font.Glyphs[i] = glyphs[j];
            font.Recs[i] = places[j];
        }
        RL.MemFree(glyphs);
        if (texture.Id == 0)
        {
            RL.MemFree(font.Glyphs);
            RL.MemFree(font.Recs);
            return null;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        font.Texture = texture;
        return font;
    }

    private const char DivisionSign = '÷';
    /// <summary>The least room between the division sign's dots and its bar, in units of the size and in pixels.</summary>
    private const float DivisionGap = 0.08f;
    private const int DivisionGapPixels = 2;

    /// <summary>
    /// The division sign with its dots moved off its bar to <see cref="DivisionGap"/>, the bar where it was. Andika
    /// sets them a fiftieth of an em apart, under a pixel below 48 pixels and none at 20, so at a small window's sizes
    /// the sign reads as a plus (an outline closes what gap is left). A sign with no bar and dots is left as it is.
    /// </summary>
    private static GlyphInfo WithDotsApart(GlyphInfo glyph, int pixels)
    {
        var im = glyph.Image;
        if (im.Data == null || im.Format != PixelFormat.UncompressedGrayscale || im.Width <= 0 || im.Height < 3) return glyph;
        var src = (byte*)im.Data;
        int w = im.Width, h = im.Height;
        int Inked(int row, int over)
        {
            int n = 0;
            for (int c = 0; c < w; c++) if (src[row * w + c] > over) n++;
            return n;
        }
        // The bar is the rows inked across most of the width, its smoothed edges with it.
        int barTop = -1, barBottom = -1;
        for (int r = 0; r < h; r++)
            if (Inked(r, 64) >= w * 0.6f)
            {
                if (barTop < 0) barTop = r;
                barBottom = r;
            }
        if (barTop <= 0 || barBottom >= h - 1) return glyph;
        int above = barTop - 1, below = barBottom + 1;
        while (above >= 0 && Inked(above, 32) == 0) above--;
        while (below < h && Inked(below, 32) == 0) below++;
        if (above < 0 || below >= h) return glyph;
        int want = Math.Max(DivisionGapPixels, (int)MathF.Round(pixels * DivisionGap));
        int addTop = Math.Max(0, want - (barTop - 1 - above)), addBottom = Math.Max(0, want - (below - barBottom - 1));
        if (addTop + addBottom == 0) return glyph;

        int height = h + addTop + addBottom;
        var spaced = (byte*)RL.MemAlloc((uint)(w * height));
        NativeMemory.Clear(spaced, (nuint)(w * height));
        int barRows = barBottom - barTop + 1;
        Buffer.MemoryCopy(src, spaced, w * height, w * barTop);
        Buffer.MemoryCopy(src + w * barTop, spaced + w * (barTop + addTop), w * (height - barTop - addTop), w * barRows);
        Buffer.MemoryCopy(src + w * (barBottom + 1), spaced + w * (barTop + addTop + barRows + addBottom), w * (h - barBottom - 1), w * (h - barBottom - 1));
        RL.UnloadImage(im);
        glyph.Image = new Image { Data = spaced, Width = w, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        // The image grew upwards by the rows added above the bar.
        glyph.OffsetY -= addTop;
        return glyph;
    }

    /// <summary>
    /// Lays the glyphs' images out in rows, each with empty padding around it, and makes the texture of them
    /// just as tall as the rows need (raylib's own layout guesses a size, and too small a guess drops glyphs).
    /// Coverage goes into alpha under white, as raylib's font textures have it.
    /// </summary>
    private static Texture2D Pack(GlyphInfo* glyphs, int count, out Rectangle[] places)
    {
        places = new Rectangle[count];
        const int p = GlyphPadding;
        long area = 0;
        int widest = 0;
        for (int j = 0; j < count; j++)
        {
            var im = glyphs[j].Image;
            area += (long)(im.Width + 2 * p) * (im.Height + 2 * p);
            widest = Math.Max(widest, im.Width + 2 * p);
        }
        int width = 64;
        while ((long)width * width < area || width < widest) width *= 2;
        int x = 0, y = 0, row = 0;
        for (int j = 0; j < count; j++)
        {
            var im = glyphs[j].Image;
            if (x + im.Width + 2 * p > width) { y += row; x = 0; row = 0; }
            places[j] = new Rectangle(x + p, y + p, im.Width, im.Height);
            x += im.Width + 2 * p;
            row = Math.Max(row, im.Height + 2 * p);
        }
        int height = Math.Max(1, y + row);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 2));
        try
        {
            for (int i = 0; i < width * height; i++) pixels[2 * i] = 255;
            for (int j = 0; j < count; j++)
            {
                var im = glyphs[j].Image;
                if (im.Data == null || im.Format != PixelFormat.UncompressedGrayscale) continue;
                var src = (byte*)im.Data;
                int px = (int)places[j].X, py = (int)places[j].Y;
                for (int r = 0; r < im.Height; r++)
                    for (int col = 0; col < im.Width; col++)
                        pixels[((py + r) * width + px + col) * 2 + 1] = src[r * im.Width + col];
            }
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return RL.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(pixels); }
    }

    /// <summary>A font with every glyph's place empty (nothing is drawn), on the built-in font's texture.</summary>
    private Font Blank()
    {
        int count = _codepoints.Length;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var places = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        NativeMemory.Clear(glyphs, (nuint)(count * sizeof(GlyphInfo)));
        NativeMemory.Clear(places, (nuint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++) glyphs[i].Value = _codepoints[i];
        return new Font
        {
            BaseSize = ReferenceSize, GlyphCount = count, GlyphPadding = GlyphPadding,
            Texture = RL.GetFontDefault().Texture, Recs = places, Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] is { Made: true } sized) RL.UnloadFont(sized.Font);
            else if (_sizes[i] is { Failed: true } blank)
            {
                // The built-in font's texture is raylib's own; only the arrays are this set's.
                RL.MemFree(blank.Font.Glyphs);
                RL.MemFree(blank.Font.Recs);
            }
            _sizes[i] = null;
        }
    }
}
