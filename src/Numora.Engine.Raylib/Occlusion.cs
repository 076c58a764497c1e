using System.Numerics;

namespace Numora.Engine.Raylib;

/// <summary>
/// The opaque rectangles a frame draws, each with its place in the draw order, to tell what lies wholly
/// beneath them: the software rasteriser fills every layer, seen or not, so what is hidden is not drawn.
/// Anything drawn later may still cover part of it; only the draw order counts.
/// </summary>
internal sealed class Occlusion
{
    // A screen has a few covers (backgrounds, full-width bands); more are ignored, which only hides less.
    private const int MaxCovers = 16;

    private readonly PixelRect[] _rects = new PixelRect[MaxCovers];
    private readonly int[] _drawnAt = new int[MaxCovers];
    private int _count;

    public void Clear() => _count = 0;

    /// <summary>Records an opaque rectangle drawn at this place in the order.</summary>
    public void Add(int drawnAt, PixelRect rect)
    {
        if (_count == MaxCovers || rect.IsEmpty) return;
        _rects[_count] = rect;
        _drawnAt[_count++] = drawnAt;
    }

    /// <summary>
    /// Whether a rectangle drawn at this place lies wholly under the covers drawn after it: under one cover,
    /// or under bands that each span its width and together its height (two halves of a split screen).
    /// </summary>
    public bool Hides(int drawnAt, PixelRect bounds)
    {
        if (bounds.IsEmpty) return true;
        float reached = bounds.Y0;
        bool grew = true;
        while (reached < bounds.Y1 && grew)
        {
            grew = false;
            for (int i = 0; i < _count; i++)
            {
                var c = _rects[i];
                if (_drawnAt[i] <= drawnAt || c.X0 > bounds.X0 || c.X1 < bounds.X1) continue;
                if (c.Y0 <= reached && c.Y1 > reached)
                {
                    reached = c.Y1;
                    grew = true;
                }
            }
        }
        return reached >= bounds.Y1;
    }

    /// <summary>
    /// The whole window pixels an upright rectangle of half sizes hw x hh fills on screen inside the clip, or
    /// an empty rectangle when it is turned or skewed. Pixels on its edges are only partly filled (the window
    /// smooths them), so they are left out.
    /// </summary>
    public static PixelRect Filled(Matrix3x2 toScreen, float hw, float hh, PixelRect clip)
    {
        if (toScreen.M12 != 0 || toScreen.M21 != 0) return PixelRect.None;
        var a = Vector2.Transform(new Vector2(-hw, -hh), toScreen);
        var b = Vector2.Transform(new Vector2(hw, hh), toScreen);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var inner = new PixelRect(MathF.Ceiling(min.X), MathF.Ceiling(min.Y), MathF.Floor(max.X), MathF.Floor(max.Y));
        return inner.Intersect(clip);
    }
}
