using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Art;

/// <summary>Paints one art into a sprite of this size, in the sprite's local units.</summary>
public delegate void ArtPainter(IArtCanvas canvas, float width, float height);

/// <summary>
/// One named art: the size a sprite shows it at when it sets none, how it is painted, and for tiles the colour at
/// its middle, where a label on it sits (before the sprite's tint).
/// </summary>
public readonly record struct ArtPiece(Vector2 Size, ArtPainter Paint, Color? Face = null);
