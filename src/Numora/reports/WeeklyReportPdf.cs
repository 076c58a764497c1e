using System.Globalization;
using Numora.Engine.Platform;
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

    /// <summary>Writes the report, whole or not at all, replacing a file of the same name.</summary>
    public static void Write(string path, WeeklyReport report, ResourceFolder resources) =>
        Engine.Storage.SafeFile.Write(path, stream => Save(report, resources, stream));

    public static void Save(WeeklyReport report, ResourceFolder resources, Stream stream)
    {
        UseGameFont(resources);
        using var document = new PdfDocument();
        document.Info.Title = "Numora weekly report: " + report.Child;
        document.Info.Creator = "Numora";
        var page = document.AddPage();
        page.Width = XUnit.FromPoint(PageWidth);
        page.Height = XUnit.FromPoint(PageHeight);
        using (var gfx = XGraphics.FromPdfPage(page)) Draw(gfx, report);
        document.Save(stream, closeStream: false);
    }

    private static void Draw(XGraphics gfx, WeeklyReport r)
    {
        var title = new XFont(FontFamily, 22, XFontStyleEx.Bold);
        var heading = new XFont(FontFamily, 13, XFontStyleEx.Bold);
        var body = new XFont(FontFamily, 10.5, XFontStyleEx.Regular);
        var small = new XFont(FontFamily, 8.5, XFontStyleEx.Regular);
        double y = Margin;

        Text(gfx, "Numora: " + r.Child + "'s week", title, Ink, Margin, y);
        y += 28;
        Text(gfx, Invariant($"{Day(r.From)} to {Day(r.To)}"), body, Soft, Margin, y);
        y += 26;

        int share = r.Answers == 0 ? 0 : (int)Math.Round(100.0 * r.Right / r.Answers);
        Text(gfx, "This week", heading, Ink, Margin, y);
        y += 18;
        Text(gfx, Invariant($"{r.Answers} answers, {share}% right, {Math.Round(r.Minutes)} minutes answering, on {r.DaysPlayed} of {WeeklyReport.DaysShown} days; {r.FactsPractised} different facts."), body, Ink, Margin, y);
        y += 20;
        y = DrawDays(gfx, r, y, small) + 18;

        string[] names = { "Addition", "Subtraction", "Multiplication", "Division" };
        y = Section(gfx, "Where each operation stands", heading, body, y,
            r.Standings.Select(s => Invariant($"{names[s.Operation - 1]}: {s.Mastered} mastered, {s.Fluent} fluent, {s.Learning} being learned")).ToList());
        double goalsTop = y + 18;
        y = Section(gfx, "Fluency goals of the grades", heading, body, y, r.Goals.Select(g => g.Text).ToList());
        double barW = 140, barX = PageWidth - Margin - barW;
        for (int i = 0; i < r.Goals.Count; i++)
        {
            var goal = r.Goals[i];
            gfx.DrawRectangle(new XSolidBrush(Track), barX, goalsTop + i * LineStep + 3, barW, 8);
            if (goal.Total > 0) gfx.DrawRectangle(new XSolidBrush(RightInk), barX, goalsTop + i * LineStep + 3, barW * goal.Fluent / goal.Total, 8);
        }
        y = Section(gfx, "Missed most this week", heading, body, y, r.MostMissed.Count == 0 ? new[] { "Nothing missed this week." }
            : r.MostMissed.Select(m => Invariant($"{m.Fact}: missed {m.Wrong} of {m.Answers}")).ToList());
        Section(gfx, "Reviews due today", heading, body, y,
            new[] { r.DueToday.Count == 0 ? "None: every fact learned so far is fresh." : string.Join(",   ", r.DueToday) });

        Text(gfx, "Fluent: right within the child's quick-answer time in 3 of the last 4 tries, on 2 days or more.", small, Soft, Margin, PageHeight - Margin - 22);
        Text(gfx, "Mastered: fluent, then right at reviews 1, 3, 7, 14 and 30 days apart.", small, Soft, Margin, PageHeight - Margin - 10);
    }

    /// <summary>A heading and its lines; returns where the next section starts.</summary>
    private static double Section(XGraphics gfx, string title, XFont heading, XFont body, double y, IReadOnlyList<string> lines)
    {
        Text(gfx, title, heading, Ink, Margin, y);
        y += 18;
        foreach (string line in lines)
        {
            Text(gfx, line, body, Ink, Margin, y);
            y += LineStep;
        }
        return y + 12;
    }

    /// <summary>The week's answers as seven bars, right below wrong; returns where the chart ends.</summary>
    private static double DrawDays(XGraphics gfx, WeeklyReport r, double top, XFont label)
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
            Text(gfx, d.Day.ToString("ddd d", CultureInfo.InvariantCulture), label, Soft, x, baseline + 4);
            Text(gfx, d.Answers.ToString(CultureInfo.InvariantCulture), label, Ink, x + 2, top + 2);
        }
        return baseline + 16;
    }

    private static void Text(XGraphics gfx, string text, XFont font, XColor color, double x, double y) =>
        gfx.DrawString(text, font, new XSolidBrush(color), new XRect(x, y, PageWidth - Margin - x, font.Size * 1.4), XStringFormats.TopLeft);

    private static string Day(DateOnly d) => d.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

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
