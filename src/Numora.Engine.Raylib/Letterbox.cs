using System.Numerics;

namespace Numora.Engine.Raylib;

/// <summary>
/// Where the 720 x 1280 design surface sits in a window of a given pixel size: scaled to fit, centred,
/// with bars on the sides that are too long. Design units have the origin at the centre and y up.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = Math.Min(w / DesignWidth, h / DesignHeight);
        return new Letterbox(scale, (w - DesignWidth * scale) / 2f, (h - DesignHeight * scale) / 2f);
    }

    public float PixelWidth => DesignWidth * Scale;
    public float PixelHeight => DesignHeight * Scale;

    /// <summary>Design units to window pixels (y down).</summary>
    public Matrix3x2 DesignToScreen =>
        new(Scale, 0, 0, -Scale, OffsetX + DesignWidth / 2 * Scale, OffsetY + DesignHeight / 2 * Scale);

    public Vector2 ToScreen(Vector2 design) => Vector2.Transform(design, DesignToScreen);

    public Vector2 ToDesign(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - DesignWidth / 2, DesignHeight / 2 - (screen.Y - OffsetY) / Scale);
}
