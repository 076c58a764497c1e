using Numora.Engine.Core;
using Numora.Engine.Text;
using Numora.Engine.Widgets;

namespace Numora.Parents;

/// <summary>
/// The progress page's lines for the game's reading choices. With larger or wider letters the table's caption (with
/// the child's name) can be wider than the screen: then it breaks into two lines and the page below it moves down.
/// The level chart's scale, wider than the chart's narrow box, ends at the box's right edge rather than past
/// the screen's, and if it would still meet the 30-day caption, that caption and all after it move down too.
/// </summary>
public sealed class ProgressLines
{
    private const float Gap = 6f, Margin = 20f;
    private readonly Label _tableCaption, _scale, _dailyCaption;
    private readonly GameObject _box;
    private readonly float _scaleX, _tableCaptionY, _tableCaptionWidth;
    private readonly bool _tableCaptionWraps;
    private readonly List<(GameObject Part, float DesignedY)> _underTableCaption, _underDailyCaption;
    // What the last arrangement measured, so a page that shows unchanged moves nothing.
    private (bool Large, IGlyphMetrics Metrics, string Caption, int CaptionSize, string Scale, int ScaleSize, string Daily, int DailySize)? _arrangedFor;

    /// <param name="page">The progress page, whose children come in the layout's order: a caption's lines below are the children after it.</param>
    public ProgressLines(GameObject page, Label tableCaption, GameObject box, Label scale, Label dailyCaption)
    {
        _tableCaption = tableCaption;
        _box = box;
        _scale = scale;
        _dailyCaption = dailyCaption;
        _scaleX = scale.gameObject.LocalPosition.X;
        _tableCaptionY = tableCaption.gameObject.LocalPosition.Y;
        (_tableCaptionWidth, _tableCaptionWraps) = (tableCaption.Width, tableCaption.Wrap);
        _underTableCaption = After(page, tableCaption.gameObject);
        _underDailyCaption = After(page, dailyCaption.gameObject);
    }

    private static List<(GameObject, float)> After(GameObject page, GameObject first) =>
        page.Children.SkipWhile(c => c != first).Skip(1).Select(c => (c, c.LocalPosition.Y)).ToList();

    /// <summary>Where the layout puts them, or, with large text, kept on the screen and clear of each other.</summary>
    public void Arrange(bool large)
    {
        var now = (large, TextMeasure.Current, _tableCaption.Text, _tableCaption.FontSize, _scale.Text, _scale.FontSize,
            _dailyCaption.Text, _dailyCaption.FontSize);
        if (_arrangedFor == now) return;
        _arrangedFor = now;
        var scale = _scale.gameObject;
        var tableCaption = _tableCaption.gameObject;
        scale.LocalPosition = scale.LocalPosition with { X = _scaleX };
        tableCaption.LocalPosition = tableCaption.LocalPosition with { Y = _tableCaptionY };
        (_tableCaption.Width, _tableCaption.Wrap) = (_tableCaptionWidth, _tableCaptionWraps);
        foreach (var (part, y) in _underTableCaption) part.LocalPosition = part.LocalPosition with { Y = y };

        // The caption's top stays; a second line pushes the page under it down. The reading font is wide enough
        // for this at the game's own sizes too.
        float oneLine = _tableCaption.MeasureLetters().Y;
        float widest = tableCaption.App.DesignSize.X - 2 * Margin;
        if (_tableCaption.MeasureLetters().X > widest)
        {
            _tableCaption.Width = widest;
            _tableCaption.Wrap = true;
            float extra = _tableCaption.MeasureLetters().Y - oneLine;
            tableCaption.LocalPosition = tableCaption.LocalPosition with { Y = _tableCaptionY - extra / 2 };
            MoveDown(_underTableCaption, extra);
        }

        if (!large) return;
        var scaleSize = _scale.MeasureLetters();
        float boxRight = _box.LocalPosition.X + (_box.GetComponent<Sprite>()?.Width ?? 0) / 2;
        float scaleX = MathF.Min(_scaleX, boxRight - scaleSize.X / 2);
        scale.LocalPosition = scale.LocalPosition with { X = scaleX };

        var captionSize = _dailyCaption.MeasureLetters();
        var caption = _dailyCaption.gameObject;
        bool side = caption.LocalPosition.X + captionSize.X / 2 + Gap <= scaleX - scaleSize.X / 2;
        float overlap = caption.LocalPosition.Y + captionSize.Y / 2 - (scale.LocalPosition.Y - scaleSize.Y / 2 - Gap);
        if (side || overlap <= 0) return;
        caption.LocalPosition = caption.LocalPosition with { Y = caption.LocalPosition.Y - overlap };
        MoveDown(_underDailyCaption, overlap);
    }

    private static void MoveDown(List<(GameObject Part, float DesignedY)> parts, float by)
    {
        foreach (var (part, _) in parts) part.LocalPosition = part.LocalPosition with { Y = part.LocalPosition.Y - by };
    }
}
