using System.Numerics;

namespace Numora.Engine.Raylib;

/// <summary>
/// Where the design surface sits in a window of a given pixel size: scaled to fit, centred, with bars on the
/// sides that are too long. Design units have the origin at the centre and y up.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, Vector2 Design)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 design)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = Math.Min(w / design.X, h / design.Y);
        return new Letterbox(scale, (w - design.X * scale) / 2f, (h - design.Y * scale) / 2f, design);
    }

    public float PixelWidth => Design.X * Scale;
    public float PixelHeight => Design.Y * Scale;

    /// <summary>Design units to window pixels (y down).</summary>
    public Matrix3x2 DesignToScreen =>
        new(Scale, 0, 0, -Scale, OffsetX + Design.X / 2 * Scale, OffsetY + Design.Y / 2 * Scale);

    public Vector2 ToScreen(Vector2 design) => Vector2.Transform(design, DesignToScreen);

    public Vector2 ToDesign(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - Design.X / 2, Design.Y / 2 - (screen.Y - OffsetY) / Scale);
}
