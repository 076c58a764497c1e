using System.Numerics;
using Numora.Common.Art;
using Numora.Engine.Art;
using Numora.Engine.Core;

namespace Numora.Tests.Common;

public sealed class GameArtTests
{
    /// <summary>Keeps the box around every shape painted in a colour that shows.</summary>
    private sealed class Outline : IArtCanvas
    {
        public Vector2 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Shapes;

        private void Cover(float x0, float y0, float x1, float y1, Color c)
        {
            if (c.A <= 0) return;
            Shapes++;
            Min = Vector2.Min(Min, new Vector2(MathF.Min(x0, x1), MathF.Min(y0, y1)));
            Max = Vector2.Max(Max, new Vector2(MathF.Max(x0, x1), MathF.Max(y0, y1)));
        }

        public void Rect(float cx, float cy, float w, float h, Color c) => Cover(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2, c);
        public void RoundRect(float cx, float cy, float w, float h, float r, Color c) => Rect(cx, cy, w, h, c);
        public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);
        public void Ellipse(float cx, float cy, float rx, float ry, Color c) => Cover(cx - rx, cy - ry, cx + rx, cy + ry, c);
        public void Line(float x1, float y1, float x2, float y2, float width, Color c) =>
            Cover(MathF.Min(x1, x2) - width / 2, MathF.Min(y1, y2) - width / 2, MathF.Max(x1, x2) + width / 2, MathF.Max(y1, y2) + width / 2, c);
        public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, Color c)
        {
            for (int i = 0; i <= 32; i++)
            {
                float a = (fromDeg + (toDeg - fromDeg) * i / 32) * MathF.PI / 180;
                float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
                Cover(x - width / 2, y - width / 2, x + width / 2, y + width / 2, c);
            }
        }
        public void Polygon(ReadOnlySpan<Vector2> points, float cx, float cy, float scale, Color c)
        {
            foreach (var p in points) Cover(cx + p.X * scale, cy + p.Y * scale, cx + p.X * scale, cy + p.Y * scale, c);
        }
        public void Star(float cx, float cy, float outer, float inner, int points, Color c) => Cover(cx - outer, cy - outer, cx + outer, cy + outer, c);
    }

    public static TheoryData<string> Names => new(GameArt.Catalog.Names.OrderBy(n => n, StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_art_paints_something_that_shows_and_stays_near_its_sprite(string name)
    {
        Assert.True(GameArt.Catalog.TryGet(name, out var art));
        var canvas = new Outline();

        art.Paint(canvas, art.Size.X, art.Size.Y);

        Assert.True(canvas.Shapes > 0, $"'{name}' paints nothing");
        // The window keeps what spills over a sprite's rectangle (shadows, glows) to a fifth of its size beyond it.
        var reach = art.Size * 0.6f;
        Assert.True(canvas.Min.X >= -reach.X && canvas.Min.Y >= -reach.Y && canvas.Max.X <= reach.X && canvas.Max.Y <= reach.Y,
            $"'{name}' paints from {canvas.Min} to {canvas.Max}, beyond {reach}");
    }
}
