using System.Globalization;
using System.Numerics;
using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Widgets;

namespace Numora.Tests.Support;

/// <summary>
/// Looks at a screen the way a child would, from the object tree: every text fits the shape it sits on and is
/// big enough, every touch target is big enough and not covered, a dim darkens all beneath it, sliders show
/// the value they hold, and tile numbers stand out from their faces.
/// </summary>
internal static class ScreenAudit
{
    public const float MinTextSize = 28, MinTarget = 88, MinContrast = 4.5f;

    /// <summary>Adverts speak to grown-ups and are the advertiser's own layout: their small print is not the game's.</summary>
    private static bool IsAdvert(GameObject go) => Ancestry(go).Any(a => a.Name.StartsWith("HouseAd", StringComparison.Ordinal));

    public static IReadOnlyList<string> Problems(EngineApp app, float minTextSize = MinTextSize)
    {
        var problems = new List<string>();
        var order = app.Tree.DrawOrder.Where(Shown).ToList();
        var rank = new Dictionary<GameObject, int>();
        for (int i = 0; i < order.Count; i++) rank[order[i]] = i;
        var blockers = order.Where(IsBlocker).ToList();
        // A see-through sprite over the whole screen is a dim: the screen beneath shows through it, darkened.
        var dims = order.Where(IsDimSprite).ToList();

        foreach (var go in order)
        {
            if (go.GetComponent<Label>() is Label label && label.Text.Trim().Length > 0 && label.Color.A > 0.01f) CheckLabel(go, label, minTextSize, problems);
            if (go.GetComponent<TouchArea>() is TouchArea area && !IsBlocker(go)) CheckTarget(app, go, area, rank, blockers, problems);
            if (go.GetComponent<Slider>() is Slider slider) CheckSlider(go, slider, problems);
            if (go.GetComponent<BingoTile>() is BingoTile tile && tile.lbl_ButtonAns is { } number && number.Text.Length > 0) CheckTile(go, tile, problems);
        }
        foreach (var dim in dims)
        {
            var popup = dim.Parent;
            // Whatever comes after a dim belongs to its popup or to a popup opened over it.
            var laterPopups = blockers.Concat(dims).Where(b => rank[b] > rank[dim]).Select(b => b.Parent).ToList();
            foreach (var go in order.Skip(rank[dim] + 1))
                if (!IsWithin(go, popup) && !laterPopups.Any(p => IsWithin(go, p)) && !Shaded(go) && go.GetComponent<Widget>() is Widget { Color.A: > 0.01f } && OnScreen(go))
                    problems.Add($"'{go.Path}' is drawn bright over the dim '{dim.Path}'");
        }
        foreach (var banner in order.Where(b => b.Name.StartsWith("HouseAd_Banner", StringComparison.Ordinal)))
        {
            var (bMin, bMax) = Rect(banner, banner.GetComponent<TouchArea>()!.Size);
            foreach (var go in order.Take(rank[banner]))
                if (go.GetComponent<Label>() is Label { Text.Length: > 0 } l && !IsAdvert(go) && !UnderModal(go, rank, blockers))
                {
                    var (lMin, lMax) = TextRect(go, l);
                    if (lMin.X < bMax.X && lMax.X > bMin.X && lMin.Y < bMax.Y && lMax.Y > bMin.Y)
                        problems.Add($"the banner '{banner.Path}' covers the text '{l.Text}' of '{go.Path}'");
                }
        }
        // Two texts side by side must not run into each other: a longer translation or a larger size pushes them together.
        // Figures count too (a chart's "0–100%" scale); a lone dash or sign is drawn by its own cell.
        var texts = order.Where(go => go.GetComponent<Label>() is Label l && l.Color.A > 0.01f && l.Text.Any(char.IsLetterOrDigit)
            && OnScreen(go) && Shown(go) && !IsAdvert(go) && !UnderModal(go, rank, blockers)).ToList();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (IsWithin(a, b) || IsWithin(b, a)) continue;
                var (aMin, aMax) = TextRect(a, a.GetComponent<Label>()!);
                var (bMin, bMax) = TextRect(b, b.GetComponent<Label>()!);
                if (MathF.Min(aMax.X, bMax.X) - MathF.Max(aMin.X, bMin.X) > 2 && MathF.Min(aMax.Y, bMax.Y) - MathF.Max(aMin.Y, bMin.Y) > 2)
                    problems.Add($"the text '{a.GetComponent<Label>()!.Text}' ({a.Path}) runs into '{b.GetComponent<Label>()!.Text}' ({b.Path})");
            }
        return problems;
    }

    /// <summary>A banner over a popup's dim darkens itself with the dim's colour.</summary>
    private static bool Shaded(GameObject go) => Ancestry(go).Any(a => a.GetComponent<Numora.Ads.BannerShade>() is { Dimmed: true });

    /// <summary>Drawn, and not cut away by a scrolling list's clip.</summary>
    private static bool Shown(GameObject go)
    {
        if (!ObjectLocator.IsVisible(go)) return false;
        var at = go.WorldPosition;
        return Ancestry(go).All(a => a.GetComponent<Panel>() is not Panel p || p.ClipContains(at));
    }

    private static bool OnScreen(GameObject go)
    {
        var p = go.WorldPosition;
        return MathF.Abs(p.X) < go.App.DesignSize.X / 2 && MathF.Abs(p.Y) < go.App.DesignSize.Y / 2;
    }

    /// <summary>A touch area over the whole screen: the shade or cover behind a popup, which takes every tap beneath it.</summary>
    private static bool IsDimSprite(GameObject go)
    {
        if (go.GetComponent<Sprite>() is not { Color.A: > 0.01f and < 0.99f } sprite) return false;
        var size = sprite.Size * Scale(go);
        return size.X >= go.App.DesignSize.X && size.Y >= go.App.DesignSize.Y;
    }

    private static bool IsBlocker(GameObject go)
    {
        if (go.GetComponent<TouchArea>() is not TouchArea area) return false;
        var size = area.Size * Scale(go);
        return size.X >= go.App.DesignSize.X && size.Y >= go.App.DesignSize.Y;
    }

    private static bool UnderModal(GameObject go, Dictionary<GameObject, int> rank, List<GameObject> blockers) =>
        blockers.Any(d => rank[d] > rank.GetValueOrDefault(go, -1) && !IsWithin(go, d.Parent));

    private static IEnumerable<GameObject> Ancestry(GameObject go)
    {
        for (var n = go; n != null; n = n.Parent) yield return n;
    }

    private static bool IsWithin(GameObject go, GameObject? root) => root != null && Ancestry(go).Contains(root);

    private static Vector2 Scale(GameObject go)
    {
        var m = go.WorldMatrix;
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    private static (Vector2 Min, Vector2 Max) Rect(GameObject go, Vector2 size)
    {
        var half = size * Scale(go) / 2;
        var c = go.WorldPosition;
        return (c - half, c + half);
    }

    /// <summary>Where a sprite lies on the screen.</summary>
    public static (Vector2 Min, Vector2 Max) SpriteRect(GameObject go) => Rect(go, go.GetComponent<Sprite>()!.Size);

    /// <summary>Where the letters of a label lie: its measured text, placed by its alignment inside its width.</summary>
    public static (Vector2 Min, Vector2 Max) TextRect(GameObject go, Label label)
    {
        var s = Scale(go);
        var text = label.MeasureLetters();
        float box = label.Width > 0 ? label.Width : text.X;
        float left = label.Alignment switch
        {
            TextAlignment.Left => -box / 2,
            TextAlignment.Right => box / 2 - text.X,
            _ => -text.X / 2,
        };
        var c = go.WorldPosition;
        return (c + new Vector2(left * s.X, -text.Y / 2 * s.Y), c + new Vector2((left + text.X) * s.X, text.Y / 2 * s.Y));
    }

    /// <summary>Whether a label's letters lie inside a sprite drawn beside it rather than under it (a card it sits on).</summary>
    public static bool TextWithin(GameObject labelObject, GameObject spriteObject)
    {
        var (tMin, tMax) = TextRect(labelObject, labelObject.GetComponent<Label>()!);
        var (sMin, sMax) = Rect(spriteObject, spriteObject.GetComponent<Sprite>()!.Size);
        return tMin.X >= sMin.X - 1 && tMax.X <= sMax.X + 1 && tMin.Y >= sMin.Y - 1 && tMax.Y <= sMax.Y + 1;
    }

    private static void CheckLabel(GameObject go, Label label, float minTextSize, List<string> problems)
    {
        if (!OnScreen(go) || IsAdvert(go)) return;
        string what = $"'{label.Text.Replace("\n", " ", StringComparison.Ordinal)}' ({go.Path})";
        float size = label.FontSize * Scale(go).Y;
        if (size < minTextSize - 0.5f) problems.Add($"{what} is {size:0} units high, below {minTextSize:0}");
        var text = label.MeasureText();
        if (label.Width > 0 && text.X > label.Width + 1) problems.Add($"{what} is {text.X:0} wide in a box of {label.Width:0}");
        if (label.Wrap && label.Height > 0 && text.Y > label.Height + 1) problems.Add($"{what} takes {text.Y:0} high in a box of {label.Height:0}");

        // The shape it sits on: the nearest sprite of itself or an ancestor under its centre.
        var (tMin, tMax) = TextRect(go, label);
        if (tMin.X < -go.App.DesignSize.X / 2 - 1 || tMax.X > go.App.DesignSize.X / 2 + 1) problems.Add($"{what} runs past the screen's side");
        var centre = go.WorldPosition;
        foreach (var holder in Ancestry(go))
        {
            foreach (var sprite in holder.GetComponents<Sprite>())
            {
                if (sprite.Width <= 0 || sprite.Height <= 0 || sprite.Color.A < 0.05f) continue;
                var (sMin, sMax) = Rect(holder, sprite.Size);
                if (sMax.X - sMin.X >= go.App.DesignSize.X && sMax.Y - sMin.Y >= go.App.DesignSize.Y) return;
                if (centre.X < sMin.X || centre.X > sMax.X || centre.Y < sMin.Y || centre.Y > sMax.Y) continue;
                if (tMin.X < sMin.X - 1 || tMax.X > sMax.X + 1 || tMin.Y < sMin.Y - 1 || tMax.Y > sMax.Y + 1)
                    problems.Add($"{what} runs over the edge of '{holder.Path}' ({sprite.SpriteName})");
                return;
            }
        }
    }

    private static void CheckTarget(EngineApp app, GameObject go, TouchArea area, Dictionary<GameObject, int> rank, List<GameObject> blockers, List<string> problems)
    {
        // An area nobody listens to only stops taps (a list row, a card); it is no target.
        if (!OnScreen(go) || !area.Interactable || area.ListenerCount == 0) return;
        var size = area.Size * Scale(go);
        if (!IsAdvert(go) && (size.X < MinTarget - 0.5f || size.Y < MinTarget - 0.5f))
            problems.Add($"the target '{go.Path}' is {size.X:0} x {size.Y:0}, below {MinTarget:0} x {MinTarget:0}");
        if (UnderModal(go, rank, blockers)) return;
        var c = go.WorldPosition;
        foreach (var (dx, dy) in new[] { (0f, 0f), (-0.35f, -0.35f), (0.35f, -0.35f), (-0.35f, 0.35f), (0.35f, 0.35f) })
        {
            var p = c + new Vector2(dx * size.X, dy * size.Y);
            var hit = app.Input.HitTest(p);
            if (hit == null || hit == area || IsWithin(hit.gameObject, go) || IsWithin(go, hit.gameObject)) continue;
            problems.Add($"the target '{go.Path}' is covered by '{hit.gameObject.Path}'");
            return;
        }
    }

    private static void CheckSlider(GameObject go, Slider slider, List<string> problems)
    {
        if (slider.Thumb is { } thumb)
        {
            if (!IsWithin(thumb, go)) problems.Add($"the slider '{go.Path}' moves '{thumb.Path}', which is not its own");
            else if (MathF.Abs(thumb.LocalPosition.X - (slider.Value - 0.5f) * slider.Width) > 1)
                problems.Add($"the slider '{go.Path}' holds {slider.Value:0.00} but its knob stands at {thumb.LocalPosition.X:0}");
        }
        if (slider.Foreground is { } fill)
        {
            if (!IsWithin(fill.gameObject, go)) problems.Add($"the slider '{go.Path}' fills '{fill.gameObject.Path}', which is not its own");
            else if (MathF.Abs(fill.FillAmount - slider.Value) > 0.01f)
                problems.Add($"the slider '{go.Path}' holds {slider.Value:0.00} but its bar is filled to {fill.FillAmount:0.00}");
        }
    }

    private static void CheckTile(GameObject go, BingoTile tile, List<string> problems)
    {
        var label = tile.lbl_ButtonAns!;
        var sprite = tile.spt_MarkedSprite is { } marked && marked.gameObject.ActiveSelf ? marked : tile.spt_ButtonSprite;
        if (sprite == null || !Numora.Common.Art.GameArt.Catalog.TryGetFace(sprite.SpriteName, out var face)) return;
        float ratio = Color.ContrastRatio(label.Color, face.Times(sprite.Color));
        if (ratio < MinContrast) problems.Add($"the number '{label.Text}' of '{go.Path}' has a contrast of {ratio:0.0} : 1");
    }
}
