using System.Runtime.InteropServices;
using Numora.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// Plays the synthesised clips through raylib's audio device: one-shots from a few copies of each clip so
/// quick taps overlap, loops as music streams fed every frame. Without an audio device it stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int CopiesPerClip = 4;

    private readonly Action<string> _log;
    private readonly Dictionary<string, Sound[]> _effects = new();
    private readonly Dictionary<string, (IntPtr Data, int Size)> _wavFiles = new();
    private readonly Dictionary<int, Sound> _playingEffects = new();
    private readonly Dictionary<int, Music> _loops = new();
    private readonly HashSet<string> _reportedUnknown = new();
    private readonly List<int> _finished = new();
    private readonly Dictionary<int, Sound> _madeSounds = new();
    private readonly Dictionary<int, (string Clip, float Volume)> _waitingLoops = new();
    private readonly ClipStore? _clips;
    private int _nextHandle;

    private readonly SoundCatalog _sounds;

    public RaylibAudio(Action<string> log, SoundCatalog sounds)
    {
        _log = log;
        _sounds = sounds;
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        if (!IsReady) { log("no audio device; the game runs silent"); return; }
        // Made on another thread: the music alone takes a good part of a second, longer than the window takes to open.
        _clips = ClipStore.MakeInBackground(sounds);
    }

    /// <summary>A clip's WAV bytes and, for an effect, its copies, loaded into the device the first time it plays.</summary>
    private (IntPtr Data, int Size) Loaded(string name)
    {
        if (_wavFiles.TryGetValue(name, out var file)) return file;
        var pcm = _clips!.Take(name);
        var wav = WavFile(pcm, _sounds.SampleRate);
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        _wavFiles[name] = file = (data, wav.Length);
        if (_sounds.IsStreamed(name)) return file;
        fixed (short* samples = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)_sounds.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
            var sound = RL.LoadSoundFromWave(wave);
            var copies = new Sound[CopiesPerClip];
            copies[0] = sound;
            for (int i = 1; i < copies.Length; i++) copies[i] = RL.LoadSoundAlias(sound);
            _effects[name] = copies;
        }
        return file;
    }

    public bool IsReady { get; }

    public int Play(string clip, float volume, bool loop)
    {
        if (!IsReady) return 0;
        if (!_clips!.Knows(clip))
        {
            if (_reportedUnknown.Add(clip)) _log($"no sound named '{clip}'");
            return 0;
        }
        int handle = ++_nextHandle;
        // A loop whose clip is still being made starts once it is (see Update); the frame does not wait for it.
        if (loop && !_clips.IsMade(clip))
        {
            _waitingLoops[handle] = (clip, volume);
            return handle;
        }
        var file = Loaded(clip);
        if (loop || !_effects.TryGetValue(clip, out var copies)) return StartStream(handle, clip, file, volume, loop) ? handle : 0;
        var free = copies[0];
        foreach (var c in copies) if (!RL.IsSoundPlaying(c)) { free = c; break; }
        // A copy that was busy is taken over by the newer sound.
        foreach (var kv in _playingEffects) if (kv.Value.Stream.Buffer == free.Stream.Buffer) { _playingEffects.Remove(kv.Key); break; }
        RL.SetSoundVolume(free, volume);
        RL.PlaySound(free);
        _playingEffects[handle] = free;
        return handle;
    }

    private bool StartStream(int handle, string clip, (IntPtr Data, int Size) file, float volume, bool loop)
    {
        Music music;
        fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)file.Data, file.Size);
        if (music.FrameCount == 0) { _log($"sound '{clip}' could not be streamed"); return false; }
        music.Looping = loop;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        _loops[handle] = music;
        return true;
    }

    /// <summary>A sound made while the game runs: loaded from its WAV bytes, unloaded once it has played.</summary>
    public int PlayWav(string name, byte[] wav, float volume)
    {
        if (!IsReady) return 0;
        Wave wave;
        fixed (byte* data = wav)
        fixed (byte* type = ".wav\0"u8)
            wave = RL.LoadWaveFromMemory((sbyte*)type, data, wav.Length);
        if (wave.SampleCount == 0) { _log($"sound '{name}' is no WAV the device can play"); return 0; }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
        int handle = ++_nextHandle;
        _madeSounds[handle] = sound;
        return handle;
    }

    public void Stop(int handle)
    {
        if (_waitingLoops.Remove(handle)) return;
        if (_madeSounds.Remove(handle, out var made)) { RL.StopSound(made); RL.UnloadSound(made); return; }
        if (_loops.Remove(handle, out var music))
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }
        else if (_playingEffects.Remove(handle, out var sound)) RL.StopSound(sound);
    }

    public bool IsPlaying(int handle) =>
        _waitingLoops.ContainsKey(handle) ? true :
        _madeSounds.TryGetValue(handle, out var made) ? RL.IsSoundPlaying(made) :
        _loops.TryGetValue(handle, out var music) ? RL.IsMusicStreamPlaying(music)
        : _playingEffects.TryGetValue(handle, out var sound) && RL.IsSoundPlaying(sound);

    public void SetVolume(int handle, float volume)
    {
        if (_waitingLoops.TryGetValue(handle, out var waiting)) _waitingLoops[handle] = waiting with { Volume = volume };
        else if (_loops.TryGetValue(handle, out var music)) RL.SetMusicVolume(music, volume);
        else if (_playingEffects.TryGetValue(handle, out var sound)) RL.SetSoundVolume(sound, volume);
    }

    public void Update()
    {
        if (!IsReady) return;
        if (_waitingLoops.Count > 0)
        {
            _finished.Clear();
            foreach (var (handle, waiting) in _waitingLoops) if (_clips!.IsMade(waiting.Clip)) _finished.Add(handle);
            foreach (var h in _finished)
            {
                _waitingLoops.Remove(h, out var waiting);
                StartStream(h, waiting.Clip, Loaded(waiting.Clip), waiting.Volume, loop: true);
            }
        }
        foreach (var music in _loops.Values) RL.UpdateMusicStream(music);
        if (_madeSounds.Count > 0)
        {
            _finished.Clear();
            foreach (var kv in _madeSounds) if (!RL.IsSoundPlaying(kv.Value)) _finished.Add(kv.Key);
            foreach (var h in _finished) { RL.UnloadSound(_madeSounds[h]); _madeSounds.Remove(h); }
        }
        if (_playingEffects.Count == 0) return;
        _finished.Clear();
        foreach (var kv in _playingEffects) if (!RL.IsSoundPlaying(kv.Value)) _finished.Add(kv.Key);
        foreach (var h in _finished) _playingEffects.Remove(h);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        _waitingLoops.Clear();
        foreach (var music in _loops.Values) { RL.StopMusicStream(music); RL.UnloadMusicStream(music); }
        _loops.Clear();
        foreach (var made in _madeSounds.Values) RL.UnloadSound(made);
        _madeSounds.Clear();
        foreach (var copies in _effects.Values)
        {
            for (int i = 1; i < copies.Length; i++) RL.UnloadSoundAlias(copies[i]);
            RL.UnloadSound(copies[0]);
        }
        _effects.Clear();
        foreach (var (data, _) in _wavFiles.Values) NativeMemory.Free((void*)data);
        _wavFiles.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>A RIFF/WAVE file of 16-bit mono samples.</summary>
    internal static byte[] WavFile(short[] pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}
