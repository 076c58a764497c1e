using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// One large render texture that baked art and labels share, so a frame of them is one batch with one
/// texture. Space is handed out in shelves; when it runs out, the whole atlas is cleared and what is shown
/// next is baked again (its <see cref="Generation"/> tells a stale place from a live one).
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int Size = 2048;
    // Space kept around each place, so smoothing at its edge does not read its neighbour.
    public const int Gutter = 2;

    // Cleared again this soon, the atlas is too small for what the screen shows: what does not fit is drawn
    // as shapes until then, instead of everything being baked again every frame.
    private const int MinFramesBetweenClears = 120;

    // A patch of opaque white in the corner: shapes drawn on the window take their colour from it, so they
    // share the atlas's batch instead of switching textures around each shape.
    private const int WhiteSize = 8;

    private RenderTexture2D _texture;
    private int _shelfY, _shelfHeight = WhiteSize, _x = WhiteSize;
    private int _frame, _clearedAt = -MinFramesBetweenClears;

    public int Generation { get; private set; } = 1;
    public uint TextureId => _texture.Texture.Id;
    public bool IsMade => _texture.Id != 0;

    /// <summary>Where the white patch is sampled, in texture coordinates (render textures are stored bottom row first).</summary>
    public static Vector2 WhiteUv => new(WhiteSize / 2f / Size, 1 - WhiteSize / 2f / Size);

    /// <summary>A free place of this size (gutters added around it), clearing the atlas once if it is full.</summary>
    public bool TryPlace(int width, int height, out Rectangle place)
    {
        place = default;
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        if (w > Size || h > Size) return false;
        if (!Fits(w, h))
        {
            if (_frame - _clearedAt < MinFramesBetweenClears) return false;
            _clearedAt = _frame;
            Generation++;
            _shelfY = 0;
            _shelfHeight = _x = WhiteSize;
            Clear();
        }
        if (_x + w > Size) { _shelfY += _shelfHeight; _shelfHeight = 0; _x = 0; }
        place = new Rectangle(_x + Gutter, _shelfY + Gutter, width, height);
        _x += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private bool Fits(int w, int h)
    {
        if (_x + w <= Size && _shelfY + Math.Max(_shelfHeight, h) <= Size) return true;
        return _shelfY + _shelfHeight + h <= Size;
    }

    /// <summary>Makes the texture, empty, the first time it is needed (while no texture is being drawn into).</summary>
    public void EnsureMade()
    {
        if (_texture.Id != 0) return;
        _texture = ColourOnlyTarget(Size);
        RL.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        RL.BeginTextureMode(_texture);
        Clear();
        RL.EndTextureMode();
    }

    /// <summary>
    /// A render texture with no depth buffer: art is drawn flat, in order, and a depth buffer the size of the
    /// atlas would hold as much memory again as its colours.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnlyTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        uint colours = Rlgl.LoadTexture(null, size, size, format, 1);
        Rlgl.FramebufferAttach(fbo, colours, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colours);
            return RL.LoadRenderTexture(size, size);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colours, Width = size, Height = size, Mipmaps = 1, Format = format },
        };
    }

    // Called while the atlas is being drawn into.
    private static void Clear()
    {
        RL.EndScissorMode();
        RL.ClearBackground(new Color(0, 0, 0, 0));
        RL.DrawRectangle(0, 0, WhiteSize, WhiteSize, Color.White);
    }

    public RenderTexture2D Texture => _texture;

    public void EndFrame() => _frame++;

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadRenderTexture(_texture);
        _texture = default;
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

    /// <summary>
    /// Starts drawing into a place of this size, cleared; the transform takes local units (y up, the centre in
    /// the middle) to its pixels at the given pixels per unit. False when no place that big can be had.
    /// </summary>
    public bool TryBegin(int width, int height, float pixelsPerUnit, SceneRenderer target, out Matrix3x2 toTexture)
    {
        toTexture = default;
        var atlas = target.Atlas;
        target.BeginBake();
        if (!(IsLoaded && Width == width && Height == height))
        {
            if (!atlas.TryPlace(width, height, out _place))
            {
                _atlas = null;
                target.EndBakeUnlessPreparing();
                return false;
            }
            _atlas = atlas;
            _generation = atlas.Generation;
        }
        // Cleared with its gutter, then only the place is drawn into.
        int g = TextureAtlas.Gutter;
        int x = (int)_place.X - g, y = (int)_place.Y - g, w = width + 2 * g, h = height + 2 * g;
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawRectangle(x, y, w, h, new Color(0, 0, 0, 0));
        RL.EndBlendMode();
        RL.BeginScissorMode(x, y, w, h);
        Rlgl.SetBlendFactorsSeparate(0x0302 /* src alpha */, 0x0303 /* 1 - src alpha */, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        toTexture = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
                    * Matrix3x2.CreateTranslation(_place.X + width / 2f, _place.Y + height / 2f);
        return true;
    }

    public readonly void End(SceneRenderer target)
    {
        RL.EndBlendMode();
        RL.EndScissorMode();
        target.EndBakeUnlessPreparing();
    }

    /// <summary>Shows the place over a local rectangle of half sizes hw x hh, multiplied by a premultiplied colour.</summary>
    public readonly void Show(float hw, float hh, Matrix3x2 toScreen, byte r, byte g, byte b, byte a, SceneRenderer target)
    {
        target.Blend(BlendMode.AlphaPremultiply);
        float size = TextureAtlas.Size;
        // Render textures are stored bottom row first.
        float u0 = _place.X / size, u1 = (_place.X + _place.Width) / size;
        float vTop = 1 - _place.Y / size, vBottom = 1 - (_place.Y + _place.Height) / size;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas!.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Corner(-hw, hh, u0, vTop, toScreen);
        Corner(-hw, -hh, u0, vBottom, toScreen);
        Corner(hw, -hh, u1, vBottom, toScreen);
        Corner(hw, hh, u1, vTop, toScreen);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Gives the place up (its space comes back when the atlas is next cleared).</summary>
    public void Unload() => _atlas = null;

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

    public static void Clear<TKey, TShelved>(Dictionary<TKey, TShelved> shelf) where TKey : notnull where TShelved : Shelved
    {
        foreach (var item in shelf.Values) item.Texture.Unload();
        shelf.Clear();
    }
}
