using Numora.Engine.Text;
using System.Numerics;
using Numora.Engine.Widgets;
using Raylib_cs;
using EColor = Numora.Engine.Core.Color;

namespace Numora.Engine.Raylib;

/// <summary>
/// Draws labels: lines broken to the label's width when it wraps, aligned left, centre or right inside the
/// label's width, the block centred on the object on the middle of its capitals, with a shadow or an
/// outline (a filled ring of copies) drawn first.
/// </summary>
internal sealed unsafe class LabelPainter
{
    public const float LineSpacing = TextMeasure.LineSpacing;

    private readonly FontSet _font;
    private readonly TextLayout _layout = new();

    public LabelPainter(FontSet font) => _font = font;

    public int GlyphCount { get; set; }

    /// <summary>
    /// Draws a label: its shadow or outline, then its text, at the given opacity in place of the colour's own
    /// (a baked label is painted opaque and faded when it is shown).
    /// </summary>
    public void Paint(Label label, Matrix3x2 toTarget, float opacity = 1f)
    {
        string text = label.Text;
        if (string.IsNullOrEmpty(text) || label.FontSize <= 0) return;
        float size = label.FontSize;
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(toTarget.GetDeterminant()));
        if (pixelsPerUnit * size < 0.5f) return;
        var font = _font.ForPixelSize(size * pixelsPerUnit, text);
        Layout(label);
        var d = label.EffectDistance;
        var effect = label.EffectColor.WithAlpha(label.EffectColor.A * opacity);
        if (label.Effect == LabelEffect.Shadow) Pass(label, font, toTarget, d.X, -d.Y, effect);
        else if (label.Effect is LabelEffect.Outline or LabelEffect.Outline8) Outline(label, font, toTarget, d, pixelsPerUnit, effect);
        Pass(label, font, toTarget, 0, 0, label.Color.WithAlpha(opacity));
    }

    /// <summary>Breaks the label's text into lines (the painter keeps the last layout).</summary>
    public void Layout(Label label) =>
        _layout.Run(label.Text, label.Wrap && label.Width > 0 ? label.Width / label.FontSize : 0, _font);

    /// <summary>
    /// Half the width and height, in the label's units, of everything it draws, shadow or outline included
    /// (after <see cref="Layout"/>).
    /// </summary>
    public Vector2 Reach(Label label)
    {
        float size = label.FontSize;
        var d = label.EffectDistance;
        // A line longer than the label's width runs past one side of it, by the alignment.
        float widest = _layout.MaxWidth * size;
        float half = label.Width > 0 ? MathF.Max(label.Width / 2, widest - label.Width / 2) : widest / 2;
        float reachX = half + MathF.Abs(d.X) + size / 2;
        float reachY = _layout.Count * size * LineSpacing / 2 + MathF.Abs(d.Y) + size / 2;
        return new Vector2(reachX, reachY);
    }

    /// <summary>Largest step in screen pixels between two copies of an outline, below the thinnest stroke.</summary>
    private const float OutlineStepPixels = 1.25f;

    /// <summary>
    /// An outline fills the whole ellipse of the effect distance around every stroke: copies on rings
    /// no more than a pixel or so apart. Eight copies at the full distance leave gaps wherever a stroke
    /// is thinner than the distance (the serifs of "I", the diagonal of "N").
    /// </summary>
    private void Outline(Label label, Font font, Matrix3x2 toScreen, Vector2 d, float pixelsPerUnit, EColor color)
    {
        float reach = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * pixelsPerUnit;
        if (reach <= 0) return;
        int rings = Math.Max(1, (int)MathF.Ceiling(reach / OutlineStepPixels));
        for (int ring = 1; ring <= rings; ring++)
        {
            float k = ring / (float)rings;
            int copies = Math.Max(8, (int)MathF.Ceiling(2 * MathF.PI * reach * k / OutlineStepPixels));
            for (int i = 0; i < copies; i++)
            {
                float a = i * 2 * MathF.PI / copies;
                Pass(label, font, toScreen, MathF.Cos(a) * d.X * k, MathF.Sin(a) * d.Y * k, color);
            }
        }
    }

    private void Pass(Label label, Font font, Matrix3x2 toScreen, float offsetX, float offsetY, EColor color)
    {
        var rgba = new Color(Canvas.Byte(color.R), Canvas.Byte(color.G), Canvas.Byte(color.B), Canvas.Byte(color.A));
        if (rgba.A == 0) return;
        string text = label.Text;
        float size = label.FontSize;
        float blockWidth = label.Width > 0 ? label.Width : _layout.MaxWidth * size;
        float lineStep = size * LineSpacing;
        // The middle line's capitals sit on the object's centre.
        float firstCapY = (_layout.Count - 1) * lineStep / 2;
        float scale = size / font.BaseSize;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        int pad = font.GlyphPadding;

        for (int li = 0; li < _layout.Count; li++)
        {
            var line = _layout[li];
            float lineWidth = line.Width * size;
            float x = label.Alignment switch
            {
                TextAlignment.Left => -blockWidth / 2,
                TextAlignment.Right => blockWidth / 2 - lineWidth,
                _ => -lineWidth / 2,
            } + offsetX;
            float top = firstCapY - li * lineStep + _font.CapCentre * size + offsetY;

            Rlgl.CheckRenderBatchLimit((line.End - line.Start) * 4 + 4);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
            for (int i = line.Start; i < line.End; i++)
            {
                char ch = text[i];
                int g = _font.Index(ch);
                var rec = font.Recs[g];
                if (rec.Width > 0 && ch != ' ')
                {
                    var glyph = font.Glyphs[g];
                    float x0 = x + (glyph.OffsetX - pad) * scale;
                    float x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y0 = top - (glyph.OffsetY - pad) * scale;
                    float y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                    float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                    Corner(x0, y0, u0, v0, toScreen);
                    Corner(x0, y1, u0, v1, toScreen);
                    Corner(x1, y1, u1, v1, toScreen);
                    Corner(x1, y0, u1, v0, toScreen);
                    GlyphCount++;
                }
                x += _font.Advance(ch) * size;
            }
            Rlgl.End();
        }
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
