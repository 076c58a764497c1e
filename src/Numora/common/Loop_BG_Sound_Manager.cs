using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Common;

/// <summary>The background music: one looping source on a persistent object, obeying the sound setting.</summary>
public sealed class Loop_BG_Sound_Manager : ClipPlayer<Loop_BG_Sound_Manager>
{
    public enum PLAY_LIST
    {
        BG_SOUND = 0,
        BG_WIN_SOUND = 1,
        BG_LOOSE_SOUND = 2,
    }

    public bool isLoopSpundPlay;
    public int BG_SOURCE;

    // The music outlives the screens.
    protected override void Awake()
    {
        App.DontDestroyOnLoad(gameObject);
        base.Awake();
    }

    public void PlayAudio(PLAY_LIST soundId) => PlayAudio((int)soundId);

    public void PlayAudio(int soundId)
    {
        if (!isLoopSpundPlay || soundId > (int)PLAY_LIST.BG_LOOSE_SOUND || !Settings.get().isGameSoundActive || !Settings.get().isMusicOn) return;
        if (soundId < 0 || soundId >= clipList.Count || Source() is not AudioSource source) return;
        source.Clip = clipList[soundId];
        source.Loop = true;
        source.Play();
    }

    public void StopAudio() => Source()?.Stop();

    private AudioSource? Source() => SourceAt(BG_SOURCE);
}
