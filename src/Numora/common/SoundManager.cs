using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Common;

/// <summary>
/// The effects player of a screen: taps, right and wrong answers, cheering. Every play reads the sound
/// setting first, so switching sound off silences every later effect.
/// </summary>
public sealed class SoundManager : ClipPlayer<SoundManager>
{
    public enum PLAY_LIST
    {
        BOTTON_TAP_SOUND = 0,
        CORRECT_SOUND = 1,
        INCORRECT_SOUND = 2,
        CHEERUP_SOUND = 3,
        GAMEOVER_SOUND = 4,
    }

    /// <summary>Clip names by effect id, used when a screen has no effects object of its own.</summary>
    public static readonly IReadOnlyList<string> DefaultClips = Sound.GameSounds.Effects;

    public int ACTION_SOURCE;
    public int index = 9;

    /// <summary>
    /// Plays an effect from anywhere: through the screen's effects object when there is one, else straight
    /// through the engine's audio with the usual clips. Obeys the sound setting either way.
    /// </summary>
    public static void Play(PLAY_LIST soundId)
    {
        if (Instance is SoundManager sm) { sm.PlayAudio(soundId); return; }
        var app = AppBound<object>.CurrentApp;
        int id = (int)soundId;
        if (app == null || !IsSoundOn() || id < 0 || id >= DefaultClips.Count) return;
        app.Audio.Play(DefaultClips[id], 1f, false);
    }

    public void PlayAudio(PLAY_LIST soundId) => PlayAudio((int)soundId);

    public void PlayAudio(int soundId)
    {
        if (!IsSoundOn()) return;
        if (soundId < (int)PLAY_LIST.BOTTON_TAP_SOUND || soundId > (int)PLAY_LIST.GAMEOVER_SOUND) return;
        if (ActionSource() is not AudioSource source) return;
        if (soundId >= clipList.Count)
        {
            Util.PlatformWarn($"[SoundManager] no clip for effect {soundId} on '{gameObject.Path}'");
            return;
        }
        source.PlayOneShot(clipList[soundId]);
    }

    public void StopAudio(PLAY_LIST soundId) { }

    /// <summary>The next clip of the series from index 9 on; not bound to the sound setting.</summary>
    public void PlayBamSeries()
    {
        if (ActionSource() is not AudioSource source) return;
        if (index < 0 || index >= clipList.Count) return;
        source.Clip = clipList[index];
        source.Loop = false;
        source.Play();
        index++;
    }

    public void seVolue(float volume)
    {
        if (ActionSource() is AudioSource source) source.Volume = volume;
    }

    protected override void OnDestroy()
    {
        Util.Log("SOUND MANAGER DESTRoY");
        base.OnDestroy();
    }

    private AudioSource? ActionSource() => SourceAt(ACTION_SOURCE);

    // Absent reads as off, as the store answers for a key never written.
    private static bool IsSoundOn() => LocalStorage.Instance.GetBool(Constants.IS_GAME_SOUND);
}
