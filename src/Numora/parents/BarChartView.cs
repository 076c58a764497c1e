using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;

namespace Numora.Parents;

/// <summary>
/// A bar chart drawn from rectangles: one bar per value group, each group stacked bottom up in the given
/// colours, scaled so <c>max</c> fills the chart's height. The chart's centre is its object's position.
/// A horizontal chart lays its bars top to bottom, each growing from the left edge.
/// </summary>
public sealed class BarChartView : Script
{
    public Template prfb_Bar = null!;
    public float chartWidth = 600f;
    public float chartHeight = 140f;
    /// <summary>Space between two bars, as a share of one bar's slot.</summary>
    public float gapShare = 0.25f;
    public bool horizontal;

    protected override bool WantsUpdate => false;

    /// <summary>The lengths last drawn, bar by bar and segment by segment, in chart units.</summary>
    public IReadOnlyList<float[]> DrawnHeights { get; private set; } = Array.Empty<float[]>();

    public void Show(IReadOnlyList<float[]> bars, IReadOnlyList<Color> colors, float max)
    {
        foreach (var child in gameObject.Children.Where(c => c.Name.StartsWith("Bar_", StringComparison.Ordinal)).ToList())
            App.Destroy(child);
        if (bars.Count == 0) return;
        // Across is the axis the bars stand side by side on, along the one they grow on.
        float across = horizontal ? chartHeight : chartWidth, along = horizontal ? chartWidth : chartHeight;
        float slot = across / bars.Count, thickness = slot * (1 - gapShare), scale = max > 0 ? along / max : 0;
        var drawn = new List<float[]>();
        for (int i = 0; i < bars.Count; i++)
        {
            float at = horizontal ? across / 2 - slot * (i + 0.5f) : -across / 2 + slot * (i + 0.5f), grown = -along / 2;
            var lengths = bars[i].Select(v => Math.Clamp(v * scale, 0, along)).ToArray();
            drawn.Add(lengths);
            for (int s = 0; s < lengths.Length; s++)
            {
                if (lengths[s] <= 0) continue;
                var bar = App.Instantiate(prfb_Bar, gameObject);
                bar.Name = $"Bar_{i}_{s}";
                float middle = grown + lengths[s] / 2;
                bar.LocalPosition = horizontal ? new Vector3(middle, at, 0) : new Vector3(at, middle, 0);
                if (bar.GetComponent<Sprite>() is Sprite sprite)
                {
                    sprite.Width = horizontal ? lengths[s] : thickness;
                    sprite.Height = horizontal ? thickness : lengths[s];
                    sprite.Color = colors[s % colors.Count];
                }
                grown += lengths[s];
            }
        }
        DrawnHeights = drawn;
    }
}
