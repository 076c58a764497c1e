using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>The background music: one looping source on a persistent object, obeying the sound setting.</summary>
public sealed class Loop_BG_Sound_Manager : Script
{
    public enum PLAY_LIST
    {
        BG_SOUND = 0,
        BG_WIN_SOUND = 1,
        BG_LOOSE_SOUND = 2,
    }

    private static readonly AppBound<Loop_BG_Sound_Manager> s_instance = new();

    public List<AudioSource> sourceList = new();
    public List<string> clipList = new();
    public bool isLoopSpundPlay;
    public int BG_SOURCE;
    [Optional] public GameManager? gameManager;

    /// <summary>The music player of this run, or null before the home screen made it.</summary>
    public static Loop_BG_Sound_Manager? Instance => s_instance.Value is { IsDestroyed: false } live ? live : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        App.DontDestroyOnLoad(gameObject);
        s_instance.Set(this);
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

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Clear();
    }

    private AudioSource? Source()
    {
        if (BG_SOURCE >= 0 && BG_SOURCE < sourceList.Count && sourceList[BG_SOURCE] is { IsDestroyed: false } s) return s;
        Util.PlatformWarn($"[Loop_BG_Sound_Manager] no audio source {BG_SOURCE} on '{gameObject.Path}'");
        return null;
    }
}
