using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// Draws the object tree back to front into the letterboxed design area: each object's sprites and labels
/// through its world transform, faded by the panels above it and cut to their clip rectangles.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly Canvas _canvas = new();
    private readonly LabelPainter _labels;
    private readonly HashSet<string> _reportedNames = new();
    private readonly Action<string> _log;
    private PixelRect _scissor;

    public SceneRenderer(FontSet font, Action<string> log)
    {
        _labels = new LabelPainter(font);
        _log = log;
    }

    /// <summary>Shapes and glyphs of the last frame.</summary>
    public (int Shapes, int Glyphs) LastFrameCounts { get; private set; }

    /// <summary>Builds the frame's vertices; <see cref="Finish"/> submits them.</summary>
    public void Draw(EngineApp app, Letterbox box)
    {
        _canvas.ShapeCount = 0;
        _labels.GlyphCount = 0;
        var screen = box.DesignToScreen;
        var design = new PixelRect(box.OffsetX, box.OffsetY, box.OffsetX + box.PixelWidth, box.OffsetY + box.PixelHeight).Rounded();
        _scissor = PixelRect.None;
        SetScissor(design);

        var order = app.Tree.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            if (go.IsDestroyed || !HasWidget(go)) continue;
            float alpha = InheritedAlpha(go);
            if (alpha <= 0.002f) continue;
            var clip = ClipOf(go, screen, design);
            if (clip.IsEmpty) continue;
            SetScissor(clip);
            var toScreen = go.WorldMatrix * screen;
            var components = go.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Sprite { IsDestroyed: false } sprite: DrawSprite(sprite, toScreen, alpha); break;
                    case Label { IsDestroyed: false } label: _labels.Draw(label, toScreen, alpha); break;
                }
            }
        }
        LastFrameCounts = (_canvas.ShapeCount, _labels.GlyphCount);
    }

    /// <summary>Ends the frame's clipping, which hands the batch to the driver.</summary>
    public void Finish() => RL.EndScissorMode();

    private void DrawSprite(Sprite sprite, Matrix3x2 toScreen, float alpha)
    {
        float a = sprite.Color.A * alpha;
        if (a <= 0.002f || sprite.SpriteName.Length == 0) return;
        bool known = SpriteArt.TryGet(sprite.SpriteName, out var art);
        float w = sprite.Width > 0 ? sprite.Width : known ? art.Size.X : 100;
        float h = sprite.Height > 0 ? sprite.Height : known ? art.Size.Y : 100;
        _canvas.Begin(toScreen, sprite.Color.WithAlpha(1), a);
        if (sprite.FillAmount < 1f) _canvas.SetFill(sprite.FillDirection, sprite.FillAmount, w, h);
        if (known) art.Paint(_canvas, w, h);
        else
        {
            if (_reportedNames.Add(sprite.SpriteName))
                _log($"no art named '{sprite.SpriteName}' (on '{sprite.gameObject.Path}'); a placeholder is drawn");
            SpriteArt.Placeholder(_canvas, w, h);
        }
    }

    private static bool HasWidget(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Sprite or Label) return true;
        return false;
    }

    private static float InheritedAlpha(GameObject go)
    {
        float alpha = 1f;
        for (var n = go; n != null; n = n.Parent)
            if (n.GetComponent<Panel>() is Panel p) alpha *= Math.Clamp(p.Alpha, 0f, 1f);
        return alpha;
    }

    /// <summary>The design area cut by every clipping panel on the way up (as the bounding box of each, if turned).</summary>
    private static PixelRect ClipOf(GameObject go, Matrix3x2 screen, PixelRect design)
    {
        var rect = design;
        for (var n = go; n != null; n = n.Parent)
        {
            if (n.GetComponent<Panel>() is not { Clipping: true } p) continue;
            var m = n.WorldMatrix * screen;
            float hw = p.ClipWidth / 2, hh = p.ClipHeight / 2;
            var a = Vector2.Transform(new Vector2(-hw, -hh), m);
            var b = Vector2.Transform(new Vector2(hw, -hh), m);
            var c = Vector2.Transform(new Vector2(hw, hh), m);
            var d = Vector2.Transform(new Vector2(-hw, hh), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            rect = rect.Intersect(new PixelRect(min.X, min.Y, max.X, max.Y).Rounded());
        }
        return rect;
    }

    private void SetScissor(PixelRect r)
    {
        if (r == _scissor) return;
        _scissor = r;
        RL.BeginScissorMode((int)r.X0, (int)r.Y0, (int)(r.X1 - r.X0), (int)(r.Y1 - r.Y0));
    }

    private readonly record struct PixelRect(float X0, float Y0, float X1, float Y1)
    {
        public static readonly PixelRect None = new(0, 0, -1, -1);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public PixelRect Rounded() => new(MathF.Floor(X0), MathF.Floor(Y0), MathF.Ceiling(X1), MathF.Ceiling(Y1));
        public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }
}
