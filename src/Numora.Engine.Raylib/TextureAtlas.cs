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
    // the next screen's come in beside them as it opens. Four keeps a 540 x 960 window's at 2048 x 1024.
    private const float DesignAreas = 4f;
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
