using Numora.Foundation;
using Numora.Engine.Platform;
using Numora.Learning;
using Numora.Reports;
using PdfSharp.Pdf.IO;
using static Numora.Tests.Reports.LearnedFacts;

namespace Numora.Tests.Reports;

public class WeeklyReportTests
{
    // 8 + 7 is in the bank at two levels: one fact to the child.
    private static readonly Fact Easy = Add(1, 2, 2), Hard = Add(2, 8, 7), Harder = Add(3, 9, 6), HardAgain = Add(4, 8, 7, level: 3);

    private static WeeklyReport Week()
    {
        var attempts = new List<Attempt>
        {
            // Eight days ago: outside the week.
            Answer(Hard, right: false, time: Noon.AddDays(-7)),
            Answer(Easy, right: true, seconds: 60, time: Noon.AddDays(-6)),
            Answer(Hard, right: false, time: Noon.AddDays(-6)),
            Answer(Harder, right: false, time: Noon.AddDays(-2)),
            Answer(Hard, right: false, time: Noon),
            Answer(Hard, right: true, seconds: 60, time: Noon),
        };
        var model = Model(State(1, FactStatus.Fluent, Today), State(2, FactStatus.Learning), State(3, FactStatus.Learning), State(4, FactStatus.Learning));
        return WeeklyReport.Make("Mia", attempts, model, new[] { Easy, Hard, Harder, HardAgain }, Today);
    }

    [Fact]
    public void The_week_is_the_seven_days_to_today_with_its_answers_day_by_day_and_the_facts_missed_most()
    {
        var r = Week();
        Assert.Equal((Today.AddDays(-6), Today), (r.From, r.To));
        Assert.Equal(new[] { 2, 0, 0, 0, 1, 0, 2 }, r.Days.Select(d => d.Answers));
        Assert.Equal((5, 2, 3), (r.Answers, r.Right, r.DaysPlayed));
        Assert.Equal(3, r.FactsPractised);
        Assert.Equal(new[] { "8 + 7: missed 2 of 3", "9 + 6: missed 1 of 1" }, r.MostMissed.Select(m => $"{m.Fact}: missed {m.Wrong} of {m.Answers}"));
        Assert.Equal(new[] { "2 + 2" }, r.DueToday);
        Assert.Equal(new OperationStanding(1, 2, 1, 0), r.Standings[0]);
    }

    [Theory]
    [InlineData("en", "Numora weekly report: Mia")]
    [InlineData("es", "Informe semanal de Numora: Mia")]
    public void The_report_prints_on_one_page_titled_with_the_child_s_name(string language, string title)
    {
        using var stream = new MemoryStream();
        WeeklyReportPdf.Save(Week(), ResourceFolder.Default(), stream, GameTexts.For(language));
        stream.Position = 0;
        using var pdf = PdfReader.Open(stream, PdfDocumentOpenMode.Import);
        Assert.Equal(1, pdf.PageCount);
        Assert.Equal(title, pdf.Info.Title);
    }

    [Fact]
    public void The_page_says_as_it_always_did_in_English_and_in_Spanish_with_its_dates_and_numbers()
    {
        var en = WeeklyReportPage.Of(Week(), GameTexts.English);
        Assert.Equal("Numora: Mia's week", en.Title);
        Assert.Equal("Monday 28 December 2026 to Sunday 3 January 2027", en.Dates);
        Assert.Equal("5 answers, 40% right, 2 minutes answering, on 3 of 7 days; 3 different facts.", en.WeekLine);
        Assert.Equal("Mon 28", en.DayLabels[0]);
        Assert.Equal("Addition: 0 mastered, 1 fluent, 2 being learned", en.Standings.Lines[0]);
        Assert.Equal(new[] { "8 + 7: missed 2 of 3", "9 + 6: missed 1 of 1" }, en.Missed.Lines);

        var es = WeeklyReportPage.Of(Week(), GameTexts.For("es", "ES"));
        Assert.Equal("Numora: la semana de Mia", es.Title);
        Assert.Equal("Del lunes 28 de diciembre de 2026 al domingo 3 de enero de 2027", es.Dates);
        Assert.Equal("5 respuestas, 40 % bien, 2 minutos respondiendo, 3 de 7 días; 3 cuentas distintas.", es.WeekLine);
        Assert.Equal("lun 28", es.DayLabels[0]);
        Assert.Equal(("Cómo va cada operación", "Sumas: 0 dominadas, 1 con soltura, 2 en aprendizaje"), (es.Standings.Heading, es.Standings.Lines[0]));
        Assert.StartsWith("Infantil, sumas hasta 5: ", es.Goals.Lines[0]);
        Assert.Equal(new[] { "8 + 7: falló 2 de 3", "9 + 6: falló 1 de 1" }, es.Missed.Lines);
        Assert.Equal("Repasos para hoy", es.Due.Heading);
    }
}
