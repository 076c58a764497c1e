using System.Globalization;
using Numora.Learning;

namespace Numora.Tests.Learning;

public class FactModelTests
{
    private static readonly DateTime Start = new(2027, 3, 1, 17, 0, 0);

    /// <summary>
    /// Tries written "DAY:SECONDS:R" (right) or "DAY:SECONDS:W" (wrong), pointer input, all of one fact;
    /// the day counts from <see cref="Start"/>.
    /// </summary>
    internal static List<Attempt> Tries(string tries, InputKind input = InputKind.Pointer, int fact = 1) =>
        tries.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((t, i) =>
        {
            var p = t.Split(':');
            double day = double.Parse(p[0], CultureInfo.InvariantCulture);
            return new Attempt(fact, 1, 1, 0, p[2] == "R", double.Parse(p[1], CultureInfo.InvariantCulture), input, GameNames.Practice,
                Start.AddDays(day).AddMinutes(i));
        }).ToList();

    private static FactState Replay(string tries, double threshold = 3)
    {
        var state = FactState.Unseen(1);
        foreach (var a in Tries(tries)) state = FactModel.Apply(state, a, threshold);
        return state;
    }

    [Theory]
    [InlineData("", FactStatus.NotYetSeen)]
    [InlineData("0:1.5:W", FactStatus.Learning)]
    [InlineData("0:1.5:R 0:1.5:R 0:1.5:R", FactStatus.Learning)] // three good tries, one day
    [InlineData("0:1.5:R 0:1.5:R 1:1.5:R", FactStatus.Fluent)] // three good tries over two days
    [InlineData("0:1.5:R 0:4.0:R 1:1.5:R", FactStatus.Learning)] // one was slow: 2 of 3
    [InlineData("0:1.5:R 0:4.0:R 1:1.5:R 1:2.9:R", FactStatus.Fluent)] // 3 of the last 4
    [InlineData("0:1.5:R 0:1.5:W 1:1.5:R 1:3.1:R", FactStatus.Learning)] // 2 of the last 4
    [InlineData("0:1.5:R 0:1.5:R 0:1.5:W 0:1.5:W 1:1.5:R", FactStatus.Learning)] // the old good ones have left the last 4
    [InlineData("0:3.0:R 0:3.0:R 1:3.0:R", FactStatus.Fluent)] // the threshold itself is in time
    public void Fluency_takes_three_good_tries_of_the_last_four_over_two_days(string tries, FactStatus expected) =>
        Assert.Equal(expected, FactModel.StatusOf(Replay(tries)));

    private const string Fluent = "0:1:R 0:1:R 1:1:R";

    [Theory]
    // Reviews 1, 3, 7, 14 and 30 days apart, each right in time, master the fact.
    [InlineData(Fluent + " 2:1:R 5:1:R 12:1:R 26:1:R 56:1:R", FactModel.MasteredStep, "2027-05-26")]
    [InlineData(Fluent + " 2:1:R 5:1:R 12:1:R 26:1:R", 4, "2027-04-26")]
    [InlineData(Fluent + " 2:1:R", 1, "2027-03-06")]
    // A right answer before its review is due proves nothing new.
    [InlineData(Fluent + " 1:1:R 1:1:R", 0, "2027-03-03")]
    [InlineData(Fluent + " 2:1:R 3:1:R 4:1:R", 1, "2027-03-06")]
    // A review answered late still counts, from the day it was answered.
    [InlineData(Fluent + " 9:1:R", 1, "2027-03-13")]
    // Wrong or slow at a review: one step back, the next review one interval sooner.
    [InlineData(Fluent + " 2:1:R 5:1:R 12:1:W", 1, "2027-03-14")]
    [InlineData(Fluent + " 2:1:R 5:1:R 12:5:R", 1, "2027-03-14")]
    [InlineData(Fluent + " 2:1:R 5:1:W", 0, "2027-03-07")]
    // Slow before the review is due changes nothing; wrong is a lapse at any time.
    [InlineData(Fluent + " 2:1:R 3:9:R", 1, "2027-03-06")]
    [InlineData(Fluent + " 2:1:R 3:1:W", 0, "2027-03-05")]
    // Failing the first review sends the fact back to learning.
    [InlineData(Fluent + " 2:1:W", FactModel.LearningStep, null)]
    [InlineData(Fluent + " 2:1:R 5:1:R 12:1:R 26:1:R 56:1:R 86:1:W", 4, "2027-06-09")]
    public void Spaced_reviews_climb_the_steps_and_a_miss_moves_one_back(string tries, int step, string? due)
    {
        var state = Replay(tries);
        Assert.Equal(step, state.Step);
        Assert.Equal(due == null ? null : DateOnly.Parse(due, CultureInfo.InvariantCulture), state.DueOn);
    }

    [Fact]
    public void A_missed_mastered_fact_is_fluent_again_and_a_failed_first_review_is_learning()
    {
        var mastered = Replay(Fluent + " 2:1:R 5:1:R 12:1:R 26:1:R 56:1:R");
        Assert.Equal(FactStatus.Mastered, FactModel.StatusOf(mastered));
        Assert.Equal(FactStatus.Fluent, FactModel.StatusOf(Replay(Fluent + " 2:1:R 5:1:R 12:1:R 26:1:R 56:1:R 57:1:W")));
        Assert.Equal(FactStatus.Learning, FactModel.StatusOf(Replay(Fluent + " 2:1:W")));
    }

    [Theory]
    [InlineData(null, 3.0)]
    [InlineData(0.8, 3.0)]
    [InlineData(2.0, 3.0)]
    [InlineData(2.5, 3.5)]
    [InlineData(4.2, 5.2)]
    public void The_threshold_is_three_seconds_or_the_input_time_and_one(double? input, double threshold) =>
        Assert.Equal(threshold, FactModel.ThresholdSeconds(input), 6);

    [Theory]
    // The median of the five fastest right answers of one kind of input.
    [InlineData("0:2.6:R 0:2.2:R 0:3.0:R 0:2.4:R", null)] // four are too few
    [InlineData("0:2.6:R 0:2.2:R 0:3.0:R 0:2.4:R 0:9.0:R", 2.6)]
    [InlineData("0:2.6:R 0:2.2:R 0:3.0:R 0:2.4:R 0:9.0:R 0:2.5:R 0:2.3:R", 2.4)]
    [InlineData("0:0.1:R 0:2.6:R 0:2.2:R 0:3.0:R 0:2.4:R", 2.4)] // one lucky double tap does not set it
    [InlineData("0:0.5:W 0:0.5:W 0:0.5:W 0:0.5:W 0:0.5:W", null)] // wrong answers say nothing of the hand
    public void Input_time_is_the_median_of_the_fastest_right_answers(string tries, double? seconds)
    {
        var calibration = Tries(tries).Aggregate(InputCalibration.Empty, (c, a) => c.With(a));
        Assert.Equal(seconds, calibration.InputSeconds(InputKind.Pointer));
    }

    [Fact]
    public void Each_kind_of_input_is_calibrated_apart_so_a_slow_mouse_is_not_slow_arithmetic()
    {
        // A child slow with the mouse (4 s at best) and quick on the keyboard.
        var tries = Tries("0:4.0:R 0:4.2:R 0:4.5:R 0:4.1:R 0:4.4:R 0:4.3:R", InputKind.Pointer, fact: 2)
            .Concat(Tries("0:1.0:R 0:1.2:R 0:1.1:R 0:1.3:R 0:1.4:R", InputKind.Keyboard, fact: 3)).ToList();
        // Then fact 1 answered by mouse in 4.8 s, on two days: fluent for this child's hand.
        tries.AddRange(Tries("0:4.8:R 0:4.9:R 1:4.8:R", InputKind.Pointer));
        var model = ChildModel.Load(Array.Empty<FactCounts>(), Array.Empty<FactState>(), tries);

        Assert.Equal(5.2, model.Calibration.ThresholdSeconds(InputKind.Pointer), 6);
        Assert.Equal(3.0, model.Calibration.ThresholdSeconds(InputKind.Keyboard), 6);
        Assert.Equal(3.0, model.Calibration.ThresholdSeconds(InputKind.Gamepad), 6);
        Assert.Equal(FactStatus.Fluent, model.StatusOf(1));

        // The same 4.8 s by keyboard is slow.
        var typed = ChildModel.Load(Array.Empty<FactCounts>(), Array.Empty<FactState>(),
            tries.Take(11).Concat(Tries("0:4.8:R 0:4.9:R 1:4.8:R", InputKind.Keyboard)).ToList());
        Assert.Equal(FactStatus.Learning, typed.StatusOf(1));
    }

    [Fact]
    public void Counts_from_before_the_log_make_a_fact_seen_and_finding_a_number_teaches_no_fact()
    {
        var model = ChildModel.Load(new[] { new FactCounts(7, 3, 2), new FactCounts(8, 0, 0) }, Array.Empty<FactState>(), Array.Empty<Attempt>());
        Assert.Equal((FactStatus.Learning, 3, 2), (model.StatusOf(7), model.StateOf(7).Right, model.StateOf(7).Wrong));
        Assert.Equal(FactStatus.NotYetSeen, model.StatusOf(8));

        var found = Tries("0:1:R 0:1:R 1:1:R").Select(a => a with { Game = GameNames.FindTheNumber });
        Assert.Equal(FactStatus.NotYetSeen, found.Aggregate(ChildModel.Empty, (m, a) => m.Record(a)).StatusOf(1));
    }
}
