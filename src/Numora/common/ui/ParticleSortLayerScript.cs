using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Common.UI;

/// <summary>
/// Puts an effect in front of the screen around it. The foreground is a band of depths above any the
/// layouts use; every drawing object of the effect gets the same place in that band, so effects
/// keep a fixed order among themselves.
/// </summary>
public sealed class ParticleSortLayerScript : Script
{
    public const int ForegroundDepth = 1000;
    public int iSortingOrder = 10;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        gameObject.Depth = ForegroundDepth + 10;
        SortDrawing(gameObject);
    }

    private void SortDrawing(GameObject go)
    {
        if (go.GetComponent<Widget>() != null) go.Depth = ForegroundDepth + iSortingOrder;
        foreach (var child in go.Children) SortDrawing(child);
    }
}
