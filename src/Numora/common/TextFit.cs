using System.Runtime.CompilerServices;
using Numora.Engine.Text;
using Numora.Engine.Widgets;

namespace Numora.Common;

/// <summary>
/// Text a player chose (a name, mostly) in a box of fixed width: drawn at the box's own size while it fits,
/// smaller down to a floor, and past that cut after a whole character and ended with an ellipsis.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";
    /// <summary>How far below its layout size a label may shrink before its text is cut.</summary>
    public const float SmallestScale = 0.6f;

    // Each label's size as its layout made it: the largest it is ever drawn at.
    private static readonly ConditionalWeakTable<Label, StrongBox<int>> s_layoutSizes = new();

    /// <summary>The text and font size that fit <paramref name="width"/>: shrunk first, then cut with an ellipsis.</summary>
    public static (string Text, int FontSize) Fit(string text, float width, int fontSize, int smallest)
    {
        if (width <= 0 || TextMeasure.Measure(text, fontSize).Width <= width) return (text, fontSize);
        int size = Math.Max(smallest, TextMeasure.FontSizeToFit(text, width, fontSize));
        if (TextMeasure.Measure(text, size).Width <= width) return (text, size);
        var cut = text;
        while (TextElements.Count(cut) > 1)
        {
            cut = TextElements.DropLast(cut).TrimEnd();
            if (TextMeasure.Measure(cut + Ellipsis, size).Width <= width) return (cut + Ellipsis, size);
        }
        return (cut + Ellipsis, size);
    }

    /// <summary>Shows <paramref name="text"/> in the label, fitted to its width.</summary>
    public static void Show(Label label, string text)
    {
        int layout = LayoutSize(label);
        (label.Text, label.FontSize) = Fit(text, label.Width, layout, (int)MathF.Ceiling(layout * SmallestScale));
    }

    /// <summary>
    /// Keeps what is typed into <paramref name="input"/> inside its label's width by drawing it smaller: a field
    /// shows all of what the child typed, so nothing is cut.
    /// </summary>
    public static void KeepInside(TextInput input)
    {
        void Fit(string value)
        {
            if (input.Label is not { } label || label.Width <= 0) return;
            int layout = LayoutSize(label);
            label.FontSize = TextMeasure.FontSizeToFit(value + "|", label.Width, layout);
        }
        input.Changed += Fit;
        Fit(input.Value);
    }

    private static int LayoutSize(Label label) => s_layoutSizes.GetValue(label, l => new StrongBox<int>(l.FontSize)).Value;
}
