using Numora.Bingo;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Online.Chat;
using Numora.Parents;
using Numora.Tests.Bingo;

namespace Numora.Tests.Common;

/// <summary>
/// States a child must tell apart stay apart for colour-blind eyes: under a simulation of protanopia, deuteranopia
/// and tritanopia their colours still differ at a glance, and each carries a symbol of its own besides.
/// </summary>
public sealed class ColourVisionTests
{
    /// <summary>
    /// CIEDE2000 difference two simulated colours keep at least. About 2.3 is the smallest difference one notices side
    /// by side; 10 is one seen across a board without looking for it.
    /// </summary>
    public const double AtAGlance = 10;

    public static TheoryData<string> Visions() => new() { "protanopia", "deuteranopia", "tritanopia" };

    /// <summary>Each kind of state the game shows: its colour and its symbol.</summary>
    private static IEnumerable<(string Group, string State, Color Colour, Mark Mark)> PaletteStates()
    {
        foreach (var standing in Enum.GetValues<RowStanding>())
        {
            var (background, text) = Palette.Standing(standing);
            yield return ("report row", standing.ToString(), background, Marks.Of(standing));
            yield return ("report count", standing.ToString(), text, Marks.Of(standing));
            // The parents' corner tints its cells with the same standings.
            yield return ("parents' cell", standing.ToString(), ParentsCornerScript.CellColor(Accuracy(standing)), Marks.Of(ParentsCornerScript.CellStanding(Accuracy(standing))));
        }
        foreach (int status in new[] { OnlineChatManager.StatusOffline, OnlineChatManager.StatusOnline, OnlineChatManager.StatusPlaying })
            yield return ("status dot", status.ToString(System.Globalization.CultureInfo.InvariantCulture), OnlineChatManager.StatusColor(status)!.Value, OnlineChatManager.StatusMark(status));
        yield return ("result title", "winner", Celebration.WinColor, Mark.Winner);
        yield return ("result title", "try again", Celebration.GentleColor, Mark.TryAgain);
        yield return ("tic-tac-toe option", "right", Numora.TicTacToe.AnswerOptionView.RightColor, Mark.Right);
        yield return ("tic-tac-toe option", "wrong", Numora.TicTacToe.AnswerOptionView.WrongColor, Mark.Wrong);
        yield return ("symbol disc", "right", Palette.MarkRight, Mark.Right);
        yield return ("symbol disc", "wrong", Palette.MarkWrong, Mark.Wrong);
    }

    private static double? Accuracy(RowStanding standing) => standing switch
    {
        RowStanding.AllRight => 1.0,
        RowStanding.SomeWrong => 0.5,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_states_in_the_palette_stays_apart_and_has_its_own_symbol(string vision)
    {
        var problems = new List<string>();
        foreach (var group in PaletteStates().GroupBy(s => s.Group))
            Pairs(group.ToList(), vision, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void The_fact_grids_statuses_stay_apart_and_each_has_its_own_symbol(string vision)
    {
        var looks = FactGridView.Looks.ToList();
        var problems = new List<string>();
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j < looks.Count; j++)
            {
                var (a, b) = (looks[i], looks[j]);
                double difference = ColourVision.Difference(a.Value.Box, b.Value.Box, vision);
                if (difference < AtAGlance)
                    problems.Add($"'{a.Key}' and '{b.Key}' differ by {difference:0.0} (CIEDE2000) under {vision}, below {AtAGlance}");
                if (a.Value.Symbol == b.Value.Symbol)
                    problems.Add($"'{a.Key}' and '{b.Key}' carry the same symbol ({a.Value.Symbol ?? "none"})");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Plain_marked_and_wrong_tiles_of_a_game_stay_apart_and_carry_a_tick_or_a_cross(string vision)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var tiles = game.Manager.arrBingoTile;
        int wrong = game.TileShowing(right: false);
        int plain = game.Tiles.First(e => e != wrong && e % 2 == 0), alternate = game.Tiles.First(e => e != wrong && e % 2 == 1);
        game.TapTile(wrong);
        Assert.Equal(Mark.Wrong, tiles[wrong].Mark);
        Assert.True(tiles[wrong].spt_Symbol!.gameObject.ActiveSelf, "the wrong tile shows no cross");
        // The states as the window draws them: the face a tile shows, and its number's colour.
        var states = new List<(string, string, Color, Mark)>
        {
            ("tile face", "plain", TileLookTests.FaceOf(tiles[plain]), tiles[plain].Mark),
            ("tile face", "alternate", TileLookTests.FaceOf(tiles[alternate]), tiles[alternate].Mark),
            ("tile number", "plain", tiles[plain].lbl_ButtonAns.Color, tiles[plain].Mark),
            ("tile number", "wrong", tiles[wrong].lbl_ButtonAns.Color, tiles[wrong].Mark),
        };
        game.GameStep(1.75f);
        Assert.Equal(Mark.None, tiles[wrong].Mark);
        Assert.False(tiles[wrong].spt_Symbol!.gameObject.ActiveSelf, "the cross stays after the wrong tap");

        int right = game.TileShowing(right: true);
        game.TapRight(right);
        Assert.Equal(Mark.Right, tiles[right].Mark);
        Assert.True(tiles[right].spt_Symbol!.gameObject.ActiveSelf, "the marked tile shows no tick");
        states.Add(("tile face", "marked", TileLookTests.FaceOf(tiles[right]), tiles[right].Mark));

        var problems = new List<string>();
        // Plain and alternate tiles are one state in two colours: only each against the marked one matters.
        Pairs(states.Where(s => s.Item1 == "tile face" && s.Item2 != "alternate").ToList(), vision, problems);
        Pairs(states.Where(s => s.Item1 == "tile face" && s.Item2 != "plain").ToList(), vision, problems);
        Pairs(states.Where(s => s.Item1 == "tile number").ToList(), vision, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Pairs(IReadOnlyList<(string Group, string State, Color Colour, Mark Mark)> states, string vision, List<string> problems)
    {
        for (int i = 0; i < states.Count; i++)
            for (int j = i + 1; j < states.Count; j++)
            {
                var (a, b) = (states[i], states[j]);
                double difference = ColourVision.Difference(a.Colour, b.Colour, vision);
                if (difference < AtAGlance)
                    problems.Add($"{a.Group}: '{a.State}' and '{b.State}' differ by {difference:0.0} (CIEDE2000) under {vision}, below {AtAGlance}");
                // One of two states may be the plain one, without a symbol; two states may never share one.
                if (a.Mark == b.Mark || Marks.Art(a.Mark) == Marks.Art(b.Mark) && Marks.Art(a.Mark) != null)
                    problems.Add($"{a.Group}: '{a.State}' and '{b.State}' carry the same symbol ({a.Mark})");
            }
    }

    // Published pairs of the CIEDE2000 formula's test data (Sharma, Wu and Dalal 2005), Lab in and difference out.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_the_formulas_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);
    }

    [Fact]
    public void Red_and_green_that_differ_plainly_meet_under_deuteranopia()
    {
        // The simulation at work: a traffic-light red and green far apart to most eyes, close for a deuteranope.
        var red = Color.FromHex("#D03030");
        var green = Color.FromHex("#6A8A00");
        Assert.True(ColourVision.Difference(red, green, "normal") > 30);
        Assert.True(ColourVision.Difference(red, green, "deuteranopia") < AtAGlance);
    }
}

/// <summary>
/// Colour-blind sight simulated with the full-severity matrices of Machado, Oliveira and Fernandes (2009, "A
/// physiologically-based model for simulation of color vision deficiency"), applied to linear sRGB; differences in
/// CIEDE2000 over CIELAB with the D65 white.
/// </summary>
internal static class ColourVision
{
    private static readonly Dictionary<string, double[,]> Matrices = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    public static double Difference(Color a, Color b, string vision) => Ciede2000(Lab(Simulate(a, vision)), Lab(Simulate(b, vision)));

    private static double[] Simulate(Color c, string vision)
    {
        var m = Matrices[vision];
        double[] linear = { Linear(c.R), Linear(c.G), Linear(c.B) };
        var seen = new double[3];
        for (int i = 0; i < 3; i++)
            seen[i] = Math.Clamp(m[i, 0] * linear[0] + m[i, 1] * linear[1] + m[i, 2] * linear[2], 0, 1);
        return seen;
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double L, double A, double B) Lab(double[] rgb)
    {
        double x = 0.4124564 * rgb[0] + 0.3575761 * rgb[1] + 0.1804375 * rgb[2];
        double y = 0.2126729 * rgb[0] + 0.7151522 * rgb[1] + 0.0721750 * rgb[2];
        double z = 0.0193339 * rgb[0] + 0.1191920 * rgb[1] + 0.9503041 * rgb[2];
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Pow7(double v) => Math.Pow(v, 7);
        double c1 = Math.Sqrt(one.A * one.A + one.B * one.B), c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        double cMean = (c1 + c2) / 2;
        double g = 0.5 * (1 - Math.Sqrt(Pow7(cMean) / (Pow7(cMean) + Pow7(25))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double c1p = Math.Sqrt(a1 * a1 + one.B * one.B), c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(one.B, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(two.B, a2)) + 360) % 360;
        double dL = two.L - one.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (one.L + two.L) / 2, cpMean = (c1p + c2p) / 2;
        double hMean = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Pow7(cpMean) / (Pow7(cpMean) + Pow7(25)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
