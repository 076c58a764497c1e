using System.Globalization;
using System.Text;

namespace Numora.Engine.Widgets;

/// <summary>
/// Text measured and cut the way a player sees it: by whole characters (grapheme clusters), so an emoji,
/// a flag or a letter with its accents is never split into a broken half.
/// </summary>
public static class TextElements
{
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="max"/> whole characters.</summary>
    public static string Truncate(string text, int max)
    {
        if (text.Length <= max) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= max ? text : info.SubstringByTextElements(0, max);
    }

    /// <summary>The text without its last whole character.</summary>
    public static string DropLast(string text)
    {
        if (text.Length == 0) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>Whether the character (a UTF-16 unit) is one of the invisible controls that reorder text.</summary>
    public static bool IsDirectionControl(char c) => c is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>The text without direction controls, which could make a name read backwards or hide what follows it.</summary>
    public static string WithoutDirectionControls(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++) if (IsDirectionControl(text[i])) { first = i; break; }
        if (first < 0) return text;
        var kept = new StringBuilder(text.Length);
        foreach (char c in text) if (!IsDirectionControl(c)) kept.Append(c);
        return kept.ToString();
    }

    /// <summary>Whether the text holds at least one letter or digit of any script.</summary>
    public static bool HasLetterOrDigit(string text)
    {
        foreach (var rune in text.EnumerateRunes()) if (Rune.IsLetterOrDigit(rune)) return true;
        return false;
    }
}
