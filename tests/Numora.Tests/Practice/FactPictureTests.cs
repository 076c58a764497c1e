using Numora.Practice;

namespace Numora.Tests.Practice;

public class FactPictureTests
{
    [Theory]
    [InlineData(1, 8, 7, "TenFrames")]
    [InlineData(1, 0, 0, "TenFrames")]
    [InlineData(1, 12, 8, "TenFrames")]
    [InlineData(1, 12, 9, "NumberLine")]
    [InlineData(2, 15, 6, "TenFrames")]
    [InlineData(2, 21, 2, "NumberLine")]
    [InlineData(3, 3, 4, "DotArray")]
    [InlineData(3, 10, 10, "DotArray")]
    [InlineData(3, 11, 4, "NumberLine")]
    [InlineData(4, 12, 3, "DotArray")]
    [InlineData(4, 100, 10, "DotArray")]
    [InlineData(4, 976, 8, "NumberLine")]
    [InlineData(4, 5, 0, null)]
    [InlineData(9, 1, 1, null)]
    public void Each_fact_gets_the_picture_of_its_size(int op, int a, int b, string? kind) =>
        Assert.Equal(kind, FactPicture.For(op, a, b)?.GetType().Name);

    [Theory]
    [InlineData(743, new[] { 700, 40, 3 })]
    [InlineData(1005, new[] { 1000, 5 })]
    [InlineData(90, new[] { 90 })]
    [InlineData(0, new int[0])]
    public void Place_parts_go_largest_first_without_zeros(int n, int[] parts) => Assert.Equal(parts, FactPicture.PlaceParts(n));

    [Theory]
    // 8 + 7: eight red dots fill the first frame's eight places, seven blue dots run on into the second frame.
    [InlineData(8, 7, false, 2, 8, 7, 0)]
    // 13 - 5: thirteen dots, the last five taken away.
    [InlineData(13, 5, true, 2, 8, 0, 5)]
    [InlineData(0, 0, false, 1, 0, 0, 0)]
    [InlineData(10, 10, false, 2, 10, 10, 0)]
    public void Ten_frames_fill_in_order(int a, int b, bool takeAway, int frames, int first, int second, int taken)
    {
        var picture = new TenFrames(a, b, takeAway);
        var kinds = Enumerable.Range(0, picture.Frames * TenFrames.FrameSize).Select(picture.KindOf).ToList();
        Assert.Equal(frames, picture.Frames);
        Assert.Equal(first, kinds.Count(k => k == DotKind.First));
        Assert.Equal(second, kinds.Count(k => k == DotKind.Second));
        Assert.Equal(taken, kinds.Count(k => k == DotKind.TakenAway));
        // The dots come first, in order; the empty places after them.
        Assert.Equal(kinds.OrderBy(k => k == DotKind.Empty ? 1 : 0).ToList(), kinds);
    }

    [Theory]
    [InlineData(1, 427, 95, 427, "+90 +5", 522)]
    [InlineData(2, 523, 357, 523, "\u2212300 \u221250 \u22127", 166)]
    [InlineData(3, 23, 14, 0, "10 \u00D7 23 4 \u00D7 23", 322)]
    [InlineData(3, 2, 267, 0, "+267 +267", 534)]
    [InlineData(4, 976, 8, 0, "100 \u00D7 8 20 \u00D7 8 2 \u00D7 8", 976)]
    [InlineData(4, 99, 9, 0, "+9 +9 +9 +9 +9 +9 +9 +9 +9 +9 +9", 99)]
    public void A_number_line_jumps_by_place_value_to_the_answer(int op, int a, int b, int start, string jumps, int end)
    {
        var line = Assert.IsType<NumberLine>(FactPicture.For(op, a, b));
        Assert.Equal(start, line.Start);
        Assert.Equal(jumps, string.Join(" ", line.Jumps.Select(j => j.Label)));
        Assert.Equal(end, line.End);
        // Each jump starts where the last one landed.
        Assert.All(line.Jumps.Skip(1).Zip(line.Jumps), p => Assert.Equal(p.Second.To, p.First.From));
    }

    [Fact]
    public void A_number_line_going_down_runs_right_to_left_and_keeps_narrow_jumps_readable()
    {
        var down = (NumberLine)FactPicture.For(2, 523, 357)!;
        var xs = FactPictureView.PointPositions(down, 600);
        Assert.Equal(600, xs[0]);
        Assert.Equal(0, xs[^1], 3);
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First - p.Second >= 600 * 0.3 / 3 - 0.01));
    }
}
