using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Art;

/// <summary>
/// The art sprites show by name, registered by the game and drawn by the window. A sprite's colour multiplies
/// the art's own colours. It always holds <see cref="Plain"/>, the plain rectangle the window fills as an opaque
/// cover; a name it does not hold is drawn as a placeholder by the window.
/// </summary>
public sealed class ArtCatalog
{
    /// <summary>A plain rectangle, white, to be tinted: backgrounds, bands and dims.</summary>
    public const string Plain = "white";

    private readonly Dictionary<string, ArtPiece> _pieces = new(StringComparer.Ordinal);

    public ArtCatalog() => Add(Plain, 100, 100, static (c, w, h) => c.Rect(0, 0, w, h, Color.White));

    /// <summary>Registers an art, or replaces the one of that name.</summary>
    public void Add(string name, float width, float height, ArtPainter paint, Color? face = null) =>
        _pieces[name] = new ArtPiece(new Vector2(width, height), paint, face);

    public bool TryGet(string name, out ArtPiece piece) => _pieces.TryGetValue(name, out piece);

    public IReadOnlyCollection<string> Names => _pieces.Keys;

    public bool TryGetSize(string name, out Vector2 size)
    {
        bool found = _pieces.TryGetValue(name, out var piece);
        size = found ? piece.Size : Vector2.Zero;
        return found;
    }

    /// <summary>The colour at the middle of an art, where a label on it sits, before the sprite's tint; for tiles.</summary>
    public bool TryGetFace(string name, out Color face)
    {
        bool found = _pieces.TryGetValue(name, out var piece) && piece.Face != null;
        face = found ? piece.Face!.Value : Color.Clear;
        return found;
    }
}
