using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Ads;

/// <summary>
/// Banners are drawn above every screen, so a popup's dim would leave them bright: while a see-through
/// sprite covers the whole screen (a popup's dim; screens' own backgrounds are opaque), the banner takes the
/// dim's colour over itself and takes no taps.
/// </summary>
public sealed class BannerShade : Script
{
    public Sprite? Shade { get; set; }
    public TouchArea? Area { get; set; }

    /// <summary>Whether a popup's dim is up and the banner is shaded with it.</summary>
    public bool Dimmed { get; private set; }

    protected override void Update()
    {
        var dim = TopmostDim();
        Dimmed = dim != null;
        if (Shade != null) Shade.Color = dim?.Color ?? Color.Clear;
        if (Area != null) Area.Interactable = dim == null;
    }

    private Sprite? TopmostDim()
    {
        var order = App.Tree.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var go = order[i];
            if (!go.ActiveInHierarchy || RootOf(go) == RootOf(gameObject)) continue;
            if (go.GetComponent<Sprite>() is not { } sprite || sprite.Color.A <= 0.01f || sprite.Color.A >= 0.99f) continue;
            if (sprite.Width >= App.DesignSize.X && sprite.Height >= App.DesignSize.Y) return sprite;
        }
        return null;
    }

    private static GameObject RootOf(GameObject go)
    {
        while (go.Parent != null) go = go.Parent;
        return go;
    }
}
