using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// A render texture that art or a label is drawn into once and shown from many times. What is drawn into it
/// is premultiplied (coverage adds up, colour blends as usual), so it can be tinted and faded when shown.
/// </summary>
internal struct BakedTexture
{
    private RenderTexture2D _texture;

    public readonly bool IsLoaded => _texture.Id != 0;
    public readonly int Width => _texture.Texture.Width;
    public readonly int Height => _texture.Texture.Height;

    /// <summary>
    /// Starts drawing into a texture of this size (made or remade as needed), cleared; the returned transform
    /// takes local units (y up, the centre in the middle) to its pixels at the given pixels per unit.
    /// </summary>
    public Matrix3x2 Begin(int width, int height, float pixelsPerUnit, SceneRenderer target)
    {
        if (IsLoaded && (Width != width || Height != height)) Unload();
        if (!IsLoaded)
        {
            _texture = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        }
        target.SuspendScissor();
        RL.BeginTextureMode(_texture);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(0x0302 /* src alpha */, 0x0303 /* 1 - src alpha */, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        return Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(width / 2f, height / 2f);
    }

    public readonly void End(SceneRenderer target)
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
        target.ResumeScissor();
    }

    /// <summary>Shows the texture over a local rectangle of half sizes hw x hh, multiplied by a premultiplied colour.</summary>
    public readonly void Show(float hw, float hh, Matrix3x2 toScreen, byte r, byte g, byte b, byte a, SceneRenderer target)
    {
        target.Blend(BlendMode.AlphaPremultiply);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // Render textures are stored bottom row first.
        Corner(-hw, hh, 0, 1, toScreen);
        Corner(-hw, -hh, 0, 0, toScreen);
        Corner(hw, -hh, 1, 0, toScreen);
        Corner(hw, hh, 1, 1, toScreen);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Unload()
    {
        if (IsLoaded) RL.UnloadRenderTexture(_texture);
        _texture = default;
    }

    /// <summary>Pixels per unit rounded up to a step of the ratio, so small changes of scale reuse one texture.</summary>
    public static float Step(float pixelsPerUnit, float ratio) =>
        MathF.Pow(ratio, MathF.Ceiling(MathF.Log(pixelsPerUnit) / MathF.Log(ratio)));
}

/// <summary>A baked texture on a shelf of them, and the last frame it was shown.</summary>
internal class Shelved
{
    // A texture unused for this many frames drawn is let go.
    private const int KeepFrames = 120;

    public BakedTexture Texture;
    public int LastUsed;

    /// <summary>Every second or so of frames, lets go of the textures not shown for a while.</summary>
    public static void Sweep<TKey, TShelved>(Dictionary<TKey, TShelved> shelf, List<TKey> stale, int frame)
        where TKey : notnull where TShelved : Shelved
    {
        if (frame % 60 != 0) return;
        foreach (var (key, item) in shelf)
            if (frame - item.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            shelf[key].Texture.Unload();
            shelf.Remove(key);
        }
        stale.Clear();
    }

    public static void Clear<TKey, TShelved>(Dictionary<TKey, TShelved> shelf) where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values) item.Texture.Unload();
        shelf.Clear();
    }
}
