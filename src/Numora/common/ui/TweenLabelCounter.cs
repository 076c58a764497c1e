using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;

namespace Numora.Common.UI;

/// <summary>Counts the number on a label from one whole number to another.</summary>
public sealed class TweenLabelCounter : Tweener
{
    public int from;
    public int to;
    public string formatString = "";
    private Label? _label;
    private bool _badFormatLogged;

    public Label? label
    {
        get => _label ??= gameObject.GetComponent<Label>();
        set => _label = value;
    }

    /// <summary>The number the label shows now; text that is no number reads as 0.</summary>
    public int Value
    {
        get
        {
            var text = label?.Text ?? "";
            return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        set { if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture); }
    }

    /// <summary>Counts from the label's current number to value over duration seconds.</summary>
    public static TweenLabelCounter Begin(GameObject go, float duration, int value) =>
        TweenStart.Begin<TweenLabelCounter>(go, duration, t =>
        {
            t.from = t.Value;
            t.to = value;
        });

    protected override void Apply(float eased)
    {
        if (label is not Label l) return;
        int n = (int)Math.Floor((1.0 - eased) * this.from + eased * (double)to);
        l.Text = Format(n);
    }

    private string Format(int n)
    {
        var plain = n.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(formatString)) return plain;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, formatString, n);
        }
        catch (FormatException)
        {
            if (!_badFormatLogged) App.Log.Warn($"label counter on '{gameObject.Path}': '{formatString}' is no format for one number");
            _badFormatLogged = true;
            return plain;
        }
    }
}
