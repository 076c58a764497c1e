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
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Widget w) continue;
            var half = w.Size / 2;
            Include(new Vector2(-half.X, -half.Y), toRoot, ref min, ref max);
            Include(new Vector2(half.X, -half.Y), toRoot, ref min, ref max);
            Include(new Vector2(-half.X, half.Y), toRoot, ref min, ref max);
            Include(half, toRoot, ref min, ref max);
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            Accumulate(child, child.LocalMatrix * toRoot, ref min, ref max);
        }
    }

    private static void Include(Vector2 corner, Matrix3x2 toRoot, ref Vector2 min, ref Vector2 max)
    {
        var p = Vector2.Transform(corner, toRoot);
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }
}
