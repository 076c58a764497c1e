using Numora.Common;
using Numora.Engine.Text;

namespace Numora.Tests.Common;

public sealed class TextFitTests
{
    // Measured in the game's own typeface, as every game of the test run measures.
    public TextFitTests() =>
        TextMeasure.Metrics = TrueTypeMetrics.Load(Numora.NumoraGame.Resources.Resolve(Numora.NumoraGame.FontFile), out _)!;

    private static float WidthOf(string text, int size) => TextMeasure.Measure(text, size).Width;

    [Theory]
    [InlineData("Tom", 220, 36)]
    [InlineData("WWWWWWWWWWWWWW", 2000, 36)]
    public void Text_that_fits_stays_whole_at_its_size(string text, float width, int size) =>
        Assert.Equal((text, size), TextFit.Fit(text, width, size, 20));

    [Theory]
    [InlineData("WWWWWWWWWWWWWW", 150, 36, 22, true)]
    [InlineData("Hi! WWWWWWWWWWWWWW", 200, 52, 32, true)]
    [InlineData("Hi! WWWWWWWWWWWWWW", 340, 52, 32, false)]
    [InlineData("WWWWWWWWWWWWWW", 580, 40, 24, false)]
    public void A_wide_name_shrinks_to_the_floor_then_is_cut_with_an_ellipsis(string text, float width, int size, int smallest, bool cut)
    {
        var (shown, fontSize) = TextFit.Fit(text, width, size, smallest);
        Assert.Equal(cut, shown != text);
        Assert.InRange(fontSize, smallest, size);
        Assert.True(WidthOf(shown, fontSize) <= width, $"'{shown}' at {fontSize} is {WidthOf(shown, fontSize)} wide");
        if (shown != text)
        {
            Assert.Equal(smallest, fontSize);
            Assert.EndsWith(TextFit.Ellipsis, shown);
            Assert.StartsWith(shown[..^1], text);
        }
    }

    [Fact]
    public void A_name_a_little_too_wide_is_only_made_smaller()
    {
        string text = "WWWWWW";
        float width = WidthOf(text, 36) * 0.9f;
        var (shown, fontSize) = TextFit.Fit(text, width, 36, 20);
        Assert.Equal(text, shown);
        Assert.InRange(fontSize, 30, 35);
    }
}
