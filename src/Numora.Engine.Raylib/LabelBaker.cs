using System.Numerics;
using Numora.Engine.Widgets;
using Raylib_cs;

namespace Numora.Engine.Raylib;

/// <summary>
/// Labels drawn once into a texture and then shown as one textured quad: an outlined label is dozens of
/// copies of its glyphs, and most labels stay the same for many frames. A label is drawn again when its
/// text, size, colours or effect change, or when it is shown at a scale its texture does not cover.
/// Textures are premultiplied, so the label can be faded without being drawn again.
/// </summary>
internal sealed class LabelBaker : IDisposable
{
    // Scales are baked in steps of this ratio, so a pulsing label does not bake every frame.
    private const float ScaleStep = 1.06f;
    private const int MaxTexturePixels = 1024;

    private readonly LabelPainter _painter;
    private readonly Dictionary<Label, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _stale = new();
    private int _frame;

    public LabelBaker(LabelPainter painter) => _painter = painter;

    /// <summary>Labels baked (drawn into their textures) so far.</summary>
    public int Bakes { get; private set; }

    private sealed class Baked : Shelved
    {
        public LabelLook Look;
        public float Scale;
        public Vector2 Half;
        // A text that keeps changing (a clock) is drawn straight instead of baked again each time: a bake is a
        // pass of the renderer's own, for one frame's showing.
        public int QuickChanges;
        public long ChangedAt;
        public bool Live;
    }

    // Changed this many times running, each within this many milliseconds of the last, a label is live.
    private const int ChangesToLive = 3;
    private const long QuickChangeMs = 3000;

    /// <summary>Everything that changes how a label looks, apart from its opacity.</summary>
    private readonly record struct LabelLook(string Text, int FontSize, float Width, bool Wrap, TextAlignment Alignment,
        float R, float G, float B, LabelEffect Effect, Core.Color EffectColor, Vector2 EffectDistance)
    {
        public static LabelLook Of(Label l) => new(l.Text, l.FontSize, l.Width, l.Wrap, l.Alignment,
            l.Color.R, l.Color.G, l.Color.B, l.Effect, l.EffectColor, l.EffectDistance);
    }

    /// <summary>
    /// Shows the label, baking it first if it needs to; nothing when it lies outside the clip. While the frame's
    /// bakes are being made together, it is only baked. <paramref name="direct"/> draws it without baking (the first
    /// frame). Returns the half sizes of the local box it covers, zero when it shows nothing.
    /// </summary>
    public Vector2 Draw(Label label, Matrix3x2 toScreen, float alpha, PixelRect clip, SceneRenderer target, bool bakeOnly, bool direct = false)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return default;
        float opacity = label.Color.A * alpha;
        if (opacity <= 0.002f) return default;
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
        if (pixelsPerUnit * label.FontSize < 0.5f) return default;

        var look = LabelLook.Of(label);
        _baked.TryGetValue(label, out var baked);
        bool fits = baked != null && baked.Texture.IsLoaded && baked.Look == look
            && baked.Scale >= pixelsPerUnit * 0.999f && baked.Scale <= pixelsPerUnit * ScaleStep * 1.001f;
        if (!fits && baked != null && baked.Texture.IsLoaded && baked.Look.Text != look.Text && !baked.Live)
        {
            long now = Environment.TickCount64;
            baked.QuickChanges = now - baked.ChangedAt < QuickChangeMs ? baked.QuickChanges + 1 : 1;
            baked.ChangedAt = now;
            if (baked.QuickChanges >= ChangesToLive)
            {
                baked.Live = true;
                baked.Texture.Unload();
            }
        }
        if (baked is { Live: true }) baked.LastUsed = _frame;
        if (!fits)
        {
            _painter.Layout(label);
            var reach = _painter.Reach(label);
            if (!SceneRenderer.Reaches(toScreen, reach.X, reach.Y, clip)) return default;
            float scale = BakedTexture.Step(pixelsPerUnit, ScaleStep);
            int w = (int)MathF.Ceiling(reach.X * 2 * scale), h = (int)MathF.Ceiling(reach.Y * 2 * scale);
            if (direct || baked is { Live: true } || w > MaxTexturePixels || h > MaxTexturePixels)
            {
                // Too big to keep: drawn directly, as the painter would.
                if (bakeOnly) return reach;
                target.SetScissor(clip);
                DrawDirect(label, toScreen, opacity, target);
                return reach;
            }
            baked ??= new Baked();
            _baked[label] = baked;
            if (!Bake(label, baked, look, scale, w, h, target))
            {
                if (bakeOnly) return reach;
                target.SetScissor(clip);
                DrawDirect(label, toScreen, opacity, target);
                return reach;
            }
        }
        else if (!SceneRenderer.Reaches(toScreen, baked!.Half.X, baked.Half.Y, clip)) return default;

        baked.LastUsed = _frame;
        if (bakeOnly || target.Hidden(toScreen, baked.Half.X, baked.Half.Y, clip)) return baked.Half;
        target.SetScissor(clip);
        byte a = Canvas.Byte(opacity);
        baked.Texture.Show(baked.Half.X, baked.Half.Y, toScreen, a, a, a, a, target);
        return baked.Half;
    }

    private void DrawDirect(Label label, Matrix3x2 toScreen, float opacity, SceneRenderer target)
    {
        target.Blend(BlendMode.Alpha);
        _painter.Paint(label, toScreen, opacity);
    }

    private bool Bake(Label label, Baked baked, LabelLook look, float scale, int w, int h, SceneRenderer target)
    {
        if (!baked.Texture.TryBegin(w, h, scale, target, out var toTexture)) return false;
        baked.Look = look;
        baked.Scale = scale;
        baked.Half = new Vector2(w / 2f / scale, h / 2f / scale);
        _painter.Paint(label, toTexture);
        baked.Texture.End(target);
        Bakes++;
        return true;
    }

    /// <summary>Ends a frame: textures not shown for a while are let go.</summary>
    public void EndFrame() => Shelved.Sweep(_baked, _stale, ++_frame);

    /// <summary>Gives back the places of what was not shown in this frame or the last.</summary>
    public void LetGoUnshown() => Shelved.LetGoUnshown(_baked, _frame);

    public void Dispose() => Shelved.Clear(_baked);
}
