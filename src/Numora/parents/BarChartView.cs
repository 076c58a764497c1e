using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;

namespace Numora.Parents;

/// <summary>
/// A bar chart drawn from rectangles: one bar per value group, each group stacked bottom up in the given
/// colours, scaled so <c>max</c> fills the chart's height. The chart's centre is its object's position.
/// </summary>
public sealed class BarChartView : Script
{
    public Template? prfb_Bar;
    public float chartWidth = 600f;
    public float chartHeight = 140f;
    /// <summary>Space between two bars, as a share of one bar's slot.</summary>
    public float gapShare = 0.25f;

    protected override bool WantsUpdate => false;

    /// <summary>The heights last drawn, bar by bar and segment by segment, in chart units.</summary>
    public IReadOnlyList<float[]> DrawnHeights { get; private set; } = Array.Empty<float[]>();

    public void Show(IReadOnlyList<float[]> bars, IReadOnlyList<Color> colors, float max)
    {
        foreach (var child in gameObject.Children.Where(c => c.Name.StartsWith("Bar_", StringComparison.Ordinal)).ToList())
            App.Destroy(child);
        if (prfb_Bar == null || bars.Count == 0) return;
        float slot = chartWidth / bars.Count, width = slot * (1 - gapShare), scale = max > 0 ? chartHeight / max : 0;
        var drawn = new List<float[]>();
        for (int i = 0; i < bars.Count; i++)
        {
            float x = -chartWidth / 2 + slot * (i + 0.5f), y = -chartHeight / 2;
            var heights = bars[i].Select(v => Math.Clamp(v * scale, 0, chartHeight)).ToArray();
            drawn.Add(heights);
            for (int s = 0; s < heights.Length; s++)
            {
                if (heights[s] <= 0) continue;
                var bar = App.Instantiate(prfb_Bar, gameObject);
                bar.Name = $"Bar_{i}_{s}";
                bar.LocalPosition = new Vector3(x, y + heights[s] / 2, 0);
                if (bar.GetComponent<Sprite>() is Sprite sprite)
                {
                    sprite.Width = width;
                    sprite.Height = heights[s];
                    sprite.Color = colors[s % colors.Count];
                }
                y += heights[s];
            }
        }
        DrawnHeights = drawn;
    }
}
