using Numora.Common;
using Numora.Common.Sound;

namespace Numora.Tests.Common;

public sealed class GameSoundsTests
{
    [Theory]
    [InlineData(GameSounds.Tap, 0.05, 0.2)]
    [InlineData(GameSounds.Right, 0.3, 1)]
    [InlineData(GameSounds.Wrong, 0.3, 1)]
    [InlineData(GameSounds.Cheer, 0.8, 2)]
    [InlineData(GameSounds.GameOver, 0.8, 2)]
    [InlineData(GameSounds.Music, 8, 30)]
    public void Each_clip_is_audible_short_enough_and_never_clips(string clip, double minSeconds, double maxSeconds)
    {
        var pcm = GameSounds.Catalog.Make(clip);

        Assert.NotNull(pcm);
        Assert.InRange(pcm!.Length / (double)GameSounds.Catalog.SampleRate, minSeconds, maxSeconds);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
    }

    [Fact]
    public void Every_clip_the_game_plays_is_in_the_catalogue_and_only_the_tune_is_streamed()
    {
        var played = SoundManager.DefaultClips.Append(GameSounds.Music);

        Assert.All(played, clip => Assert.True(GameSounds.Catalog.Knows(clip), clip));
        Assert.Equal(new[] { GameSounds.Music }, GameSounds.Catalog.Names.Where(GameSounds.Catalog.IsStreamed));
        Assert.Null(GameSounds.Catalog.Make("nope"));
    }
}
