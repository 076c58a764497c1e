using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>Rectangles that widgets cover, in an object's own space.</summary>
public static class Bounds
{
    /// <summary>The union of the widgets of an object and its active descendants, relative to that object (min, max).</summary>
    public static (Vector2 Min, Vector2 Max) Of(GameObject go)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Accumulate(go, Matrix3x2.Identity, ref min, ref max);
        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    private static void Accumulate(GameObject go, Matrix3x2 toRoot, ref Vector2 min, ref Vector2 max)
    {
        foreach (var c in go.Components)
        {
            if (c is not Widget w) continue;
            var half = w.Size / 2;
            foreach (var corner in new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, half.Y), half })
            {
                var p = Vector2.Transform(corner, toRoot);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        foreach (var child in go.Children)
        {
            if (!child.ActiveSelf) continue;
            var local = Matrix3x2.CreateScale(child.LocalScale.X, child.LocalScale.Y)
                        * Matrix3x2.CreateRotation(child.LocalRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(child.LocalPosition.X, child.LocalPosition.Y);
            Accumulate(child, local * toRoot, ref min, ref max);
        }
    }
}
