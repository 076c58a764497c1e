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

    /// <summary>Shows the art from its texture, baking it first; false when it is too big to keep.</summary>
    public bool TryDraw(SpriteArt.Entry art, string name, float w, float h, Matrix3x2 toScreen, Core.Color tint, float alpha, SceneRenderer target)
    {
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
        float scale = BakedTexture.Step(pixelsPerUnit, ScaleStep) * Supersample;
        float hw = w / 2 * Margin, hh = h / 2 * Margin;
        int tw = (int)MathF.Ceiling(hw * 2 * scale), th = (int)MathF.Ceiling(hh * 2 * scale);
        if (tw <= 0 || th <= 0 || (long)tw * th > MaxTexturePixels) return false;

        var key = new ArtKey(name, w, h, scale);
        if (!_baked.TryGetValue(key, out var baked)) _baked[key] = baked = new Shelved();
        if (!baked.Texture.IsLoaded)
        {
            if (!baked.Texture.TryBegin(tw, th, scale, target, out var toTexture)) return false;
            _canvas.Begin(toTexture, Core.Color.White, 1f);
            art.Paint(_canvas, w, h);
            baked.Texture.End(target);
            Bakes++;
        }
        baked.LastUsed = _frame;
        // The texture's extra pixels round up its size; show it over exactly the area it covers.
        float showW = tw / scale / 2, showH = th / scale / 2;
        baked.Texture.Show(showW, showH, toScreen, Canvas.Byte(tint.R * alpha), Canvas.Byte(tint.G * alpha),
            Canvas.Byte(tint.B * alpha), Canvas.Byte(alpha), target);
        return true;
    }

    /// <summary>Ends a frame: textures not shown for a while are let go.</summary>
    public void EndFrame() => Shelved.Sweep(_baked, _stale, ++_frame);

    public void Dispose() => Shelved.Clear(_baked);
}
