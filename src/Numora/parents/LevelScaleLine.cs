using Numora.Engine.Core;
using Numora.Engine.Text;
using Numora.Engine.Widgets;

namespace Numora.Parents;

/// <summary>
/// The level chart's scale stands under the chart's narrow box, at the height of the 30-day caption's end. With
/// larger letters it is wider than the box, so then it ends at the box's right edge rather than past the screen's,
/// and if it would still meet the caption, the caption and everything after it move down to clear it.
/// </summary>
public sealed class LevelScaleLine
{
    private const float Gap = 6f;
    private readonly GameObject _box;
    private readonly Label _scale, _caption;
    private readonly float _scaleX;
    private readonly List<(GameObject Part, float DesignedY)> _below;

    /// <param name="page">The progress page, whose children come in the layout's order: the caption and all after it are the lines below.</param>
    public LevelScaleLine(GameObject page, GameObject box, Label scale, Label caption)
    {
        _box = box;
        _scale = scale;
        _caption = caption;
        _scaleX = scale.gameObject.LocalPosition.X;
        _below = page.Children.SkipWhile(c => c != caption.gameObject).Select(c => (c, c.LocalPosition.Y)).ToList();
    }

    /// <summary>Where the layout puts them, or, with large text, the scale kept inside the box's width and clear of the caption.</summary>
    public void Arrange(bool large)
    {
        var scale = _scale.gameObject;
        scale.LocalPosition = scale.LocalPosition with { X = _scaleX };
        foreach (var (part, y) in _below) part.LocalPosition = part.LocalPosition with { Y = y };
        if (!large) return;

        var scaleSize = LettersOf(_scale);
        float boxRight = _box.LocalPosition.X + (_box.GetComponent<Sprite>()?.Width ?? 0) / 2;
        float scaleX = MathF.Min(_scaleX, boxRight - scaleSize.X / 2);
        scale.LocalPosition = scale.LocalPosition with { X = scaleX };

        var captionSize = LettersOf(_caption);
        var caption = _caption.gameObject;
        bool side = caption.LocalPosition.X + captionSize.X / 2 + Gap <= scaleX - scaleSize.X / 2;
        float overlap = caption.LocalPosition.Y + captionSize.Y / 2 - (scale.LocalPosition.Y - scaleSize.Y / 2 - Gap);
        if (side || overlap <= 0) return;
        foreach (var (part, y) in _below) part.LocalPosition = part.LocalPosition with { Y = y - overlap };
    }

    /// <summary>The letters' own size: the last line needs no leading below it.</summary>
    private static System.Numerics.Vector2 LettersOf(Label label)
    {
        var size = label.MeasureText();
        return size with { Y = size.Y - label.FontSize * (TextMeasure.LineSpacing - 1) };
    }
}
