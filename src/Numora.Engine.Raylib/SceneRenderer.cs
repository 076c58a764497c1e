using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// Draws the object tree back to front into the letterboxed design area: each object's sprites and labels
/// through its world transform, faded by the panels above it and cut to their clip rectangles.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Canvas _canvas = new();
    private readonly LabelPainter _labels;
    private readonly LabelBaker _baker;
    private readonly SpriteBaker _art;

    /// <summary>Where baked art and labels are kept, so a frame of them is drawn from one texture.</summary>
    internal TextureAtlas Atlas { get; } = new();
    private BlendMode _blend = BlendMode.Alpha;
    private bool _preparing, _baking;
    private readonly HashSet<string> _reportedNames = new();
    private readonly Action<string> _log;
    private PixelRect _scissor;
    // Where nothing needs cutting (the design area, the bars being painted over the rest last), and whether
    // raylib's clipping is on.
    private PixelRect _unclipped, _lastWindow = PixelRect.None;
    private int _clearsLeft;
    private bool _clipping;
    private Inherited[] _above = new Inherited[32];
    private int _top;
    private readonly Occlusion _covers = new();
    // The object being drawn, by its place in the draw order.
    private int _at;
    private int _hidden;

    /// <summary>What an object passes to the objects below it: its fading and its clip rectangle on screen.</summary>
    private readonly record struct Inherited(GameObject Node, float Alpha, PixelRect Clip);

    public SceneRenderer(FontSet font, Action<string> log)
    {
        _labels = new LabelPainter(font);
        _baker = new LabelBaker(_labels);
        _art = new SpriteBaker(_canvas);
        Atlas.Reclaim = () =>
        {
            _art.LetGoUnshown();
            _baker.LetGoUnshown();
        };
        _log = log;
    }

    /// <summary>Shapes and glyphs of the last frame.</summary>
    public (int Shapes, int Glyphs) LastFrameCounts { get; private set; }

    /// <summary>Sprites and labels the last frame left out, wholly hidden under opaque rectangles drawn later.</summary>
    public int LastFrameHidden { get; private set; }

    /// <summary>
    /// Batches the last frame handed to the driver outside bakes: raylib draws what it has batched whenever
    /// clipping, blending or the target changes, and each batch is draw calls that a software renderer sets up
    /// on the drawing thread.
    /// </summary>
    public int LastFrameFlushes { get; private set; }
    private int _flushes;
    // Whether anything was batched since raylib last drew.
    private bool _pending;

    /// <summary>
    /// Builds the frame's vertices over the white design area, with the bars around it; <see cref="Finish"/>
    /// submits them.
    /// </summary>
    public void Draw(EngineApp app, Letterbox box, Raylib_cs.Color bars)
    {
        _canvas.ShapeCount = 0;
        _labels.GlyphCount = 0;
        _hidden = 0;
        _flushes = 0;
        _pending = false;
        _covers.Clear();
        var screen = box.DesignToScreen;
        _art.DesignScale = MathF.Sqrt(MathF.Abs(screen.GetDeterminant()));
        Atlas.Fit(box.PixelWidth * box.PixelHeight);
        var design = new PixelRect(box.OffsetX, box.OffsetY, box.OffsetX + box.PixelWidth, box.OffsetY + box.PixelHeight).Rounded();
        var window = new PixelRect(0, 0, box.PixelWidth + 2 * box.OffsetX, box.PixelHeight + 2 * box.OffsetY).Rounded();
        _scissor = PixelRect.None;
        _blend = BlendMode.Alpha;
        RL.BeginBlendMode(BlendMode.Alpha);

        // Everything new is baked first, in one go (each switch between the window and the atlas makes the
        // driver finish what it was given), and then the frame is drawn.
        // The first pass also finds the opaque rectangles, so the second leaves out what they hide.
        _preparing = true;
        Prepare(app.Tree.DrawOrder, screen, design);
        EndBake();
        _preparing = false;

        // The window is not cleared: the base (or the covers hiding it) and the bars paint every pixel. The
        // software renderer keeps, in scenes it has finished with, the atlas as drawn into; sampling it then
        // hands over what the frame has so far, so a clear ahead of it would be a pass of its own every frame.
        // A window just resized has its buffers made again as it is shown: the frames drawn at the new size
        // before and after that are cleared, since quads drawn then can miss rows of them.
        if (window != _lastWindow) _clearsLeft = 2;
        _lastWindow = window;
        bool painted = Atlas.IsMade;
        _unclipped = painted ? design : window;
        if (!painted || _clearsLeft > 0) RL.ClearBackground(bars);
        if (_clearsLeft > 0) _clearsLeft--;
        SetScissor(design);
        if (!_covers.Hides(-1, design)) DrawBase(design);
        for (int k = 0; k < _shownCount; k++)
        {
            ref readonly var shown = ref _shown[k];
            DrawWidgets(shown.At, shown.Own, shown.ToScreen);
        }
        if (painted)
        {
            // Over whatever spilled out of the design area, as its clip would have cut it.
            SetScissor(window);
            Blend(BlendMode.AlphaPremultiply);
            Fill(new PixelRect(window.X0, window.Y0, window.X1, design.Y0), bars);
            Fill(new PixelRect(window.X0, design.Y1, window.X1, window.Y1), bars);
            Fill(new PixelRect(window.X0, design.Y0, design.X0, design.Y1), bars);
            Fill(new PixelRect(design.X1, design.Y0, window.X1, design.Y1), bars);
        }
        // Not to keep the objects of a screen that has gone.
        Array.Clear(_shown, 0, _shownCount);
        LastFrameCounts = (_canvas.ShapeCount, _labels.GlyphCount);
        LastFrameHidden = _hidden;
    }

    /// <summary>
    /// The white design area under everything, in the atlas's batch when there is one (its white patch,
    /// blended as what is shown from it), so a frame is one batch instead of switching blending after it.
    /// </summary>
    private void DrawBase(PixelRect design)
    {
        if (!Atlas.IsMade)
        {
            RL.DrawRectangle((int)design.X0, (int)design.Y0, (int)(design.X1 - design.X0), (int)(design.Y1 - design.Y0), Raylib_cs.Color.White);
            _pending = true;
            return;
        }
        Blend(BlendMode.AlphaPremultiply);
        Fill(design, Raylib_cs.Color.White);
    }

    /// <summary>An opaque rectangle from the atlas's white patch.</summary>
    private void Fill(PixelRect r, Raylib_cs.Color c)
    {
        if (r.IsEmpty) return;
        var uv = Atlas.WhiteUv;
        UprightQuad.Draw(Atlas.TextureId, r.X0, r.Y0, r.X1, r.Y1, uv.X, uv.Y, uv.X, uv.Y, c);
    }

    /// <summary>An object the first pass found something to draw on: its place in the draw order, what it inherits and its transform.</summary>
    private readonly record struct Shown(int At, Inherited Own, Matrix3x2 ToScreen);

    // The objects with something to draw, found by the first pass, so the second visits only them.
    private Shown[] _shown = new Shown[64];
    private int _shownCount;

    private void Prepare(IReadOnlyList<GameObject> order, Matrix3x2 screen, PixelRect design)
    {
        // The draw order lists parents before their children, so what each object inherits (its panels'
        // fading and clipping) is its parent's, kept on a stack of the objects above the current one.
        _top = 0;
        _shownCount = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            while (_top > 0 && _above[_top - 1].Node != go.Parent) _top--;
            var inherited = _top > 0 ? _above[_top - 1] : new Inherited(null!, 1f, design);
            var own = Own(go, inherited, screen);
            if (_top == _above.Length) Array.Resize(ref _above, _above.Length * 2);
            _above[_top++] = own;

            if (go.IsDestroyed || own.Alpha <= 0.002f || own.Clip.IsEmpty || !HasWidget(go)) continue;
            var toScreen = go.WorldMatrix * screen;
            if (_shownCount == _shown.Length) Array.Resize(ref _shown, _shown.Length * 2);
            _shown[_shownCount++] = new Shown(i, own, toScreen);
            DrawWidgets(i, own, toScreen);
        }
    }

    private void DrawWidgets(int at, Inherited own, Matrix3x2 toScreen)
    {
        _at = at;
        var components = own.Node.Components;
        for (int c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case Sprite { IsDestroyed: false } sprite: DrawSprite(sprite, toScreen, own); break;
                case Label { IsDestroyed: false } label: _baker.Draw(label, toScreen, own.Alpha, own.Clip, this, _preparing); break;
            }
        }
    }

    /// <summary>Ends the frame's clipping and blending, which hands the batch to the driver.</summary>
    public void Finish()
    {
        HandOver();
        if (_blend != BlendMode.Alpha)
        {
            _blend = BlendMode.Alpha;
            RL.BeginBlendMode(BlendMode.Alpha);
        }
        EndClipping();
        LastFrameFlushes = _flushes;
        _baker.EndFrame();
        _art.EndFrame();
        Atlas.EndFrame();
    }

    /// <summary>Labels and art drawn into their textures so far.</summary>
    public (int Labels, int Art) Bakes => (_baker.Bakes, _art.Bakes);

    /// <summary>Switches how what follows is blended (baked labels hold premultiplied colour).</summary>
    internal void Blend(BlendMode mode)
    {
        // Called before each thing drawn, so what follows is batched.
        if (mode != _blend)
        {
            HandOver();
            _blend = mode;
            RL.BeginBlendMode(mode);
        }
        _pending = true;
    }

    private void HandOver()
    {
        if (!_pending) return;
        _pending = false;
        _flushes++;
    }

    /// <summary>Starts drawing into the atlas, unless already at it; the window's clip is lifted meanwhile.</summary>
    internal void BeginBake()
    {
        if (_baking) return;
        Atlas.EnsureMade();
        EndClipping();
        HandOver();
        RL.BeginTextureMode(Atlas.Texture);
        _baking = true;
    }

    /// <summary>Back to the window after a bake, except while the frame's bakes are being made together.</summary>
    internal void EndBakeUnlessPreparing()
    {
        if (!_preparing) EndBake();
    }

    private void EndBake()
    {
        if (!_baking) return;
        _art.BakeWaiting(Atlas);
        _baking = false;
        RL.EndTextureMode();
        ResumeScissor();
    }

    private void ResumeScissor()
    {
        var r = _scissor;
        _scissor = PixelRect.None;
        SetScissor(r);
        // Baking changed the blending too.
        RL.BeginBlendMode(_blend);
    }

    public void Dispose()
    {
        _baker.Dispose();
        _art.Dispose();
        Atlas.Dispose();
    }

    private void DrawSprite(Sprite sprite, Matrix3x2 toScreen, Inherited own)
    {
        float a = sprite.Color.A * own.Alpha;
        if (a <= 0.002f || sprite.SpriteName.Length == 0) return;
        bool known = SpriteArt.TryGet(sprite.SpriteName, out var art);
        float w = sprite.Width > 0 ? sprite.Width : known ? art.Size.X : 100;
        float h = sprite.Height > 0 ? sprite.Height : known ? art.Size.Y : 100;
        // A little beyond its rectangle, for art whose shadow or glow spills over the edge.
        if (!Reaches(toScreen, w * 0.6f, h * 0.6f, own.Clip) || Hidden(toScreen, w * 0.6f, h * 0.6f, own.Clip)) return;
        if (known && SpriteBaker.Suits(sprite, sprite.SpriteName))
        {
            if (_preparing) { _art.Prepare(art, sprite.SpriteName, w, h, toScreen, this); return; }
            SetScissor(own.Clip);
            if (_art.TryDraw(art, sprite.SpriteName, w, h, toScreen, sprite.Color, a, this)) return;
        }
        if (_preparing)
        {
            // Plain opaque rectangles (backgrounds, bands) hide what was drawn before them.
            if (sprite.SpriteName == "white" && sprite.FillAmount >= 1f && a >= 1f)
                _covers.Add(_at, Occlusion.Filled(toScreen, w / 2, h / 2, own.Clip));
            // Shapes take their colour from the atlas.
            if (!Atlas.IsMade) BeginBake();
            return;
        }
        SetScissor(own.Clip);
        Blend(BlendMode.AlphaPremultiply);
        _canvas.Begin(toScreen, sprite.Color.WithAlpha(1), a, Atlas.TextureId, Atlas.WhiteUv);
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

    private static Inherited Own(GameObject go, Inherited parent, Matrix3x2 screen)
    {
        if (go.IsDestroyed) return parent with { Node = go, Alpha = 0 };
        if (go.GetComponent<Panel>() is not Panel p) return parent with { Node = go };
        float alpha = parent.Alpha * Math.Clamp(p.Alpha, 0f, 1f);
        var clip = parent.Clip;
        if (p.Clipping && alpha > 0.002f)
        {
            // Cut to the panel's rectangle (its bounding box, if turned).
            var (min, max) = ScreenBox(go.WorldMatrix * screen, p.ClipWidth / 2, p.ClipHeight / 2);
            clip = clip.Intersect(new PixelRect(min.X, min.Y, max.X, max.Y).Rounded());
        }
        return new Inherited(go, alpha, clip);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Matrix3x2 m, float hw, float hh)
    {
        var a = Vector2.Transform(new Vector2(-hw, -hh), m);
        var b = Vector2.Transform(new Vector2(hw, -hh), m);
        var c = Vector2.Transform(new Vector2(hw, hh), m);
        var d = Vector2.Transform(new Vector2(-hw, hh), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether a rectangle of half sizes hw x hh about the object's centre touches the clip at all.</summary>
    internal static bool Reaches(Matrix3x2 toScreen, float hw, float hh, PixelRect clip)
    {
        var (min, max) = ScreenBox(toScreen, hw, hh);
        return max.X >= clip.X0 && min.X <= clip.X1 && max.Y >= clip.Y0 && min.Y <= clip.Y1;
    }

    /// <summary>
    /// Whether a rectangle of half sizes hw x hh about the object being drawn lies wholly under opaque
    /// rectangles drawn after it (known once the frame's first pass has found them).
    /// </summary>
    internal bool Hidden(Matrix3x2 toScreen, float hw, float hh, PixelRect clip)
    {
        if (_preparing) return false;
        var (min, max) = ScreenBox(toScreen, hw, hh);
        if (!_covers.Hides(_at, new PixelRect(min.X, min.Y, max.X, max.Y).Intersect(clip))) return false;
        _hidden++;
        return true;
    }

    /// <summary>
    /// Clips what follows to the rectangle; labels call it once they know they are drawn. A clip that holds
    /// the whole design area cuts nothing the bars do not cover, so the window is left unclipped instead:
    /// each change of clip hands the batch to the driver.
    /// </summary>
    internal void SetScissor(PixelRect r)
    {
        if (r == _scissor) return;
        _scissor = r;
        if (r.X0 <= _unclipped.X0 && r.Y0 <= _unclipped.Y0 && r.X1 >= _unclipped.X1 && r.Y1 >= _unclipped.Y1)
        {
            EndClipping();
            return;
        }
        HandOver();
        RL.BeginScissorMode((int)r.X0, (int)r.Y0, (int)(r.X1 - r.X0), (int)(r.Y1 - r.Y0));
        _clipping = true;
    }

    private void EndClipping()
    {
        if (!_clipping) return;
        _clipping = false;
        HandOver();
        RL.EndScissorMode();
    }
}

/// <summary>A rectangle of window pixels.</summary>
internal readonly record struct PixelRect(float X0, float Y0, float X1, float Y1)
{
    public static readonly PixelRect None = new(0, 0, -1, -1);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public PixelRect Rounded() => new(MathF.Floor(X0), MathF.Floor(Y0), MathF.Ceiling(X1), MathF.Ceiling(Y1));
    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
}
