using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Art;

/// <summary>
/// What named art paints on: filled shapes in its sprite's local units (the centre at the origin, y up), each in
/// one colour, later ones over earlier ones. The window traces curves as finely as the art is shown.
/// </summary>
public interface IArtCanvas
{
    void Rect(float cx, float cy, float w, float h, Color c);
    void RoundRect(float cx, float cy, float w, float h, float r, Color c);
    void Circle(float cx, float cy, float r, Color c);
    void Ellipse(float cx, float cy, float rx, float ry, Color c);
    /// <summary>A thick segment with round ends.</summary>
    void Line(float x1, float y1, float x2, float y2, float width, Color c);
    /// <summary>A thick arc from one angle to another (degrees, counter-clockwise from +x).</summary>
    void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, Color c);
    /// <summary>A convex polygon given as points scaled by <paramref name="scale"/> about (cx, cy).</summary>
    void Polygon(ReadOnlySpan<Vector2> points, float cx, float cy, float scale, Color c);
    /// <summary>A star with its points upward.</summary>
    void Star(float cx, float cy, float outer, float inner, int points, Color c);
}
