using Numora.Common;
using Numora.Engine.Audio;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Shell;
using Numora.Tests.Support;

namespace Numora.Tests.Bingo;

public class SoundTests
{
    private static GameTestApp SoundApp(bool soundOn)
    {
        var game = new GameTestApp();
        LocalStorage.Instance.SetBool(Constants.IS_GAME_SOUND, soundOn);
        return game;
    }

    private static SoundManager Effects(GameTestApp game) =>
        game.App.Instantiate("SoundManager")!.GetComponent<SoundManager>()!;

    private static Loop_BG_Sound_Manager Music(GameTestApp game) =>
        game.App.Instantiate("LoopBGSoundManager")!.GetComponent<Loop_BG_Sound_Manager>()!;

    [Theory]
    [InlineData(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND, "tap")]
    [InlineData(SoundManager.PLAY_LIST.CORRECT_SOUND, "right")]
    [InlineData(SoundManager.PLAY_LIST.INCORRECT_SOUND, "wrong")]
    [InlineData(SoundManager.PLAY_LIST.CHEERUP_SOUND, "cheer")]
    [InlineData(SoundManager.PLAY_LIST.GAMEOVER_SOUND, "gameover")]
    public void Each_effect_plays_its_clip_once(SoundManager.PLAY_LIST id, string clip)
    {
        using var game = SoundApp(soundOn: true);
        Effects(game).PlayAudio(id);
        Assert.Equal(new[] { (clip, 1f, false) }, game.Host.Audio.Played);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_unknown_effect_plays_nothing(int id)
    {
        using var game = SoundApp(soundOn: true);
        Effects(game).PlayAudio(id);
        Assert.Empty(game.Host.Audio.Played);
    }

    [Fact]
    public void Two_quick_taps_overlap()
    {
        using var game = SoundApp(soundOn: true);
        var effects = Effects(game);
        effects.PlayAudio(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        effects.PlayAudio(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        Assert.Equal(new[] { "tap", "tap" }, game.Host.PlayedClips);
    }

    [Fact]
    public void With_sound_off_no_effect_and_no_music_starts()
    {
        using var game = SoundApp(soundOn: false);
        Effects(game).PlayAudio(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        SoundManager.Play(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        Music(game).PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        Assert.Empty(game.Host.Audio.Played);
    }

    [Fact]
    public void The_static_entry_plays_through_the_screens_effects_or_on_its_own()
    {
        using var game = SoundApp(soundOn: true);
        SoundManager.Play(SoundManager.PLAY_LIST.CORRECT_SOUND);
        var effects = Effects(game);
        Assert.Same(effects, SoundManager.Instance);
        SoundManager.Play(SoundManager.PLAY_LIST.INCORRECT_SOUND);
        game.App.Destroy(effects.gameObject);
        Assert.Null(SoundManager.Instance);
        Assert.Equal(new[] { "right", "wrong" }, game.Host.PlayedClips);
    }

    [Fact]
    public void The_music_loops_restarts_on_request_stops_and_outlives_screen_changes()
    {
        using var game = SoundApp(soundOn: true);
        var music = Music(game);
        music.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        music.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        music.PlayAudio(3);
        Assert.Equal(new[] { ("music_loop", 0.6f, true), ("music_loop", 0.6f, true) }, game.Host.Audio.Played);
        var source = music.sourceList[music.BG_SOURCE];
        Assert.True(source.IsPlaying);

        game.Host.LoadScene(NormalGame.Scene);
        Assert.Same(music, Loop_BG_Sound_Manager.Instance);
        Assert.True(source.IsPlaying);

        music.StopAudio();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_music_switch_of_the_template_keeps_a_player_silent()
    {
        using var game = SoundApp(soundOn: true);
        var music = Music(game);
        music.isLoopSpundPlay = false;
        music.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        Assert.Empty(game.Host.Audio.Played);
    }
}
