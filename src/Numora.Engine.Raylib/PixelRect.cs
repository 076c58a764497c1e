namespace Numora.Engine.Raylib;

/// <summary>A rectangle of window pixels.</summary>
internal readonly record struct PixelRect(float X0, float Y0, float X1, float Y1)
{
    public static readonly PixelRect None = new(0, 0, -1, -1);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public PixelRect Rounded() => new(MathF.Floor(X0), MathF.Floor(Y0), MathF.Ceiling(X1), MathF.Ceiling(Y1));
    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public bool Overlaps(PixelRect o) => !Intersect(o).IsEmpty;
    public float Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);
}
