using System.Numerics;
using Numora.Engine.Widgets;

namespace Numora.Engine.Raylib;

/// <summary>
/// Each art name at each size it is drawn, drawn once into a texture (at twice its pixels, so its edges are
/// smoothed as the window's multisampling smooths drawn shapes) and then shown as one textured quad,
/// tinted and faded. Sprites of one name and size share a texture. Partly filled sprites, which change as
/// they fill, and art too big for a texture worth keeping, are drawn as shapes.
/// </summary>
internal sealed class SpriteBaker : IDisposable
{
    private const float ScaleStep = 1.1f;
    private const float Supersample = 2f;
    private const int MaxTexturePixels = 768 * 768;
    // Art that spills over its rectangle (shadows, glows) still fits: the texture is this much larger.
    private const float Margin = 1.2f;

    private readonly Canvas _canvas;
    private readonly Dictionary<ArtKey, Shelved> _baked = new();
    private readonly List<ArtKey> _stale = new();
    private int _frame;

    public SpriteBaker(Canvas canvas) => _canvas = canvas;

    public int Bakes { get; private set; }

    private readonly record struct ArtKey(string Name, float Width, float Height, float Scale);


    /// <summary>Whether this sprite is shown from a texture; otherwise the caller draws its shapes.</summary>
    public static bool Suits(Sprite sprite, string name) => sprite.FillAmount >= 1f && name != "white";

    /// <summary>Bakes the art at this size and scale if it is not baked yet (the frame's bakes are made together).</summary>
    public void Prepare(SpriteArt.Entry art, string name, float w, float h, Matrix3x2 toScreen, SceneRenderer target)
    {
        // Art hidden under something opaque is kept too: it shows again as soon as its cover goes.
        if (Ensure(art, name, w, h, toScreen, target, out var baked, out _)) baked.LastUsed = _frame;
    }

    /// <summary>Shows the art from its texture, baking it first if need be; false when it is too big to keep.</summary>
    public bool TryDraw(SpriteArt.Entry art, string name, float w, float h, Matrix3x2 toScreen, Core.Color tint, float alpha, SceneRenderer target)
    {
        if (!Ensure(art, name, w, h, toScreen, target, out var baked, out var shown)) return false;
        baked.LastUsed = _frame;
        baked.Texture.Show(shown.X, shown.Y, toScreen, Canvas.Byte(tint.R * alpha), Canvas.Byte(tint.G * alpha),
            Canvas.Byte(tint.B * alpha), Canvas.Byte(alpha), target);
        return true;
    }

    private bool Ensure(SpriteArt.Entry art, string name, float w, float h, Matrix3x2 toScreen, SceneRenderer target,
        out Shelved baked, out Vector2 shown)
    {
        baked = null!;
        shown = default;
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
        float scale = BakedTexture.Step(pixelsPerUnit, ScaleStep) * Supersample;
        float hw = w / 2 * Margin, hh = h / 2 * Margin;
        int tw = (int)MathF.Ceiling(hw * 2 * scale), th = (int)MathF.Ceiling(hh * 2 * scale);
        if (tw <= 0 || th <= 0 || (long)tw * th > MaxTexturePixels) return false;

        var key = new ArtKey(name, w, h, scale);
        if (!_baked.TryGetValue(key, out baked!)) _baked[key] = baked = new Shelved();
        if (!baked.Texture.IsLoaded)
        {
            if (!baked.Texture.TryBegin(tw, th, scale, target, out var toTexture)) return false;
            _canvas.Begin(toTexture, Core.Color.White, 1f);
            art.Paint(_canvas, w, h);
            baked.Texture.End(target);
            Bakes++;
        }
        // The texture's extra pixels round up its size; it is shown over exactly the area it covers.
        shown = new Vector2(tw / scale / 2, th / scale / 2);
        return true;
    }

    /// <summary>Ends a frame: textures not shown for a while are let go.</summary>
    public void EndFrame() => Shelved.Sweep(_baked, _stale, ++_frame);

    public void Dispose() => Shelved.Clear(_baked);
}
