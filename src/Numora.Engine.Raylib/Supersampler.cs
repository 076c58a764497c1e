using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// A small render texture that art is painted into at twice its pixels, pieces side by side; each piece is then
/// drawn at exactly half its size into the atlas. Sampled halfway between texels, bilinear filtering averages
/// each 2 x 2 block of premultiplied colour, a box filter.
/// </summary>
internal sealed class Supersampler : IDisposable
{
    // Even, so every piece halves into whole pixels.
    public const int Size = 512;
    // Clear texels between pieces (even, so pieces start on even texels), so a piece's smoothing reads none of its neighbour.
    private const int Gap = 2;

    private RenderTexture2D _texture;
    // Pieces painted since the scratch was last halved: where each lies in it and where it goes in the atlas.
    private readonly List<(int X, int Y, int W, int H, float ToX, float ToY)> _pieces = new(64);
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>Room for a w x h piece, on the current shelf or a new one; false when the scratch is full.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        if (_shelfX + w > Size)
        {
            _shelfX = 0;
            _shelfY += _shelfH + Gap;
            _shelfH = 0;
        }
        x = _shelfX;
        y = _shelfY;
        if (y + h > Size) return false;
        _shelfX += w + Gap;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    /// <summary>
    /// Starts painting a piece at (x, y) of the scratch (cleared with the first piece after a halving), clipped to
    /// it, to be halved into the atlas at (toX, toY).
    /// </summary>
    public void BeginPiece(int x, int y, int w, int h, float toX, float toY)
    {
        if (_pieces.Count == 0)
        {
            if (_texture.Id == 0) _texture = TextureAtlas.ColourOnlyTarget(Size, Size);
            RL.EndScissorMode();
            RL.BeginTextureMode(_texture);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            BakedTexture.BeginPremultiplied();
        }
        RL.BeginScissorMode(x, y, w, h);
        _pieces.Add((x, y, w, h, toX, toY));
    }

    /// <summary>Draws every piece painted at half size into its place in the atlas, and leaves the atlas being drawn into.</summary>
    public void HalveAllInto(TextureAtlas atlas)
    {
        _shelfX = _shelfY = _shelfH = 0;
        if (_pieces.Count == 0) return;
        RL.EndScissorMode();
        RL.BeginTextureMode(atlas.Texture);
        BakedTexture.Replacing();
        foreach (var (x, y, w, h, toX, toY) in _pieces)
        {
            // Render textures are stored bottom row first.
            UprightQuad.Draw(_texture.Texture.Id, toX, toY, toX + w / 2, toY + h / 2,
                x / (float)Size, 1 - y / (float)Size, (x + w) / (float)Size, 1 - (y + h) / (float)Size, Color.White);
        }
        RL.EndBlendMode();
        _pieces.Clear();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadRenderTexture(_texture);
        _texture = default;
    }
}
