using System.Globalization;

namespace Numora.Common;

/// <summary>
/// The texts timers show, made once for the first hour: a clock label changes every second and should not
/// make a new string each time it does (a game's frames allocate nothing).
/// </summary>
public static class TimerText
{
    private const int Made = 3600;
    private static readonly string[] s_clocks = Make(FormatClock);
    private static readonly string[] s_counts = Make(n => n.ToString(CultureInfo.InvariantCulture));

    /// <summary>"mm:ss", minutes growing past two digits after 99; negative times show as "00:00".</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        return seconds < Made ? s_clocks[seconds] : FormatClock(seconds);
    }

    /// <summary>A whole number of seconds.</summary>
    public static string Count(int seconds) =>
        (uint)seconds < Made ? s_counts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);

    private static string FormatClock(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");

    private static string[] Make(Func<int, string> format)
    {
        var texts = new string[Made];
        for (int i = 0; i < Made; i++) texts[i] = format(i);
        return texts;
    }
}
