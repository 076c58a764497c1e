using System.Globalization;
using Numora.Engine.Platform;
using Numora.Foundation;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace Numora.Reports;

/// <summary>
/// Prints a <see cref="WeeklyReport"/> on one A4 page through PDFsharp, in the game's own typeface: the
/// week's answers day by day, where each operation stands, the grades' goals, the facts missed most and
/// the reviews due.
/// </summary>
public static class WeeklyReportPdf
{
    public const string FontFamily = "Andika";
    private const double Margin = 48, PageWidth = 595, PageHeight = 842, LineStep = 15;

    private static readonly XColor Ink = XColor.FromArgb(0x3C, 0x28, 0x5A);
    private static readonly XColor Soft = XColor.FromArgb(0x5B, 0x4A, 0x7A);
    private static readonly XColor RightInk = XColor.FromArgb(0x4F, 0xAE, 0x72);
    private static readonly XColor WrongInk = XColor.FromArgb(0xF0, 0x8A, 0x5D);
    private static readonly XColor Track = XColor.FromArgb(0xEF, 0xEA, 0xF5);
    private static readonly object FontLock = new();

    /// <summary>Writes the report in the language given, whole or not at all, replacing a file of the same name.</summary>
    public static void Write(string path, WeeklyReport report, ResourceFolder resources, GameTexts texts) =>
        Engine.Storage.SafeFile.Write(path, stream => Save(report, resources, stream, texts));

    public static void Save(WeeklyReport report, ResourceFolder resources, Stream stream, GameTexts texts)
    {
        UseGameFont(resources);
        var words = WeeklyReportPage.Of(report, texts);
        using var document = new PdfDocument();
        document.Info.Title = words.DocumentTitle;
        document.Info.Creator = "Numora";
        var page = document.AddPage();
        page.Width = XUnit.FromPoint(PageWidth);
        page.Height = XUnit.FromPoint(PageHeight);
        using (var gfx = XGraphics.FromPdfPage(page)) Draw(gfx, report, words);
        document.Save(stream, closeStream: false);
    }

    private static void Draw(XGraphics gfx, WeeklyReport r, WeeklyReportPage words)
    {
        var title = new XFont(FontFamily, 22, XFontStyleEx.Bold);
        var heading = new XFont(FontFamily, 13, XFontStyleEx.Bold);
        var body = new XFont(FontFamily, 10.5, XFontStyleEx.Regular);
        var small = new XFont(FontFamily, 8.5, XFontStyleEx.Regular);
        double y = Margin;

        Text(gfx, words.Title, title, Ink, Margin, y);
        y += 28;
        Text(gfx, words.Dates, body, Soft, Margin, y);
        y += 26;

        Text(gfx, words.ThisWeek, heading, Ink, Margin, y);
        y += 18;
        Text(gfx, words.WeekLine, body, Ink, Margin, y);
        y += 20;
        y = DrawDays(gfx, r, words.DayLabels, y, small) + 18;

        y = Section(gfx, words.Standings, heading, body, y);
        double goalsTop = y + 18;
        y = Section(gfx, words.Goals, heading, body, y);
        double barW = 140, barX = PageWidth - Margin - barW;
        for (int i = 0; i < r.Goals.Count; i++)
        {
            var goal = r.Goals[i];
            gfx.DrawRectangle(new XSolidBrush(Track), barX, goalsTop + i * LineStep + 3, barW, 8);
            if (goal.Total > 0) gfx.DrawRectangle(new XSolidBrush(RightInk), barX, goalsTop + i * LineStep + 3, barW * goal.Fluent / goal.Total, 8);
        }
        y = Section(gfx, words.Missed, heading, body, y);
        Section(gfx, words.Due, heading, body, y);

        Text(gfx, words.FluentNote, small, Soft, Margin, PageHeight - Margin - 22);
        Text(gfx, words.MasteredNote, small, Soft, Margin, PageHeight - Margin - 10);
    }

    /// <summary>A heading and its lines; returns where the next section starts.</summary>
    private static double Section(XGraphics gfx, WeeklyReportPage.Part part, XFont heading, XFont body, double y)
    {
        Text(gfx, part.Heading, heading, Ink, Margin, y);
        y += 18;
        foreach (string line in part.Lines)
        {
            Text(gfx, line, body, Ink, Margin, y);
            y += LineStep;
        }
        return y + 12;
    }

    /// <summary>The week's answers as seven bars, right below wrong; returns where the chart ends.</summary>
    private static double DrawDays(XGraphics gfx, WeeklyReport r, IReadOnlyList<string> labels, double top, XFont label)
    {
        const double chartHeight = 90, barWidth = 40;
        double gap = (PageWidth - 2 * Margin - r.Days.Count * barWidth) / Math.Max(1, r.Days.Count - 1);
        int most = Math.Max(10, r.Days.Max(d => d.Answers));
        double baseline = top + chartHeight;
        for (int i = 0; i < r.Days.Count; i++)
        {
            var d = r.Days[i];
            double x = Margin + i * (barWidth + gap);
            gfx.DrawRectangle(new XSolidBrush(Track), x, top, barWidth, chartHeight);
            double right = chartHeight * d.Right / most, wrong = chartHeight * d.Wrong / most;
            gfx.DrawRectangle(new XSolidBrush(RightInk), x, baseline - right, barWidth, right);
            gfx.DrawRectangle(new XSolidBrush(WrongInk), x, baseline - right - wrong, barWidth, wrong);
            Text(gfx, labels[i], label, Soft, x, baseline + 4);
            Text(gfx, d.Answers.ToString(CultureInfo.InvariantCulture), label, Ink, x + 2, top + 2);
        }
        return baseline + 16;
    }

    private static void Text(XGraphics gfx, string text, XFont font, XColor color, double x, double y) =>
        gfx.DrawString(text, font, new XSolidBrush(color), new XRect(x, y, PageWidth - Margin - x, font.Size * 1.4), XStringFormats.TopLeft);

    /// <summary>PDFsharp finds no fonts of its own on every system: the report is set in the game's typeface, registered once.</summary>
    private static void UseGameFont(ResourceFolder resources)
    {
        lock (FontLock)
        {
            if (GlobalFontSettings.FontResolver is GameFonts) return;
            GlobalFontSettings.FontResolver = new GameFonts(resources);
        }
    }

    private sealed class GameFonts(ResourceFolder resources) : IFontResolver
    {
        private const string Regular = "Andika-Regular", Bold = "Andika-Bold";

        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
            new(bold ? Bold : Regular, mustSimulateBold: false, mustSimulateItalic: italic);

        public byte[]? GetFont(string faceName) =>
            resources.Resolve("fonts/" + faceName + ".ttf") is string path ? File.ReadAllBytes(path) : null;
    }
}

/// <summary>Every text of the weekly report's page, in one language: its numbers and dates written that language's way.</summary>
public sealed record WeeklyReportPage(string DocumentTitle, string Title, string Dates, string ThisWeek, string WeekLine,
    IReadOnlyList<string> DayLabels, WeeklyReportPage.Part Standings, WeeklyReportPage.Part Goals, WeeklyReportPage.Part Missed,
    WeeklyReportPage.Part Due, string FluentNote, string MasteredNote)
{
    /// <summary>A heading and the lines beneath it.</summary>
    public sealed record Part(string Heading, IReadOnlyList<string> Lines);

    private static readonly string[] OperationKeys = ["Facts.Addition", "Facts.Subtraction", "Facts.Multiplication", "Facts.Division"];

    public static WeeklyReportPage Of(WeeklyReport r, GameTexts t)
    {
        string Day(DateOnly d) => d.ToString(t.Get("Report.DayFormat"), t.Culture);
        int share = r.Answers == 0 ? 0 : (int)Math.Round(100.0 * r.Right / r.Answers);
        return new WeeklyReportPage(
            t.Format("Report.DocumentTitle", r.Child),
            t.Format("Report.Title", r.Child),
            t.Format("Report.Dates", Day(r.From), Day(r.To)),
            t.Get("Report.ThisWeek"),
            t.Format("Report.WeekLine", r.Answers, share, Math.Round(r.Minutes), r.DaysPlayed, WeeklyReport.DaysShown, r.FactsPractised),
            r.Days.Select(d => d.Day.ToString(t.Get("Report.ChartDayFormat"), t.Culture)).ToList(),
            new Part(t.Get("Report.Standings"), r.Standings
                .Select(s => t.Format("Report.StandingLine", t.Get(OperationKeys[s.Operation - 1]), s.Mastered, s.Fluent, s.Learning)).ToList()),
            new Part(t.Get("Report.Goals"), r.Goals.Select((g, i) => g.Line(i, t)).ToList()),
            new Part(t.Get("Report.Missed"), r.MostMissed.Count == 0 ? [t.Get("Report.NothingMissed")]
                : r.MostMissed.Select(m => t.Format("Report.MissedLine", m.Fact, m.Wrong, m.Answers)).ToList()),
            new Part(t.Get("Report.Due"), [r.DueToday.Count == 0 ? t.Get("Report.NoneDue") : string.Join(",   ", r.DueToday)]),
            t.Get("Report.FluentNote"),
            t.Get("Report.MasteredNote"));
    }
}
