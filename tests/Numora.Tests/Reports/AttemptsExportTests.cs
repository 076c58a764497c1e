using Numora.Learning;
using Numora.Reports;
using static Numora.Tests.Reports.LearnedFacts;

namespace Numora.Tests.Reports;

public class AttemptsExportTests
{
    [Fact]
    public void A_row_holds_numbers_as_numbers_an_iso_time_and_a_name_that_cannot_run_as_a_formula()
    {
        var fact = Add(0, 7, 8);
        var attempts = new[]
        {
            Answer(fact, right: true, seconds: 1.234, time: new DateTime(2027, 1, 3, 9, 5, 7)),
            new Attempt(0, 1, 2, null, false, 12.5, InputKind.Keyboard, GameNames.TicTacToe, new DateTime(2027, 1, 3, 9, 6, 0)),
        };
        var rows = AttemptsExport.Lines("=Sam", attempts).Select(r => r.Split(',')).ToList();

        Assert.Equal("'=Sam", rows[0][0]);
        Assert.StartsWith("2027-01-03T09:05:07", rows[0][1]);
        Assert.Matches(@"^2027-01-03T09:05:07[+-]\d\d:\d\d$", rows[0][1]);
        Assert.Equal(new[] { "addition", "2", "15", "1", "1.23", "pointer", "practice" }, new[] { rows[0][2], rows[0][3], rows[0][5], rows[0][6], rows[0][7], rows[0][8], rows[0][9] });
        Assert.Equal(new[] { "", "0", "12.50", "keyboard", "tic-tac-toe" }, new[] { rows[1][5], rows[1][6], rows[1][7], rows[1][8], rows[1][9] });
        Assert.All(rows, r => Assert.Equal(AttemptsExport.Header.Split(',').Length, r.Length));
    }
}
