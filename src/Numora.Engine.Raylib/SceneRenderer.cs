using System.Numerics;
using Numora.Engine.Art;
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
    // The window's first frame draws its art and labels straight away and bakes them in the frames after: the
    // game is shown sooner, and looks the same.
    private bool _bakeLater = true;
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

    private readonly ArtCatalog _artCatalog;

    public SceneRenderer(FontSet font, ArtCatalog art, Action<string> log)
    {
        _artCatalog = art;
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
    /// Draws the frame into the picture the window keeps, then shows the picture: only what changed since the
    /// last frame is drawn again (everything, the first time and at a new window size), with the bars around
    /// the design area. <see cref="Finish"/> submits what is left.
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
        _dirty = window;
        _blend = BlendMode.Alpha;
        RL.BeginBlendMode(BlendMode.Alpha);

        // Everything new is baked first, in one go (each switch between the window and the atlas makes the
        // driver finish what it was given), and then the frame is drawn.
        // The first pass also finds the opaque rectangles, so the second leaves out what they hide, and what
        // each drawn thing looks like, so the second draws again only where that changed.
        _preparing = true;
        _lookCount = 0;
        Prepare(app.Tree.DrawOrder, screen, design);
        EndBake();
        _preparing = false;

        // Another app's tree shares nothing with the last one's.
        bool whole = _picture.Id == 0 || window != _lastWindow || !_pictureWhole || app != _lastApp;
        _lastApp = app;
        if (window != _lastWindow)
        {
            // A window just resized has its buffers made again as it is shown: the frames drawn at the new
            // size before and after that are cleared, since quads drawn then can miss rows of them.
            _clearsLeft = 2;
            if (_picture.Id != 0) RL.UnloadRenderTexture(_picture);
            _picture = TextureAtlas.ColourOnlyTarget((int)window.X1, (int)window.Y1);
        }
        _lastWindow = window;
        _dirtyCount = 0;
        if (whole) _dirtyRects[_dirtyCount++] = window;
        else Changed(design);
        (_looks, _lastLooks) = (_lastLooks, _looks);
        (_lookCount, _lastLookCount) = (0, _lookCount);
        Array.Clear(_looks);
        float redrawn = 0;
        for (int i = 0; i < _dirtyCount; i++) redrawn += _dirtyRects[i].Area;
        LastFrameRedrawn = redrawn / window.Area;

        // The bakes of the first pass are not the frame's shapes.
        _canvas.ShapeCount = 0;
        _labels.GlyphCount = 0;
        if (_dirtyCount > 0) DrawPicture(design, window, bars, whole);
        _dirty = window;
        if (_pictureWhole) _bakeLater = false;
        // Not to keep the objects of a screen that has gone.
        Array.Clear(_shown, 0, _shownCount);
        LastFrameCounts = (_canvas.ShapeCount, _labels.GlyphCount);
        LastFrameHidden = _hidden;

        if (_clearsLeft > 0)
        {
            _clearsLeft--;
            RL.ClearBackground(bars);
        }
        HandOver();
        ShowPicture();
    }

    /// <summary>
    /// The kept picture copied onto the window, every pixel: a copy between framebuffers, which the software
    /// renderer does as plain memory copies, where drawing it as a textured quad would shade each pixel.
    /// </summary>
    public void ShowPicture()
    {
        if (_picture.Id == 0) return;
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBuffer = 0x4000;
        Rlgl.DrawRenderBatchActive();
        int w = (int)_lastWindow.X1, h = (int)_lastWindow.Y1;
        Rlgl.BindFramebuffer(ReadFramebuffer, _picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColourBuffer);
        Rlgl.DisableFramebuffer();
    }

    // Raylib-cs binds it without its arguments.
    [System.Runtime.InteropServices.DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Has the next frame drawn whole, as if nothing were kept.</summary>
    internal void RedrawWhole() => _pictureWhole = false;

    /// <summary>
    /// Draws what lies in the dirty rectangle into the picture: the white design area (or the covers hiding
    /// it), everything over it, and on a whole picture the bars, painted last over whatever spilled out of the
    /// design area.
    /// </summary>
    private void DrawPicture(PixelRect design, PixelRect window, Raylib_cs.Color bars, bool whole)
    {
        RL.BeginTextureMode(_picture);
        Rlgl.DisableBackfaceCulling();
        _inPicture = true;
        bool painted = Atlas.IsMade;
        // A clip holding the whole design area cuts nothing the bars do not cover, on a whole picture; a part
        // of one is always cut to its rectangle.
        _unclipped = !whole ? Everywhere : painted ? design : window;
        if (!painted) RL.ClearBackground(bars);
        for (int d = 0; d < _dirtyCount; d++)
        {
            // Each part is drawn as a whole frame would be, cut to its rectangle.
            _dirty = _dirtyRects[d];
            SetScissor(design);
            if (!_covers.Hides(-1, design)) DrawBase(design);
            for (int k = 0; k < _shownCount; k++)
            {
                ref readonly var shown = ref _shown[k];
                if (whole || shown.Footprint.Overlaps(_dirty)) DrawWidgets(shown.At, shown.Own, shown.ToScreen);
            }
        }
        _dirty = window;
        if (painted && whole)
        {
            SetScissor(window);
            Blend(BlendMode.AlphaPremultiply);
            Fill(new PixelRect(window.X0, window.Y0, window.X1, design.Y0), bars);
            Fill(new PixelRect(window.X0, design.Y1, window.X1, window.Y1), bars);
            Fill(new PixelRect(window.X0, design.Y0, design.X0, design.Y1), bars);
            Fill(new PixelRect(design.X1, design.Y0, window.X1, design.Y1), bars);
        }
        EndClipping();
        HandOver();
        RL.EndTextureMode();
        _inPicture = false;
        // A picture begun before the atlas was made holds its first frame's shapes only: the next is drawn whole.
        _pictureWhole = painted;
    }

    private static readonly PixelRect Everywhere = new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    /// <summary>The share of the window's pixels the last frame drew again (the rest was kept from before).</summary>
    public float LastFrameRedrawn { get; private set; }

    // The picture the window shows, kept between frames, and whether it holds a whole frame.
    private RenderTexture2D _picture;
    private bool _pictureWhole, _inPicture;
    private EngineApp? _lastApp;
    // Where this frame draws again, in window pixels.
    private PixelRect _dirty;

    /// <summary>
    /// What decides a drawn thing's pixels: the widget and its drawn properties, where and how it is drawn, and
    /// the window pixels it covers.
    /// </summary>
    private readonly record struct Look(Component Widget, int Version, Matrix3x2 ToScreen, float Alpha, PixelRect Clip, PixelRect Footprint);

    // What this frame and the last drew, in draw order.
    private Look[] _looks = new Look[128], _lastLooks = new Look[128];
    private int _lookCount, _lastLookCount;

    private void AddLook(Component widget, Matrix3x2 toScreen, Inherited own, PixelRect footprint)
    {
        // Shrunk to nothing (a scale of 0 as it grows in), it covers no pixel: its box is not a number.
        if (float.IsNaN(footprint.X0 + footprint.Y0 + footprint.X1 + footprint.Y1)) return;
        // A pixel more around it for smoothed edges, and a pixel for snapping to whole pixels.
        footprint = new PixelRect(footprint.X0 - 2, footprint.Y0 - 2, footprint.X1 + 2, footprint.Y1 + 2).Rounded().Intersect(own.Clip);
        if (footprint.IsEmpty) return;
        if (_lookCount == _looks.Length) Array.Resize(ref _looks, _looks.Length * 2);
        _looks[_lookCount++] = new Look(widget, widget.DrawnVersion, toScreen, own.Alpha, own.Clip, footprint);
        ref var shown = ref _shown[_shownCount - 1];
        shown = shown with { Footprint = shown.Footprint.Union(footprint) };
    }

    // Where this frame draws again: a few rectangles, so a clock in one corner and a tween in another do not
    // make the whole screen between them drawn again.
    private const int MaxDirty = 6;
    private readonly PixelRect[] _dirtyRects = new PixelRect[MaxDirty];
    private int _dirtyCount;

    /// <summary>
    /// The rectangles around everything that looks different from the last frame, where it was and where it
    /// is. Things are compared in draw order, so outside them the same things are drawn over each pixel as before.
    /// </summary>
    private void Changed(PixelRect design)
    {
        int n = Math.Max(_lookCount, _lastLookCount);
        for (int i = 0; i < n; i++)
        {
            bool now = i < _lookCount, before = i < _lastLookCount;
            if (now && before && _looks[i] == _lastLooks[i]) continue;
            if (now) AddDirty(_looks[i].Footprint.Intersect(design));
            if (before) AddDirty(_lastLooks[i].Footprint.Intersect(design));
        }
    }

    /// <summary>
    /// Adds a rectangle to draw again, joined with those it overlaps (the parts must not overlap, or what lies in
    /// both would be blended twice); with no room left, it joins the one that grows the least.
    /// </summary>
    private void AddDirty(PixelRect r)
    {
        if (r.IsEmpty) return;
        bool joined;
        do
        {
            joined = false;
            for (int i = 0; i < _dirtyCount; i++)
            {
                if (!_dirtyRects[i].Overlaps(r)) continue;
                r = r.Union(_dirtyRects[i]);
                _dirtyRects[i] = _dirtyRects[--_dirtyCount];
                joined = true;
                break;
            }
        } while (joined);
        if (_dirtyCount < MaxDirty)
        {
            _dirtyRects[_dirtyCount++] = r;
            return;
        }
        int best = 0;
        float growth = float.MaxValue;
        for (int i = 0; i < _dirtyCount; i++)
        {
            float g = _dirtyRects[i].Union(r).Area - _dirtyRects[i].Area;
            if (g < growth) (best, growth) = (i, g);
        }
        var merged = _dirtyRects[best].Union(r);
        _dirtyRects[best] = _dirtyRects[--_dirtyCount];
        AddDirty(merged);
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
    private readonly record struct Shown(int At, Inherited Own, Matrix3x2 ToScreen, PixelRect Footprint);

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
            _shown[_shownCount++] = new Shown(i, own, toScreen, PixelRect.None);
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
                case Label { IsDestroyed: false } label:
                    var half = _baker.Draw(label, toScreen, own.Alpha, own.Clip, this, _preparing, direct: _bakeLater);
                    if (_preparing && half != Vector2.Zero) AddLook(label, toScreen, own, Box(toScreen, half));
                    break;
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
        if (_inPicture) RL.BeginTextureMode(_picture);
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
        if (_picture.Id != 0) RL.UnloadRenderTexture(_picture);
        _baker.Dispose();
        _art.Dispose();
        Atlas.Dispose();
    }

    private void DrawSprite(Sprite sprite, Matrix3x2 toScreen, Inherited own)
    {
        float a = sprite.Color.A * own.Alpha;
        if (a <= 0.002f || sprite.SpriteName.Length == 0) return;
        bool known = _artCatalog.TryGet(sprite.SpriteName, out var art);
        float w = sprite.Width > 0 ? sprite.Width : known ? art.Size.X : 100;
        float h = sprite.Height > 0 ? sprite.Height : known ? art.Size.Y : 100;
        // A little beyond its rectangle, for art whose shadow or glow spills over the edge.
        if (!Reaches(toScreen, w * 0.6f, h * 0.6f, own.Clip) || Hidden(toScreen, w * 0.6f, h * 0.6f, own.Clip)) return;
        if (known && SpriteBaker.Suits(sprite, sprite.SpriteName) && !_bakeLater)
        {
            if (_preparing)
            {
                if (_art.Prepare(art, sprite.SpriteName, w, h, toScreen, this, out var centre, out var half))
                    AddLook(sprite, toScreen, own, Box(Matrix3x2.CreateTranslation(centre) * toScreen, half));
                else AddLook(sprite, toScreen, own, Box(toScreen, new Vector2(w * 0.6f, h * 0.6f)));
                return;
            }
            SetScissor(own.Clip);
            if (_art.TryDraw(art, sprite.SpriteName, w, h, toScreen, sprite.Color, a, this)) return;
        }
        if (_preparing)
        {
            AddLook(sprite, toScreen, own, Box(toScreen, new Vector2(w * 0.6f, h * 0.6f)));
            // Plain opaque rectangles (backgrounds, bands) hide what was drawn before them.
            if (sprite.SpriteName == ArtCatalog.Plain && sprite.FillAmount >= 1f && a >= 1f)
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
            Placeholder(_canvas, w, h);
        }
    }

    /// <summary>What a sprite of an unknown name shows: magenta and yellow with a cross, hard to miss.</summary>
    private static void Placeholder(Canvas c, float w, float h)
    {
        var magenta = new Core.Color(1, 0, 1);
        var yellow = new Core.Color(1, 230 / 255f, 0);
        c.Rect(0, 0, w, h, magenta);
        c.Rect(-w / 4, h / 4, w / 2, h / 2, yellow);
        c.Rect(w / 4, -h / 4, w / 2, h / 2, yellow);
        float t = Math.Max(2, Math.Min(w, h) * 0.06f);
        c.Line(-w / 2, -h / 2, w / 2, h / 2, t, Core.Color.Black);
        c.Line(-w / 2, h / 2, w / 2, -h / 2, t, Core.Color.Black);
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

    private static PixelRect Box(Matrix3x2 m, Vector2 half)
    {
        var (min, max) = ScreenBox(m, half.X, half.Y);
        return new PixelRect(min.X, min.Y, max.X, max.Y);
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
        r = r.Intersect(_dirty);
        if (r == _scissor) return;
        _scissor = r;
        if (r.X0 <= _unclipped.X0 && r.Y0 <= _unclipped.Y0 && r.X1 >= _unclipped.X1 && r.Y1 >= _unclipped.Y1)
        {
            EndClipping();
            return;
        }
        HandOver();
        RL.BeginScissorMode((int)r.X0, (int)r.Y0, Math.Max(0, (int)(r.X1 - r.X0)), Math.Max(0, (int)(r.Y1 - r.Y0)));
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
