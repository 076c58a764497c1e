using Numora.Engine.Core;
using Numora.Engine.Text;
using Numora.Engine.Widgets;

namespace Numora.Parents;

/// <summary>
/// A page whose layout puts its lines for the game's own text sizes: with larger letters a note wraps to more
/// lines and would run into the row below, so then the lines follow each other down by their measured heights.
/// Objects the layout puts at one height (two buttons side by side) stay one line.
/// </summary>
public sealed class StackedLines
{
    private const float Gap = 8f;
    private readonly List<(float DesignedY, List<GameObject> Parts)> _lines;
    private readonly Dictionary<GameObject, float> _designed;
    // What the last arrangement measured, so a page that shows unchanged moves nothing and allocates nothing.
    private readonly (string? Text, int Size, bool Shown)[] _measured;
    private (bool Stacked, IGlyphMetrics Metrics)? _arrangedFor;

    public StackedLines(GameObject page)
    {
        _designed = page.Children.ToDictionary(c => c, c => c.LocalPosition.Y);
        _lines = page.Children.GroupBy(c => c.LocalPosition.Y).OrderByDescending(g => g.Key)
            .Select(g => (g.Key, g.ToList())).ToList();
        _measured = new (string?, int, bool)[_designed.Count];
    }

    /// <summary>Back where the layout puts them, or one under the other from the first line's top.</summary>
    public void Arrange(bool stacked)
    {
        if (!Changed(stacked)) return;
        // Only heights: the page's script may place a line's parts across (one export button or two).
        foreach (var (go, y) in _designed) go.LocalPosition = go.LocalPosition with { Y = y };
        if (!stacked || _lines.Count == 0) return;
        float top = _lines[0].DesignedY + HeightOf(_lines[0].Parts) / 2;
        foreach (var (_, parts) in _lines)
        {
            float height = HeightOf(parts);
            if (height <= 0) continue;
            foreach (var part in parts) part.LocalPosition = part.LocalPosition with { Y = top - height / 2 };
            top -= height + Gap;
        }
    }

    private bool Changed(bool stacked)
    {
        bool changed = _arrangedFor != (stacked, TextMeasure.Current);
        _arrangedFor = (stacked, TextMeasure.Current);
        int i = 0;
        foreach (var (_, parts) in _lines)
            foreach (var part in parts)
            {
                var label = part.GetComponent<Label>();
                var now = (label?.Text, label?.FontSize ?? 0, part.ActiveSelf);
                if (_measured[i] != now) { _measured[i] = now; changed = true; }
                i++;
            }
        return changed;
    }

    private static float HeightOf(List<GameObject> parts) => parts.Where(p => p.ActiveSelf).Select(HeightOf).DefaultIfEmpty(0).Max();

    private static float HeightOf(GameObject part)
    {
        if (part.GetComponent<Label>() is Label label)
            return label.Text.Length == 0 ? 0 : label.MeasureLetters().Y;
        if (part.GetComponent<Sprite>() is Sprite sprite) return sprite.Height;
        return part.Children.Select(c => c.GetComponent<Sprite>()?.Height ?? 0).DefaultIfEmpty(0).Max();
    }
}
