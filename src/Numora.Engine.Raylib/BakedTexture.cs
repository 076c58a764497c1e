using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// A place in the atlas that art or a label is drawn into once and shown from many times. What is drawn
/// there is premultiplied (coverage adds up, colour blends as usual), so it can be tinted and faded when shown.
/// </summary>
internal struct BakedTexture
{
    private Rectangle _place;
    private int _generation;
    private TextureAtlas? _atlas;

    /// <summary>Whether the place still holds what was baked into it (the atlas was not cleared since).</summary>
    public readonly bool IsLoaded => _atlas != null && _generation == _atlas.Generation;
    public readonly int Width => (int)_place.Width;
    public readonly int Height => (int)_place.Height;

    /// <summary>Where the place lies in the atlas, in its pixels (top row first, as it is drawn into).</summary>
    public readonly Rectangle Place => _place;

    /// <summary>
    /// Starts drawing into a place of this size, cleared; the transform takes local units (y up, the centre in
    /// the middle) to its pixels at the given pixels per unit. False when no place that big can be had.
    /// </summary>
    public bool TryBegin(int width, int height, float pixelsPerUnit, SceneRenderer target, out Matrix3x2 toTexture)
    {
        toTexture = default;
        if (!TryClaim(width, height, target)) return false;
        int g = TextureAtlas.Gutter;
        RL.BeginScissorMode((int)_place.X - g, (int)_place.Y - g, width + 2 * g, height + 2 * g);
        BeginPremultiplied();
        toTexture = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
                    * Matrix3x2.CreateTranslation(_place.X + width / 2f, _place.Y + height / 2f);
        return true;
    }

    /// <summary>
    /// Takes a place of this size (the one it has, if still loaded and as big) and clears it with its gutter,
    /// leaving the atlas being drawn into. False when no place that big can be had.
    /// </summary>
    public bool TryClaim(int width, int height, SceneRenderer target)
    {
        var atlas = target.Atlas;
        target.BeginBake();
        if (!(IsLoaded && Width == width && Height == height))
        {
            // A place too small or too large is given back (before a new one is sought, so it cannot be
            // given back twice): its room is free for the next that fits it.
            Unload();
            if (!atlas.TryPlace(width, height, out _place))
            {
                target.EndBakeUnlessPreparing();
                return false;
            }
            _atlas = atlas;
            _generation = atlas.Generation;
        }
        int g = TextureAtlas.Gutter;
        Replacing();
        RL.DrawRectangle((int)_place.X - g, (int)_place.Y - g, width + 2 * g, height + 2 * g, new Color(0, 0, 0, 0));
        RL.EndBlendMode();
        return true;
    }

    /// <summary>What is drawn next is written over what lies there, alpha included.</summary>
    internal static void Replacing()
    {
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        RL.BeginBlendMode(BlendMode.Custom);
    }

    /// <summary>What is drawn next is blended over a cleared texture so that it ends up premultiplied.</summary>
    internal static void BeginPremultiplied()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302 /* src alpha */, 0x0303 /* 1 - src alpha */, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
    }

    public readonly void End(SceneRenderer target)
    {
        RL.EndBlendMode();
        RL.EndScissorMode();
        target.EndBakeUnlessPreparing();
    }

    /// <summary>
    /// Shows the place over a local rectangle of half sizes hw x hh, multiplied by a premultiplied colour.
    /// When it is shown upright at the scale it was baked at (pixels per unit), it is moved to whole pixels:
    /// each texel then covers one pixel instead of being smeared over two.
    /// </summary>
    public readonly void Show(float hw, float hh, Matrix3x2 toScreen, byte r, byte g, byte b, byte a, SceneRenderer target,
        float bakedScale = 0)
    {
        if (bakedScale > 0) toScreen = Snapped(toScreen, bakedScale);
        target.Blend(BlendMode.AlphaPremultiply);
        float aw = _atlas!.Width, ah = _atlas.Height;
        // Render textures are stored bottom row first.
        float u0 = _place.X / aw, u1 = (_place.X + _place.Width) / aw;
        float vTop = 1 - _place.Y / ah, vBottom = 1 - (_place.Y + _place.Height) / ah;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Corner(-hw, hh, u0, vTop, toScreen);
        Corner(-hw, -hh, u0, vBottom, toScreen);
        Corner(hw, -hh, u1, vBottom, toScreen);
        Corner(hw, hh, u1, vTop, toScreen);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly Matrix3x2 Snapped(Matrix3x2 m, float scale)
    {
        const float Close = 1e-3f;
        if (m.M12 != 0 || m.M21 != 0 || MathF.Abs(MathF.Abs(m.M11) - scale) > scale * Close
            || MathF.Abs(MathF.Abs(m.M22) - scale) > scale * Close) return m;
        // At exactly the baked scale, the corner nearest the origin goes to the nearest whole pixel.
        m.M11 = MathF.CopySign(scale, m.M11);
        m.M22 = MathF.CopySign(scale, m.M22);
        m.M31 = MathF.Floor(m.M31 - Width / 2f + 0.5f) + Width / 2f;
        m.M32 = MathF.Floor(m.M32 - Height / 2f + 0.5f) + Height / 2f;
        return m;
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Gives the place up, its room back to the atlas.</summary>
    public void Unload()
    {
        _atlas?.Release(_place, _generation);
        _atlas = null;
    }

    /// <summary>Pixels per unit rounded up to a step of the ratio, so small changes of scale reuse one texture.</summary>
    public static float Step(float pixelsPerUnit, float ratio) =>
        MathF.Pow(ratio, MathF.Ceiling(MathF.Log(pixelsPerUnit) / MathF.Log(ratio)));
}
