using System.Numerics;
using Numora.Engine.Art;
using Numora.Engine.Widgets;
using Raylib_cs;

namespace Numora.Engine.Raylib;

/// <summary>
/// Each art name at each size it is drawn, drawn once into the atlas and then shown as one textured quad,
/// tinted and faded. It is painted at twice its pixels and halved into the atlas, so its edges are smoothed
/// as the window's multisampling smooths drawn shapes while the atlas keeps only the pixels shown.
/// Sprites of one name and size share a place. Partly filled sprites, which change as they fill, and art too
/// big for the atlas, are drawn as shapes.
/// </summary>
internal sealed class SpriteBaker : IDisposable
{
    private const float ScaleStep = 1.1f;
    // One art may take up to this share of the atlas, so one screen's art fits together.
    private const int MaxShareOfAtlas = 4;

    private readonly Canvas _canvas;
    private readonly Supersampler _scratch = new();
    private readonly Dictionary<ArtKey, BakedArt> _baked = new();
    private readonly List<ArtKey> _stale = new();
    // Art whose place is taken, waiting to be painted with the rest of the frame's.
    private readonly List<Waiting> _waiting = new(64);
    private int _frame;

    private readonly record struct Waiting(ArtPiece Art, float W, float H, float Scale, Vector2 Centre, Rectangle Place, int Generation);

    public SpriteBaker(Canvas canvas) => _canvas = canvas;

    public int Bakes { get; private set; }

    /// <summary>
    /// Window pixels per design unit. Scales are stepped from it, so art drawn at its design size is baked at
    /// exactly the pixels it is shown at.
    /// </summary>
    public float DesignScale { get; set; } = 1f;

    private readonly record struct ArtKey(string Name, float Width, float Height, float Scale);

    /// <summary>Art at one size and scale: the box its shapes cover (shadows and glows spill over its rectangle) and its pixels.</summary>
    private sealed class BakedArt : Shelved
    {
        public Vector2 Centre, Half;
        // Zero when it is too big to keep.
        public int Width, Height;
    }

    /// <summary>Whether this sprite is shown from a texture; otherwise the caller draws its shapes.</summary>
    public static bool Suits(Sprite sprite, string name) => sprite.FillAmount >= 1f && name != ArtCatalog.Plain;

    /// <summary>
    /// Bakes the art at this size and scale if it is not baked yet (the frame's bakes are made together). True when
    /// it will be shown from its texture, over the local box of half sizes <paramref name="half"/> about <paramref name="centre"/>.
    /// </summary>
    public bool Prepare(ArtPiece art, string name, float w, float h, Matrix3x2 toScreen, SceneRenderer target,
        out Vector2 centre, out Vector2 half)
    {
        centre = half = default;
        // Art hidden under something opaque is kept too: it shows again as soon as its cover goes.
        if (!Ensure(art, name, w, h, toScreen, target, out var baked, out _)) return false;
        baked.LastUsed = _frame;
        centre = baked.Centre;
        half = baked.Half;
        return true;
    }

    /// <summary>Shows the art from its texture, baking it first if need be; false when it is too big to keep.</summary>
    public bool TryDraw(ArtPiece art, string name, float w, float h, Matrix3x2 toScreen, Core.Color tint, float alpha, SceneRenderer target)
    {
        if (!Ensure(art, name, w, h, toScreen, target, out var baked, out float scale)) return false;
        baked.LastUsed = _frame;
        baked.Texture.Show(baked.Half.X, baked.Half.Y, Matrix3x2.CreateTranslation(baked.Centre) * toScreen,
            Canvas.Byte(tint.R * alpha), Canvas.Byte(tint.G * alpha), Canvas.Byte(tint.B * alpha), Canvas.Byte(alpha), target, scale);
        return true;
    }

    private bool Ensure(ArtPiece art, string name, float w, float h, Matrix3x2 toScreen, SceneRenderer target,
        out BakedArt baked, out float scale)
    {
        scale = Stepped(MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant())));
        var key = new ArtKey(name, w, h, scale);
        if (!_baked.TryGetValue(key, out baked!)) _baked[key] = baked = Measure(art, w, h, scale, target.Atlas);
        if (baked.Width == 0) return false;
        if (!baked.Texture.IsLoaded)
        {
            if (!baked.Texture.TryClaim(baked.Width, baked.Height, target)) return false;
            _waiting.Add(new Waiting(art, w, h, scale, baked.Centre, baked.Texture.Place, target.Atlas.Generation));
            // Painted when the bake ends: at once, or with the rest of the frame's while they are made together.
            baked.Texture.End(target);
            Bakes++;
        }
        return true;
    }

    /// <summary>How many pixels the art takes at this scale, from the box around its shapes as they are baked.</summary>
    private BakedArt Measure(ArtPiece art, float w, float h, float scale, TextureAtlas atlas)
    {
        _canvas.BeginMeasure(Matrix3x2.CreateScale(2 * scale));
        art.Paint(_canvas, w, h);
        var (min, max) = _canvas.Measured;
        var baked = new BakedArt();
        if (min.X > max.X) return baked;
        // A pixel more on each side for the smoothing of its edges.
        int tw = (int)MathF.Ceiling((max.X - min.X) * scale) + 2, th = (int)MathF.Ceiling((max.Y - min.Y) * scale) + 2;
        if ((long)tw * th > (long)atlas.Width * atlas.Height / MaxShareOfAtlas) return baked;
        baked.Width = tw;
        baked.Height = th;
        baked.Centre = (min + max) / 2;
        // Shown over exactly the pixels it covers.
        baked.Half = new Vector2(tw / scale / 2, th / scale / 2);
        return baked;
    }

    /// <summary>
    /// Paints the art waiting for its places (the atlas being drawn into), as many pieces at a time as the scratch
    /// holds side by side, then halves them all into the atlas: each switch between the two makes the software
    /// renderer finish what it was given, so art is painted a scratch-full at a time rather than one by one.
    /// Each art is painted at twice its place's pixels, its box's centre at the place's, in pieces of at most the
    /// scratch's size. Art whose place went with a clear of the atlas is left out.
    /// </summary>
    public void BakeWaiting(TextureAtlas atlas)
    {
        if (_waiting.Count == 0) return;
        foreach (var art in _waiting)
        {
            if (art.Generation != atlas.Generation) continue;
            int fullW = 2 * (int)art.Place.Width, fullH = 2 * (int)art.Place.Height;
            for (int y = 0; y < fullH; y += Supersampler.Size)
                for (int x = 0; x < fullW; x += Supersampler.Size)
                {
                    int pw = Math.Min(Supersampler.Size, fullW - x), ph = Math.Min(Supersampler.Size, fullH - y);
                    if (!_scratch.TryTake(pw, ph, out int sx, out int sy))
                    {
                        _scratch.HalveAllInto(atlas);
                        _scratch.TryTake(pw, ph, out sx, out sy);
                    }
                    // This piece starts at (x, y) of the doubled place and lies at (sx, sy) of the scratch.
                    var toPiece = Matrix3x2.CreateTranslation(-art.Centre) * Matrix3x2.CreateScale(2 * art.Scale, -2 * art.Scale)
                                  * Matrix3x2.CreateTranslation(fullW / 2f - x + sx, fullH / 2f - y + sy);
                    _scratch.BeginPiece(sx, sy, pw, ph, art.Place.X + x / 2, art.Place.Y + y / 2);
                    _canvas.Begin(toPiece, Core.Color.White, 1f);
                    art.Art.Paint(_canvas, art.W, art.H);
                }
        }
        _waiting.Clear();
        _scratch.HalveAllInto(atlas);
    }

    /// <summary>Pixels per unit rounded up to a step of the ratio from the design scale, so small changes of scale reuse one texture.</summary>
    private float Stepped(float pixelsPerUnit)
    {
        // A hair over a step (rounding in the transforms) still counts as that step.
        float steps = MathF.Ceiling(MathF.Log(pixelsPerUnit / DesignScale) / MathF.Log(ScaleStep) - 1e-3f);
        return DesignScale * MathF.Pow(ScaleStep, steps);
    }

    /// <summary>Ends a frame: textures not shown for a while are let go.</summary>
    public void EndFrame() => Shelved.Sweep(_baked, _stale, ++_frame);

    /// <summary>Gives back the places of what was not shown in this frame or the last.</summary>
    public void LetGoUnshown() => Shelved.LetGoUnshown(_baked, _frame);

    public void Dispose()
    {
        Shelved.Clear(_baked);
        _scratch.Dispose();
    }
}
