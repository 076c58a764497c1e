using Numora.Engine.Audio;

namespace Numora.Engine.Raylib;

/// <summary>The window's sound while its device may still be starting: each call waits for it to be up.</summary>
internal sealed class StartingAudio(Task<IAudioBackend> starting) : IAudioBackend
{
    private IAudioBackend Backend => starting.Result;

    public int Play(string clip, float volume, bool loop) => Backend.Play(clip, volume, loop);
    public void Stop(int handle) => Backend.Stop(handle);
    public bool IsPlaying(int handle) => Backend.IsPlaying(handle);
    public void SetVolume(int handle, float volume) => Backend.SetVolume(handle, volume);
    public void Update() => Backend.Update();
    public int PlayWav(string name, byte[] wav, float volume) => Backend.PlayWav(name, wav, volume);
}
