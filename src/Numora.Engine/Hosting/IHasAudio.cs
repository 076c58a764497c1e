using Numora.Engine.Audio;

namespace Numora.Engine.Hosting;

/// <summary>A frontend that also plays sound.</summary>
public interface IHasAudio
{
    IAudioBackend Audio { get; }
}
