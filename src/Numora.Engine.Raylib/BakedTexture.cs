using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// One large render texture that baked art and labels share, so a frame of them is one batch with one
/// texture. Space is handed out along a skyline; places given back are handed out again before the skyline
/// grows. When it runs out, the whole atlas is cleared and what is shown next is baked again (its
/// <see cref="Generation"/> tells a stale place from a live one). Its size follows the window's, as what it
/// holds does.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    // Space kept around each place, so smoothing at its edge does not read its neighbour.
    public const int Gutter = 2;

    // Cleared again this soon, the atlas is too small for what the screen shows: what does not fit is drawn
    // as shapes until then, instead of everything being baked again every frame.
    private const int MinFramesBetweenClears = 120;

    // A patch of opaque white in the corner: shapes drawn on the window take their colour from it, so they
    // share the atlas's batch instead of switching textures around each shape.
    private const int WhiteSize = 8;

    // Room for this many design areas of pixels: the busiest screen's art and labels take under three, and
    // the next screen's come in beside them as it opens.
    private const float DesignAreas = 4.5f;
    private const int MinSide = 1024, MaxSide = 4096;
    // A screen whose art fills it (a card over a full screen, a long list) has it doubled, once: memory follows
    // the screens that need it instead of every screen paying for them.
    private const int MaxDoublings = 1;
    // Holding under a quarter of its pixels for this many frames, a doubled atlas goes back to its size.
    private const int FramesBeforeShrinking = 600;

    private RenderTexture2D _texture;
    private Skyline _space;
    private readonly FreePlaces _given = new();
    // Pixels of the places handed out and not given back.
    private long _live;
    private int _frame, _clearedAt = -MinFramesBetweenClears;
    private int _doublings, _framesMostlyEmpty;
    private bool _wantsRoom;

    public TextureAtlas(int width = 2048, int height = MinSide)
    {
        Width = width;
        Height = height;
        _space = new Skyline(width, height, WhiteSize);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Generation { get; private set; } = 1;

    /// <summary>Asked, when the atlas is full, to give back the places of what is not being shown.</summary>
    public Action? Reclaim { get; set; }

    /// <summary>How many times the atlas was cleared for want of room.</summary>
    public int Clears { get; private set; }
    public uint TextureId => _texture.Texture.Id;
    public bool IsMade => _texture.Id != 0;

    /// <summary>Where the white patch is sampled, in texture coordinates (render textures are stored bottom row first).</summary>
    public Vector2 WhiteUv => new(WhiteSize / 2f / Width, 1 - WhiteSize / 2f / Height);

    /// <summary>The size of atlas for a design area of this many window pixels: sides of 1024 to 4096, the width twice the height at most.</summary>
    public static (int Width, int Height) SizeFor(float designPixels)
    {
        int w = 2 * MinSide, h = MinSide;
        while ((long)w * h < designPixels * DesignAreas && h < MaxSide) (w, h) = Doubled(w, h);
        return (w, h);
    }

    // Twice the pixels, the width never less than the height.
    private static (int Width, int Height) Doubled(int w, int h) => h < w ? (w, 2 * h) : (2 * w, h);

    /// <summary>
    /// Takes the size that suits a design area of this many window pixels; a new size starts afresh, empty, and
    /// is made when next drawn into. When the last frame found the atlas full of what it shows, it is doubled
    /// once, keeping what it holds; doubled and mostly empty for some seconds, it goes back to its size.
    /// Called at the start of a frame, while no texture is being drawn into.
    /// </summary>
    public void Fit(float designPixels)
    {
        bool grow = _wantsRoom && _doublings < MaxDoublings;
        _wantsRoom = false;
        if (grow) _doublings++;
        else if (_doublings > 0 && _framesMostlyEmpty > FramesBeforeShrinking)
        {
            // The screens that needed the room have gone: what is shown now is baked again, smaller.
            _doublings--;
            _framesMostlyEmpty = 0;
        }
        var (w, h) = SizeFor(designPixels);
        for (int i = 0; i < _doublings && h < MaxSide; i++) (w, h) = Doubled(w, h);
        if (w == Width && h == Height) return;
        if (grow && IsMade && w >= Width && h >= Height)
        {
            Grow(w, h);
            return;
        }
        Dispose();
        Width = w;
        Height = h;
        _space = new Skyline(w, h, WhiteSize);
        ForgetPlaces();
    }

    // Every place handed out is stale: what is shown next is baked again.
    private void ForgetPlaces()
    {
        _given.Clear();
        _live = 0;
        Generation++;
    }

    /// <summary>
    /// A free place of this size (gutters added around it). When there is none, what is not being shown gives
    /// its places back; failing that, an atlas mostly holding what is shown asks to grow, and one that is not
    /// (its free room in pieces too small) is cleared.
    /// </summary>
    public bool TryPlace(int width, int height, out Rectangle place)
    {
        place = default;
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        if (w > Width || h > Height) return false;
        if (!_given.TryTake(w, h, out int x, out int y) && !_space.TryTake(w, h, out x, out y)
            && !(Reclaim != null && Reclaimed(w, h, out x, out y)))
        {
            bool mostlyShown = (_live + (long)w * h) * 2 > (long)Width * Height;
            if ((mostlyShown && _doublings < MaxDoublings) || _frame - _clearedAt < MinFramesBetweenClears)
            {
                _wantsRoom = true;
                return false;
            }
            _clearedAt = _frame;
            Clears++;
            _space.Reset();
            ForgetPlaces();
            Clear();
            if (!_space.TryTake(w, h, out x, out y)) return false;
        }
        place = new Rectangle(x + Gutter, y + Gutter, width, height);
        _live += (long)w * h;
        return true;
    }

    // Copies what the atlas holds into the top-left of a larger one: every place stays where it is, and what
    // is shown from it is not baked again.
    private void Grow(int w, int h)
    {
        var old = _texture;
        float ow = Width, oh = Height;
        _texture = ColourOnlyTarget(w, h);
        RL.BeginTextureMode(_texture);
        Clear();
        BakedTexture.Replacing();
        // Render textures are stored bottom row first.
        UprightQuad.Draw(old.Texture.Id, 0, 0, ow, oh, 0, 1, 1, 0, Color.White);
        RL.EndBlendMode();
        RL.EndTextureMode();
        RL.UnloadRenderTexture(old);
        _space.Grow(w, h);
        Width = w;
        Height = h;
    }

    // What went out of view (the screen before, rows scrolled away) is given back before anything else is cleared.
    private bool Reclaimed(int w, int h, out int x, out int y)
    {
        Reclaim!();
        return _given.TryTake(w, h, out x, out y);
    }

    /// <summary>
    /// Takes back a place handed out in this generation, for a later one to use. Labels and art that come and
    /// go (rows of a list scrolling by, a timer) then fill the room of those that went instead of the atlas.
    /// </summary>
    public void Release(Rectangle place, int generation)
    {
        if (generation != Generation) return;
        _live -= ((long)place.Width + 2 * Gutter) * ((long)place.Height + 2 * Gutter);
        _given.Add((int)place.X - Gutter, (int)place.Y - Gutter, (int)place.Width + 2 * Gutter, (int)place.Height + 2 * Gutter);
    }

    /// <summary>Makes the texture, empty, the first time it is needed (while no texture is being drawn into).</summary>
    public void EnsureMade()
    {
        if (_texture.Id != 0) return;
        _texture = ColourOnlyTarget(Width, Height);
        RL.BeginTextureMode(_texture);
        Clear();
        RL.EndTextureMode();
    }

    /// <summary>
    /// A render texture with no depth buffer, smoothed when sampled: art is drawn flat, in order, and a depth
    /// buffer the size of the atlas would hold as much memory again as its colours.
    /// </summary>
    internal static unsafe RenderTexture2D ColourOnlyTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        uint colours = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(fbo, colours, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        RenderTexture2D target;
        if (complete)
            target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = colours, Width = width, Height = height, Mipmaps = 1, Format = format },
            };
        else
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colours);
            target = RL.LoadRenderTexture(width, height);
        }
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    // Called while the atlas is being drawn into.
    private static void Clear()
    {
        RL.EndScissorMode();
        RL.ClearBackground(new Color(0, 0, 0, 0));
        RL.DrawRectangle(0, 0, WhiteSize, WhiteSize, Color.White);
    }

    public RenderTexture2D Texture => _texture;

    public void EndFrame()
    {
        _frame++;
        _framesMostlyEmpty = _doublings > 0 && _live * 4 < (long)Width * Height ? _framesMostlyEmpty + 1 : 0;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadRenderTexture(_texture);
        _texture = default;
    }
}

/// <summary>An upright textured quad, tinted: what the atlas and its scratch copy and fill with.</summary>
internal static class UprightQuad
{
    /// <summary>From (x0, y0) to (x1, y1), showing the texture from (u0, v0) at the first corner to (u1, v1) at the second.</summary>
    public static void Draw(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>
/// Free space of a rectangle handed out as smaller rectangles: for each run of columns, how far down it is
/// taken. Each rectangle goes where its top is highest (then leftmost), which packs mixed sizes far tighter
/// than shelves of rows do.
/// </summary>
internal sealed class Skyline
{
    private readonly int _corner;
    private int _width, _height;
    // Runs of columns left to right: where each starts, how wide it is and the first free row under it.
    private readonly List<(int X, int Width, int Y)> _runs;

    /// <summary>The space of width x height, with a square of the given side taken in its top-left corner.</summary>
    public Skyline(int width, int height, int corner)
    {
        _width = width;
        _height = height;
        _corner = corner;
        // Room for more runs than a full atlas has, so taking space in a steady frame (a label that changes) never allocates.
        _runs = new(width / 2);
        Reset();
    }

    /// <summary>Widens or deepens the space, keeping what is taken: the new columns are free from the top.</summary>
    public void Grow(int width, int height)
    {
        if (width > _width) _runs.Add((_width, width - _width, 0));
        _width = width;
        _height = height;
        Merge(_runs.Count - 1);
    }

    /// <summary>All space free again but the corner.</summary>
    public void Reset()
    {
        _runs.Clear();
        if (_corner > 0) _runs.Add((0, _corner, _corner));
        _runs.Add((_corner, _width - _corner, 0));
    }

    /// <summary>Takes a w x h rectangle; false, taking nothing, when none is free.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < _runs.Count && _runs[i].X + w <= _width; i++)
        {
            // The rectangle starting at this run rests on the lowest of the runs it spans.
            int top = 0;
            for (int j = i, covered = 0; covered < w; j++)
            {
                top = Math.Max(top, _runs[j].Y);
                covered += _runs[j].Width;
            }
            if (top + h <= _height && top < bestY) { best = i; bestY = top; }
        }
        if (best < 0) return false;
        x = _runs[best].X;
        y = bestY;
        // The runs under the rectangle are replaced by one at its bottom; the last is cut where it ends.
        int end = x + w, k = best;
        while (k < _runs.Count && _runs[k].X + _runs[k].Width <= end) _runs.RemoveAt(k);
        if (k < _runs.Count && _runs[k].X < end)
            _runs[k] = (end, _runs[k].X + _runs[k].Width - end, _runs[k].Y);
        _runs.Insert(best, (x, w, y + h));
        Merge(best);
        return true;
    }

    private void Merge(int i)
    {
        if (i + 1 < _runs.Count && _runs[i + 1].Y == _runs[i].Y)
        {
            _runs[i] = (_runs[i].X, _runs[i].Width + _runs[i + 1].Width, _runs[i].Y);
            _runs.RemoveAt(i + 1);
        }
        if (i > 0 && _runs[i - 1].Y == _runs[i].Y)
        {
            _runs[i - 1] = (_runs[i - 1].X, _runs[i - 1].Width + _runs[i].Width, _runs[i].Y);
            _runs.RemoveAt(i);
        }
    }
}

/// <summary>
/// Rectangles given back, handed out again by best fit: a rectangle taken from a larger one leaves the rest
/// as up to two rectangles, and a rectangle given back joins a neighbour it shares a whole side with.
/// </summary>
internal sealed class FreePlaces
{
    // Beyond this many, what is given back waits for the next clear; kept bounded so giving back never allocates.
    private const int Capacity = 1024;
    // Slivers narrower than this hold nothing worth baking.
    private const int MinSide = 4;

    private readonly List<(int X, int Y, int W, int H)> _free = new(Capacity);

    public int Count => _free.Count;

    public void Clear() => _free.Clear();

    public void Add(int x, int y, int w, int h)
    {
        // Joining neighbours keeps room for larger places; a joined rectangle may join another in turn.
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            bool side = f.Y == y && f.H == h && (f.X + f.W == x || x + w == f.X);
            bool top = f.X == x && f.W == w && (f.Y + f.H == y || y + h == f.Y);
            if (!side && !top) continue;
            _free.RemoveAt(i);
            if (side) { x = Math.Min(x, f.X); w += f.W; }
            else { y = Math.Min(y, f.Y); h += f.H; }
            i = -1;
        }
        if (w >= MinSide && h >= MinSide && _free.Count < Capacity) _free.Add((x, y, w, h));
    }

    /// <summary>Takes a w x h rectangle from the free one it fits best; false, taking nothing, when none fits.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1;
        long bestWaste = long.MaxValue;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.W < w || f.H < h) continue;
            long waste = (long)f.W * f.H - (long)w * h;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        if (best < 0) return false;
        var r = _free[best];
        _free.RemoveAt(best);
        x = r.X;
        y = r.Y;
        // The rest is cut so the larger of the two pieces is as large as it can be.
        if (r.W - w > r.H - h)
        {
            Add(r.X + w, r.Y, r.W - w, r.H);
            Add(r.X, r.Y + h, w, r.H - h);
        }
        else
        {
            Add(r.X, r.Y + h, r.W, r.H - h);
            Add(r.X + w, r.Y, r.W - w, h);
        }
        return true;
    }
}

/// <summary>
/// A place in the atlas that art or a label is drawn into once and shown from many times. What is drawn
/// there is premultiplied (coverage adds up, colour blends as usual), so it can be tinted and faded when shown.
/// </summary>
internal struct BakedTexture
{
    private Rectangle _place;
    private int _generation;
    private TextureAtlas? _atlas;

    /// <summary>Whether the place still holds what was baked into it (the atlas was not cleared since).</summary>
    public readonly bool IsLoaded => _atlas != null && _generation == _atlas.Generation;
    public readonly int Width => (int)_place.Width;
    public readonly int Height => (int)_place.Height;

    /// <summary>Where the place lies in the atlas, in its pixels (top row first, as it is drawn into).</summary>
    public readonly Rectangle Place => _place;

    /// <summary>
    /// Starts drawing into a place of this size, cleared; the transform takes local units (y up, the centre in
    /// the middle) to its pixels at the given pixels per unit. False when no place that big can be had.
    /// </summary>
    public bool TryBegin(int width, int height, float pixelsPerUnit, SceneRenderer target, out Matrix3x2 toTexture)
    {
        toTexture = default;
        if (!TryClaim(width, height, target)) return false;
        int g = TextureAtlas.Gutter;
        RL.BeginScissorMode((int)_place.X - g, (int)_place.Y - g, width + 2 * g, height + 2 * g);
        BeginPremultiplied();
        toTexture = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
                    * Matrix3x2.CreateTranslation(_place.X + width / 2f, _place.Y + height / 2f);
        return true;
    }

    /// <summary>
    /// Takes a place of this size (the one it has, if still loaded and as big) and clears it with its gutter,
    /// leaving the atlas being drawn into. False when no place that big can be had.
    /// </summary>
    public bool TryClaim(int width, int height, SceneRenderer target)
    {
        var atlas = target.Atlas;
        target.BeginBake();
        if (!(IsLoaded && Width == width && Height == height))
        {
            // A place too small or too large is given back (before a new one is sought, so it cannot be
            // given back twice): its room is free for the next that fits it.
            Unload();
            if (!atlas.TryPlace(width, height, out _place))
            {
                target.EndBakeUnlessPreparing();
                return false;
            }
            _atlas = atlas;
            _generation = atlas.Generation;
        }
        int g = TextureAtlas.Gutter;
        Replacing();
        RL.DrawRectangle((int)_place.X - g, (int)_place.Y - g, width + 2 * g, height + 2 * g, new Color(0, 0, 0, 0));
        RL.EndBlendMode();
        return true;
    }

    /// <summary>What is drawn next is written over what lies there, alpha included.</summary>
    internal static void Replacing()
    {
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        RL.BeginBlendMode(BlendMode.Custom);
    }

    /// <summary>What is drawn next is blended over a cleared texture so that it ends up premultiplied.</summary>
    internal static void BeginPremultiplied()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302 /* src alpha */, 0x0303 /* 1 - src alpha */, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
    }

    public readonly void End(SceneRenderer target)
    {
        RL.EndBlendMode();
        RL.EndScissorMode();
        target.EndBakeUnlessPreparing();
    }

    /// <summary>
    /// Shows the place over a local rectangle of half sizes hw x hh, multiplied by a premultiplied colour.
    /// When it is shown upright at the scale it was baked at (pixels per unit), it is moved to whole pixels:
    /// each texel then covers one pixel instead of being smeared over two.
    /// </summary>
    public readonly void Show(float hw, float hh, Matrix3x2 toScreen, byte r, byte g, byte b, byte a, SceneRenderer target,
        float bakedScale = 0)
    {
        if (bakedScale > 0) toScreen = Snapped(toScreen, bakedScale);
        target.Blend(BlendMode.AlphaPremultiply);
        float aw = _atlas!.Width, ah = _atlas.Height;
        // Render textures are stored bottom row first.
        float u0 = _place.X / aw, u1 = (_place.X + _place.Width) / aw;
        float vTop = 1 - _place.Y / ah, vBottom = 1 - (_place.Y + _place.Height) / ah;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Corner(-hw, hh, u0, vTop, toScreen);
        Corner(-hw, -hh, u0, vBottom, toScreen);
        Corner(hw, -hh, u1, vBottom, toScreen);
        Corner(hw, hh, u1, vTop, toScreen);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly Matrix3x2 Snapped(Matrix3x2 m, float scale)
    {
        const float Close = 1e-3f;
        if (m.M12 != 0 || m.M21 != 0 || MathF.Abs(MathF.Abs(m.M11) - scale) > scale * Close
            || MathF.Abs(MathF.Abs(m.M22) - scale) > scale * Close) return m;
        // At exactly the baked scale, the corner nearest the origin goes to the nearest whole pixel.
        m.M11 = MathF.CopySign(scale, m.M11);
        m.M22 = MathF.CopySign(scale, m.M22);
        m.M31 = MathF.Floor(m.M31 - Width / 2f + 0.5f) + Width / 2f;
        m.M32 = MathF.Floor(m.M32 - Height / 2f + 0.5f) + Height / 2f;
        return m;
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Gives the place up, its room back to the atlas.</summary>
    public void Unload()
    {
        _atlas?.Release(_place, _generation);
        _atlas = null;
    }

    /// <summary>Pixels per unit rounded up to a step of the ratio, so small changes of scale reuse one texture.</summary>
    public static float Step(float pixelsPerUnit, float ratio) =>
        MathF.Pow(ratio, MathF.Ceiling(MathF.Log(pixelsPerUnit) / MathF.Log(ratio)));
}

/// <summary>A baked place on a shelf of them, and the last frame it was shown.</summary>
internal class Shelved
{
    // A place unused for this many frames drawn is let go.
    private const int KeepFrames = 120;

    public BakedTexture Texture;
    public int LastUsed;

    /// <summary>Every second or so of frames, lets go of the places not shown for a while.</summary>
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

    /// <summary>Lets go of the places not shown in this frame or the last, keeping what is known of them.</summary>
    public static void LetGoUnshown<TKey, TShelved>(Dictionary<TKey, TShelved> shelf, int frame)
        where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values)
            if (frame - item.LastUsed > 1) item.Texture.Unload();
    }

    public static void Clear<TKey, TShelved>(Dictionary<TKey, TShelved> shelf) where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values) item.Texture.Unload();
        shelf.Clear();
    }
}
