using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

public enum GridArrangement { Horizontal, Vertical }
public enum GridPivot { TopLeft, Center }

/// <summary>Places its active children in cells, <see cref="MaxPerLine"/> to a line, in the order they were added.</summary>
public sealed class Grid : Component
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    /// <summary>Cells per line; 0 puts everything on one line.</summary>
    public int MaxPerLine { get; set; }
    public float CellWidth { get; set; } = 100;
    public float CellHeight { get; set; } = 100;
    public GridPivot Pivot { get; set; } = GridPivot.Center;
    public bool Sorted { get; set; }

    /// <summary>Active children in the order added, or sorted by name keeping that order among equal names.</summary>
    internal static List<GameObject> ActiveChildren(GameObject parent, bool byName)
    {
        var items = parent.Children.Where(c => c.ActiveSelf && !c.IsDestroyed);
        return (byName ? items.OrderBy(c => c.Name, StringComparer.Ordinal) : items).ToList();
    }

    public void Reposition()
    {
        var items = ActiveChildren(gameObject, Sorted);
        if (items.Count == 0) return;
        int perLine = MaxPerLine > 0 ? MaxPerLine : items.Count;
        int lines = (items.Count + perLine - 1) / perLine;
        int cols = Arrangement == GridArrangement.Horizontal ? Math.Min(perLine, items.Count) : lines;
        int rows = Arrangement == GridArrangement.Horizontal ? lines : Math.Min(perLine, items.Count);
        var origin = Pivot == GridPivot.Center
            ? new Vector2(-(cols - 1) * CellWidth / 2, (rows - 1) * CellHeight / 2)
            : Vector2.Zero;
        for (int i = 0; i < items.Count; i++)
        {
            int a = i % perLine, b = i / perLine;
            int col = Arrangement == GridArrangement.Horizontal ? a : b;
            int row = Arrangement == GridArrangement.Horizontal ? b : a;
            var z = items[i].LocalPosition.Z;
            items[i].LocalPosition = new Vector3(origin.X + col * CellWidth, origin.Y - row * CellHeight, z);
        }
    }
}

/// <summary>Stacks its active children top to bottom by their drawn height, optionally sorted by name.</summary>
public sealed class Table : Component
{
    public bool SortByName { get; set; }
    public float Padding { get; set; }

    public void Reposition()
    {
        var items = Grid.ActiveChildren(gameObject, SortByName);
        float y = 0;
        foreach (var item in items)
        {
            var (min, max) = Bounds.Of(item);
            float top = max.Y * item.LocalScale.Y;
            float height = (max.Y - min.Y) * item.LocalScale.Y;
            item.LocalPosition = new Vector3(item.LocalPosition.X, y - top, item.LocalPosition.Z);
            y -= height + Padding;
        }
        ContentHeight = -y - (items.Count > 0 ? Padding : 0);
    }

    /// <summary>Height of the stacked rows after the last reposition.</summary>
    public float ContentHeight { get; private set; }
}
