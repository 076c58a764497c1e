using Numora.Engine.Core;

namespace Numora.Engine.Audio;

/// <summary>Plays named clips: the backend decides what each name sounds like.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle, or 0 when nothing plays.</summary>
    int Play(string clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
    /// <summary>Called once per frame, for backends that must feed their streams.</summary>
    void Update();
    /// <summary>Plays a sound made while the game runs (a spoken line) from a WAV file's bytes; 0 when nothing plays.</summary>
    int PlayWav(string name, byte[] wav, float volume) => 0;
}

/// <summary>A sound source on an object: one-shot effects, or one clip that can loop.</summary>
public sealed class AudioSource : Component
{
    private int _handle;
    private float _volume = 1f;

    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != 0) App.Audio.SetVolume(_handle, Mute ? 0 : _volume);
        }
    }

    public bool IsPlaying => _handle != 0 && App.Audio.IsPlaying(_handle);

    public void Play()
    {
        Stop();
        if (Clip.Length == 0) return;
        _handle = App.Audio.Play(Clip, Mute ? 0 : _volume, Loop);
    }

    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!Mute) App.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
    }

    public void Stop()
    {
        if (_handle != 0) App.Audio.Stop(_handle);
        _handle = 0;
    }
}

/// <summary>Audio for machines without sound and for tests: remembers what was played.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<int> _looping = new();
    private int _next;

    public List<(string Clip, float Volume, bool Loop)> Played { get; } = new();
    /// <summary>The WAV sounds played, by name.</summary>
    public List<(string Name, byte[] Wav)> PlayedWavs { get; } = new();

    public int PlayWav(string name, byte[] wav, float volume)
    {
        PlayedWavs.Add((name, wav));
        return Play(name, volume, false);
    }

    public int Play(string clip, float volume, bool loop)
    {
        Played.Add((clip, volume, loop));
        int h = ++_next;
        if (loop) _looping.Add(h);
        return h;
    }

    public void Stop(int handle) => _looping.Remove(handle);
    public bool IsPlaying(int handle) => _looping.Contains(handle);
    public void SetVolume(int handle, float volume) { }
    public void Update() { }
}
