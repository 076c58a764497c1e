using System.Numerics;
using Numora.Engine.Widgets;
using Raylib_cs;
using EColor = Numora.Engine.Core.Color;

namespace Numora.Engine.Raylib;

/// <summary>
/// Fills shapes given in an object's local units (centred, y up): each outline is cut to the sprite's fill,
/// moved to window pixels on the CPU and drawn with a one-pixel soft edge, so art stays smooth and crisp at
/// any window size. Every shape is convex, or star-shaped about its first point (see <see cref="Star"/>).
/// Everything goes through quads: rlgl starts a new draw call when the primitive kind changes.
/// </summary>
internal sealed class Canvas
{
    private const int MaxPoints = 600;
    private const float Feather = 0.5f;

    private readonly Vector2[] _path = new Vector2[MaxPoints];
    private readonly bool[] _pathSoft = new bool[MaxPoints];
    private readonly Vector2[] _a = new Vector2[MaxPoints];
    private readonly bool[] _aSoft = new bool[MaxPoints];
    private readonly Vector2[] _b = new Vector2[MaxPoints];
    private readonly bool[] _bSoft = new bool[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _outer = new Vector2[MaxPoints];
    private readonly Vector2[] _screen = new Vector2[MaxPoints];
    private int _count;

    private Matrix3x2 _m = Matrix3x2.Identity;
    private EColor _tint = EColor.White;
    private float _alpha = 1f;
    private SpriteFill _fillKind;
    private float _fill = 1f;
    private float _halfW, _halfH;

    /// <summary>Window pixels per local unit, for choosing how finely to trace curves.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Shapes drawn so far; the frontend reads it for the frame's statistics.</summary>
    public int ShapeCount { get; set; }

    public void Begin(Matrix3x2 localToScreen, EColor tint, float alpha)
    {
        _m = localToScreen;
        _tint = tint;
        _alpha = alpha;
        PixelsPerUnit = MathF.Sqrt(MathF.Abs(localToScreen.GetDeterminant()));
        _fill = 1f;
    }

    /// <summary>Cuts the following shapes to the filled part of a w x h sprite.</summary>
    public void SetFill(SpriteFill kind, float amount, float w, float h)
    {
        _fillKind = kind;
        _fill = Math.Clamp(amount, 0f, 1f);
        _halfW = w / 2;
        _halfH = h / 2;
    }

    public void ClearFill() => _fill = 1f;

    // ---- shapes ----

    public void Rect(float cx, float cy, float w, float h, EColor c)
    {
        _count = 0;
        Add(cx - w / 2, cy - h / 2); Add(cx + w / 2, cy - h / 2); Add(cx + w / 2, cy + h / 2); Add(cx - w / 2, cy + h / 2);
        Fill(c);
    }

    public void RoundRect(float cx, float cy, float w, float h, float r, EColor c)
    {
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r * PixelsPerUnit < 0.75f) { Rect(cx, cy, w, h, c); return; }
        _count = 0;
        int seg = Segments(r) / 4 + 1;
        float x0 = cx - w / 2 + r, x1 = cx + w / 2 - r, y0 = cy - h / 2 + r, y1 = cy + h / 2 - r;
        Corner(x1, y0, r, -90, seg);
        Corner(x1, y1, r, 0, seg);
        Corner(x0, y1, r, 90, seg);
        Corner(x0, y0, r, 180, seg);
        Fill(c);
    }

    public void Circle(float cx, float cy, float r, EColor c) => Ellipse(cx, cy, r, r, c);

    public void Ellipse(float cx, float cy, float rx, float ry, EColor c)
    {
        _count = 0;
        int seg = Segments(Math.Max(rx, ry));
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            Add(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        Fill(c);
    }

    /// <summary>A thick segment with round ends.</summary>
    public void Line(float x1, float y1, float x2, float y2, float width, EColor c)
    {
        var d = new Vector2(x2 - x1, y2 - y1);
        float len = d.Length();
        float r = width / 2;
        if (len < 1e-4f) { Circle(x1, y1, r, c); return; }
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        _count = 0;
        int seg = Math.Max(4, Segments(r) / 2);
        Corner(x2, y2, r, angle - 90, seg, 180);
        Corner(x1, y1, r, angle + 90, seg, 180);
        Fill(c);
    }

    /// <summary>A thick arc from one angle to another (degrees, counter-clockwise from +x), drawn as round-ended pieces.</summary>
    public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, EColor c)
    {
        int pieces = Math.Clamp((int)(MathF.Abs(toDeg - fromDeg) / 20f), 2, 18);
        float step = (toDeg - fromDeg) / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = (fromDeg + i * step) * MathF.PI / 180f, a1 = (fromDeg + (i + 1) * step) * MathF.PI / 180f;
            Line(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), width, c);
        }
    }

    /// <summary>A convex polygon given as points scaled by <paramref name="scale"/> about (cx, cy).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, float cx, float cy, float scale, EColor c)
    {
        _count = 0;
        foreach (var p in points) Add(cx + p.X * scale, cy + p.Y * scale);
        Fill(c);
    }

    /// <summary>A star with its points upward; drawn as one outline fanned from its centre.</summary>
    public void Star(float cx, float cy, float outer, float inner, int points, EColor c)
    {
        _count = 0;
        Add(cx, cy);
        for (int i = 0; i <= points * 2; i++)
        {
            float a = MathF.PI / 2 - i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            Add(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        // The centre closes the outline on itself; its two edges lie inside the star and stay hard.
        _pathSoft[0] = false;
        _pathSoft[_count - 1] = false;
        FillFan(c);
    }

    // ---- outline building ----

    private int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Tau * radius * PixelsPerUnit / 5f), 12, 160);

    private void Add(float x, float y)
    {
        if (_count >= MaxPoints) return;
        var p = new Vector2(x, y);
        if (_count > 0 && Vector2.DistanceSquared(_path[_count - 1], p) < 1e-8f) return;
        _pathSoft[_count] = true;
        _path[_count++] = p;
    }

    private void Corner(float cx, float cy, float r, float startDeg, int seg, float sweepDeg = 90)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            Add(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
    }

    // ---- filling ----

    private void Fill(EColor c) => Emit(c, fanFromFirst: false);
    private void FillFan(EColor c) => Emit(c, fanFromFirst: true);

    private void Emit(EColor color, bool fanFromFirst)
    {
        while (_count > 1 && Vector2.DistanceSquared(_path[_count - 1], _path[0]) < 1e-8f) _count--;
        if (_count < 3) return;
        var rgba = ToBytes(color);
        if (rgba.A == 0) return;
        if (_fill >= 1f) { Draw(_path, _pathSoft, _count, rgba, fanFromFirst); return; }
        if (_fill <= 0f) return;
        switch (_fillKind)
        {
            case SpriteFill.Horizontal:
                DrawClipped(new Vector2(1, 0), -_halfW + 2 * _halfW * _fill, rgba, fanFromFirst);
                break;
            case SpriteFill.Vertical:
                DrawClipped(new Vector2(0, 1), -_halfH + 2 * _halfH * _fill, rgba, fanFromFirst);
                break;
            default:
                DrawRadial(rgba);
                break;
        }
    }

    private void DrawClipped(Vector2 normal, float limit, Color rgba, bool fan)
    {
        int n = Clip(_path, _pathSoft, _count, _a, _aSoft, normal, limit, soft: true);
        Draw(_a, _aSoft, n, rgba, fan && n == _count);
    }

    // Clockwise from the top, like a clock hand. A sweep over half a turn is drawn as two wedges whose
    // shared ray stays hard, so no seam shows.
    private void DrawRadial(Color rgba)
    {
        float sweep = _fill * MathF.Tau;
        if (sweep <= MathF.PI) { DrawWedge(0, sweep, true, true, rgba); return; }
        DrawWedge(0, sweep / 2, true, false, rgba);
        DrawWedge(sweep / 2, sweep, false, true, rgba);
    }

    private void DrawWedge(float from, float to, bool softFrom, bool softTo, Color rgba)
    {
        // A point is inside when it is clockwise of the start ray and counter-clockwise of the end ray.
        var start = Direction(from);
        var end = Direction(to);
        int n = Clip(_path, _pathSoft, _count, _a, _aSoft, new Vector2(-start.Y, start.X), 0, softFrom);
        n = Clip(_a, _aSoft, n, _b, _bSoft, new Vector2(end.Y, -end.X), 0, softTo);
        Draw(_b, _bSoft, n, rgba, false);
    }

    private static Vector2 Direction(float clockwiseFromTop) => new(MathF.Sin(clockwiseFromTop), MathF.Cos(clockwiseFromTop));

    /// <summary>Keeps the part of a polygon where dot(p, normal) &lt;= limit. soft[i] says whether edge i -> i+1 gets a soft edge.</summary>
    internal static int Clip(Vector2[] src, bool[] srcSoft, int n, Vector2[] dst, bool[] dstSoft, Vector2 normal, float limit, bool soft)
    {
        int m = 0;
        for (int i = 0; i < n && m < dst.Length - 1; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            bool ina = da <= 0, inb = db <= 0;
            if (ina) { dst[m] = a; dstSoft[m++] = srcSoft[i]; }
            if (ina != inb)
            {
                var cut = a + (b - a) * (da / (da - db));
                dst[m] = cut;
                dstSoft[m++] = ina ? soft : srcSoft[i];
            }
        }
        return m;
    }

    private void Draw(Vector2[] local, bool[] soft, int n, Color rgba, bool fanFromFirst)
    {
        if (n < 3) return;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            _screen[i] = Vector2.Transform(local[i], _m);
            if (i > 0) area += _screen[i - 1].X * _screen[i].Y - _screen[i].X * _screen[i - 1].Y;
        }
        area += _screen[n - 1].X * _screen[0].Y - _screen[0].X * _screen[n - 1].Y;
        if (MathF.Abs(area) < 0.02f) return;
        float side = area > 0 ? 1 : -1;

        // Move each point half a pixel in and out along the soft edges next to it.
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n;
            var p = _screen[i];
            var n1 = EdgeNormal(_screen[prev], p, side);
            var n2 = EdgeNormal(p, _screen[(i + 1) % n], side);
            float d1 = soft[prev] ? Feather : 0, d2 = soft[i] ? Feather : 0;
            var off = Offset(n1, n2, d1, d2);
            _inner[i] = p - off;
            _outer[i] = p + off;
        }

        Vector2 kernel;
        if (fanFromFirst) kernel = _inner[0];
        else
        {
            kernel = Vector2.Zero;
            for (int i = 0; i < n; i++) kernel += _inner[i];
            kernel /= n;
        }

        ShapeCount++;
        Rlgl.CheckRenderBatchLimit(n * 8 + 8);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
        for (int i = 0; i < n; i += 2)
        {
            var b = _inner[(i + 1) % n];
            var c = i + 1 < n ? _inner[(i + 2) % n] : b;
            if (i + 1 >= n) b = _inner[0];
            Rlgl.Vertex2f(kernel.X, kernel.Y);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Vertex2f(c.X, c.Y);
        }
        for (int i = 0; i < n; i++)
        {
            if (!soft[i]) continue;
            int j = (i + 1) % n;
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, 0);
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
            Rlgl.Vertex2f(_inner[j].X, _inner[j].Y);
        }
        Rlgl.End();
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var e = b - a;
        float len = e.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (side / len);
    }

    /// <summary>The shift whose distance from the previous edge is d1 and from the next edge is d2.</summary>
    private static Vector2 Offset(Vector2 n1, Vector2 n2, float d1, float d2)
    {
        float det = n1.X * n2.Y - n1.Y * n2.X;
        Vector2 off;
        if (MathF.Abs(det) < 0.05f)
        {
            // Nearly straight on: both edges agree on the direction.
            off = n1 * d1 + n2 * d2;
            if (d1 > 0 && d2 > 0) off /= 2;
        }
        else off = new Vector2(d1 * n2.Y - d2 * n1.Y, n1.X * d2 - n2.X * d1) / det;
        float len = off.Length();
        return len > 2f ? off * (2f / len) : off;
    }

    private Color ToBytes(EColor c)
    {
        float a = c.A * _tint.A * _alpha;
        return new Color(Byte(c.R * _tint.R), Byte(c.G * _tint.G), Byte(c.B * _tint.B), Byte(a));
    }

    internal static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
