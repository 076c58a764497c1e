using Numora.Questions;

namespace Numora.Tests.Questions;

public class LevelSuggestionTests
{
    [Theory]
    // Nearly all right and quick: the next level.
    [InlineData(3, 9, 1, 60, 4)]
    [InlineData(3, 10, 0, 80, 4)]
    [InlineData(1, 5, 0, 40, 2)]
    // Right but slow, or one wrong too many: stay.
    [InlineData(3, 9, 1, 81, null)]
    [InlineData(3, 8, 1, 40, null)]
    // The top level has nothing above it.
    [InlineData(7, 10, 0, 30, null)]
    // Mostly wrong: the level below, however quick.
    [InlineData(3, 2, 3, 10, 2)]
    [InlineData(3, 4, 5, 200, 2)]
    // Half right is not mostly wrong; level 1 has nothing below.
    [InlineData(3, 3, 3, 100, null)]
    [InlineData(1, 0, 9, 100, null)]
    // Too few answers to say.
    [InlineData(3, 4, 0, 10, null)]
    [InlineData(3, 0, 4, 10, null)]
    public void The_offer_follows_the_thresholds(int level, int right, int wrong, int seconds, int? offered)
    {
        var suggestion = LevelSuggestion.After(level, 7, right, wrong, seconds);
        Assert.Equal(offered, suggestion.Level);
        Assert.Equal(offered == null, suggestion.Text.Length == 0);
        if (offered != null) Assert.Contains(offered.Value.ToString(), suggestion.Text);
    }
}
