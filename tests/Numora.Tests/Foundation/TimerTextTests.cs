using Numora.Common;

namespace Numora.Tests.Foundation;

public sealed class TimerTextTests
{
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(599, "09:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    [InlineData(6000, "100:00")]
    public void A_clock_shows_minutes_and_seconds_inside_and_past_the_made_hour(int seconds, string shown) =>
        Assert.Equal(shown, TimerText.Clock(seconds));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(3599, "3599")]
    [InlineData(3600, "3600")]
    [InlineData(-1, "-1")]
    public void A_count_is_the_plain_number(int seconds, string shown) => Assert.Equal(shown, TimerText.Count(seconds));

    [Fact]
    public void The_same_second_gives_the_same_text_without_making_another() =>
        Assert.Same(TimerText.Clock(75), TimerText.Clock(75));
}
