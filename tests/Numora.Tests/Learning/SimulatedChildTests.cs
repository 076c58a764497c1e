using Numora.Tools;

namespace Numora.Tests.Learning;

public class SimulatedChildTests
{
    [Fact]
    public void A_slip_leaves_memory_as_a_right_recall_would()
    {
        // One seed, so both children recall the same times; one always taps wrong after recalling, one never.
        var steady = new Student(new StudentParameters { SlipRate = 0 }, seed: 5);
        var slipping = new Student(new StudentParameters { SlipRate = 1 }, seed: 5);
        int slips = 0;
        for (int i = 0; i < 20; i++)
        {
            double day = i * 1.5;
            var (right, seconds) = steady.Answer(1, day);
            var slipped = slipping.Answer(1, day);
            if (right && !slipped.Right) slips++;
            Assert.Equal(seconds, slipped.Seconds);
            Assert.Equal(steady.Retrievability(1, day + 7), slipping.Retrievability(1, day + 7));
        }
        Assert.True(slips >= 5, $"only {slips} slips");
        Assert.True(slipping.Masters(1, 30, 7));
    }
}
