using System.Numerics;
using Numora.Engine.Widgets;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Numora.Engine.Core.Color;

namespace Numora.Engine.Raylib;

/// <summary>
/// Fills shapes given in an object's local units (centred, y up): each outline is cut to the sprite's fill,
/// moved to window pixels on the CPU and handed to raylib as one triangle fan, so art stays crisp at
/// any window size (shapes drawn on the window smooth their own edges). Every shape is convex, or
/// star-shaped about its first point (see <see cref="Star"/>).
/// </summary>
internal sealed class Canvas : Art.IArtCanvas
{
    private const int MaxPoints = 600;

    private readonly Vector2[] _path = new Vector2[MaxPoints];
    private readonly Vector2[] _a = new Vector2[MaxPoints];
    private readonly Vector2[] _b = new Vector2[MaxPoints];
    private readonly Vector2[] _fan = new Vector2[MaxPoints + 2];
    private readonly Vector2[] _outer = new Vector2[MaxPoints + 2];
    private int _count;

    private Matrix3x2 _m = Matrix3x2.Identity;
    private EColor _tint = EColor.White;
    private float _alpha = 1f;
    private SpriteFill _fillKind;
    private float _fill = 1f;
    private float _halfW, _halfH;
    private uint _texture;
    private Vector2 _whiteUv;
    private bool _premultiplied;
    private bool _measuring;
    private Vector2 _min, _max;

    /// <summary>Window pixels per local unit, for choosing how finely to trace curves.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Shapes drawn so far; the frontend reads it for the frame's statistics.</summary>
    public int ShapeCount { get; set; }

    /// <summary>Starts shapes drawn into a bake, in plain colours from the default texture.</summary>
    public void Begin(Matrix3x2 localToScreen, EColor tint, float alpha)
    {
        _texture = 0;
        _premultiplied = false;
        _measuring = false;
        Start(localToScreen, tint, alpha);
    }

    /// <summary>
    /// Starts shapes that are only measured, not drawn: <see cref="Measured"/> then holds the box around them
    /// (outlines traced as finely as at this transform), in local units.
    /// </summary>
    public void BeginMeasure(Matrix3x2 localToScreen)
    {
        Begin(localToScreen, EColor.White, 1f);
        _measuring = true;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
    }

    /// <summary>The box around the shapes since <see cref="BeginMeasure"/>; empty (min above max) if none showed.</summary>
    public (Vector2 Min, Vector2 Max) Measured => (_min, _max);

    /// <summary>
    /// Starts shapes drawn on the window: premultiplied colours taken from a white texel of the given texture,
    /// so they join the batch of what is shown from it, blended alike.
    /// </summary>
    public void Begin(Matrix3x2 localToScreen, EColor tint, float alpha, uint texture, Vector2 whiteUv)
    {
        _measuring = false;
        _texture = texture;
        _whiteUv = whiteUv;
        _premultiplied = true;
        Start(localToScreen, tint, alpha);
    }

    private void Start(Matrix3x2 localToScreen, EColor tint, float alpha)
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
        FillFan(c);
    }

    // ---- outline building ----

    private int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Tau * radius * PixelsPerUnit / 5f), 12, 160);

    private void Add(float x, float y)
    {
        if (_count >= MaxPoints) return;
        var p = new Vector2(x, y);
        if (_count > 0 && Vector2.DistanceSquared(_path[_count - 1], p) < 1e-8f) return;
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
        if (_fill >= 1f) { Draw(_path, _count, rgba, fanFromFirst); return; }
        if (_fill <= 0f) return;
        switch (_fillKind)
        {
            case SpriteFill.Horizontal:
                Draw(_a, Clip(_path, _count, _a, new Vector2(1, 0), -_halfW + 2 * _halfW * _fill), rgba, false);
                break;
            case SpriteFill.Vertical:
                Draw(_a, Clip(_path, _count, _a, new Vector2(0, 1), -_halfH + 2 * _halfH * _fill), rgba, false);
                break;
            default:
                // Clockwise from the top, like a clock hand; past half a turn it is two wedges.
                float sweep = _fill * MathF.Tau;
                if (sweep <= MathF.PI) DrawWedge(0, sweep, rgba);
                else { DrawWedge(0, sweep / 2, rgba); DrawWedge(sweep / 2, sweep, rgba); }
                break;
        }
    }

    private void DrawWedge(float from, float to, Color rgba)
    {
        // Inside: clockwise of the start ray and counter-clockwise of the end ray.
        var start = Direction(from);
        var end = Direction(to);
        int n = Clip(_path, _count, _a, new Vector2(-start.Y, start.X), 0);
        Draw(_b, Clip(_a, n, _b, new Vector2(end.Y, -end.X), 0), rgba, false);
    }

    private static Vector2 Direction(float clockwiseFromTop) => new(MathF.Sin(clockwiseFromTop), MathF.Cos(clockwiseFromTop));

    /// <summary>Keeps the part of a convex polygon where dot(p, normal) &lt;= limit.</summary>
    internal static int Clip(Vector2[] src, int n, Vector2[] dst, Vector2 normal, float limit)
    {
        int m = 0;
        for (int i = 0; i < n && m < dst.Length - 1; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            if (da <= 0) dst[m++] = a;
            if ((da <= 0) != (db <= 0)) dst[m++] = a + (b - a) * (da / (da - db));
        }
        return m;
    }

    /// <summary>One native fan per shape: its centre, the outline, and the first outline point again.</summary>
    private unsafe void Draw(Vector2[] local, int n, Color rgba, bool fanFromFirst)
    {
        if (n < 3) return;
        if (_measuring)
        {
            for (int i = 0; i < n; i++)
            {
                _min = Vector2.Min(_min, local[i]);
                _max = Vector2.Max(_max, local[i]);
            }
            return;
        }
        int first = fanFromFirst ? 1 : 0;
        var kernel = Vector2.Zero;
        int count = 1;
        for (int i = first; i < n; i++)
        {
            var p = Vector2.Transform(local[i], _m);
            _fan[count++] = p;
            kernel += p;
        }
        _fan[0] = fanFromFirst ? Vector2.Transform(local[0], _m) : kernel / (count - 1);
        _fan[count++] = _fan[1];
        ShapeCount++;
        if (_texture == 0)
        {
            fixed (Vector2* points = _fan) RL.DrawTriangleFan(points, count, rgba);
            return;
        }
        int outline = count - 2;
        Smooth(outline);
        Rlgl.CheckRenderBatchLimit(8 * outline);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        // As a native fan is sent: one quad per piece, its last corner doubled.
        for (int i = 1; i < count - 1; i++)
        {
            Rlgl.Vertex2f(_fan[0].X, _fan[0].Y);
            Rlgl.Vertex2f(_fan[i].X, _fan[i].Y);
            Rlgl.Vertex2f(_fan[i + 1].X, _fan[i + 1].Y);
            Rlgl.Vertex2f(_fan[i + 1].X, _fan[i + 1].Y);
        }
        // The fringe fades from the colour at the inner outline to nothing at the outer one.
        for (int i = 0; i < outline; i++)
        {
            int j = (i + 1) % outline;
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
            Rlgl.Vertex2f(_fan[i + 1].X, _fan[i + 1].Y);
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
            Rlgl.Vertex2f(_fan[j + 1].X, _fan[j + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Smooths the edges of a shape drawn on the window, which has no multisampling: the outline in
    /// <c>_fan[1..n]</c> is moved half a pixel inwards, and <see cref="_outer"/> gets it half a pixel outwards, for
    /// a fringe that covers each edge pixel about as much as the shape does. An edge on a pixel boundary keeps its
    /// pixels as they were.
    /// </summary>
    private void Smooth(int n)
    {
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _fan[i + 1];
            var b = _fan[(i + 1) % n + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        // A positive area winds with x towards y: outward is then (dy, -dx) of each edge.
        float side = area > 0 ? 1 : -1;
        var prev = EdgeNormal(_fan[n], _fan[1], side);
        for (int i = 0; i < n; i++)
        {
            var p = _fan[i + 1];
            var next = EdgeNormal(p, _fan[(i + 1) % n + 1], side);
            var sum = prev + next;
            float len = sum.Length();
            var offset = Vector2.Zero;
            if (len > 1e-4f)
            {
                var dir = sum / len;
                // Half a pixel from both edges, limited at sharp corners.
                offset = dir * MathF.Min(0.5f / MathF.Max(Vector2.Dot(dir, next), 0.25f), 2f);
            }
            _outer[i] = p + offset;
            _fan[i + 1] = p - offset;
            prev = next;
        }
        _fan[n + 1] = _fan[1];
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (side / len);
    }

    private Color ToBytes(EColor c)
    {
        float a = c.A * _tint.A * _alpha;
        float k = _premultiplied ? a : 1f;
        return new Color(Byte(c.R * _tint.R * k), Byte(c.G * _tint.G * k), Byte(c.B * _tint.B * k), Byte(a));
    }

    internal static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
