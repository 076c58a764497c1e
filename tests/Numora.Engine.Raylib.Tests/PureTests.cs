using System.Numerics;

namespace Numora.Engine.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]
    [InlineData(1000, 1280, 1f, 140, 0)]
    [InlineData(720, 2000, 1f, 0, 360)]
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0)]
    public void The_design_surface_fits_the_window_and_is_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Theory]
    [InlineData(-360, 640, 140, 0)]
    [InlineData(360, -640, 860, 1280)]
    [InlineData(0, 0, 500, 640)]
    public void Design_points_map_to_pixels_and_back(float x, float y, float px, float py)
    {
        var box = Letterbox.Fit(1000, 1280);

        var screen = box.ToScreen(new Vector2(x, y));

        Assert.Equal(new Vector2(px, py), screen);
        Assert.Equal(new Vector2(x, y), box.ToDesign(screen));
    }
}

public sealed class SoundTests
{
    [Theory]
    [InlineData(SoundSynth.Tap, 0.05, 0.2)]
    [InlineData(SoundSynth.Right, 0.3, 1)]
    [InlineData(SoundSynth.Wrong, 0.3, 1)]
    [InlineData(SoundSynth.Cheer, 0.8, 2)]
    [InlineData(SoundSynth.GameOver, 0.8, 2)]
    [InlineData(SoundSynth.Music, 8, 30)]
    public void Each_clip_is_audible_short_enough_and_never_clips(string clip, double minSeconds, double maxSeconds)
    {
        var pcm = SoundSynth.Make(clip);

        Assert.NotNull(pcm);
        Assert.InRange(pcm!.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
    }

    [Fact]
    public void An_unknown_clip_has_no_sound() => Assert.Null(SoundSynth.Make("nope"));

    [Fact]
    public async Task A_clip_taken_while_the_background_is_making_clips_has_its_own_samples()
    {
        var store = ClipStore.MakeInBackground(new[] { SoundSynth.GameOver, SoundSynth.Cheer, SoundSynth.Tap });

        // Cheer is asked for while the background is busy with the clip before it, or with cheer itself.
        var cheer = store.Take(SoundSynth.Cheer);
        await store.AllMade;

        Assert.Equal(SoundSynth.Make(SoundSynth.Cheer), cheer);
        Assert.True(store.IsMade(SoundSynth.Tap));
        Assert.Equal(SoundSynth.Make(SoundSynth.Tap), store.Take(SoundSynth.Tap));
        Assert.False(store.Knows("nope"));
    }

    [Fact]
    public void A_clip_is_wrapped_as_a_wav_file_raylib_can_read()
    {
        var wav = RaylibAudio.WavFile(new short[] { 0, 1000, -1000 });

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(1000, BitConverter.ToInt16(wav, 46));
    }
}
