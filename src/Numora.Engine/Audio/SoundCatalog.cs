namespace Numora.Engine.Audio;

/// <summary>
/// The game's sounds by name, each made on demand as 16-bit mono samples, registered by the game and played by
/// the window. The window makes them in the order they were added, so short effects go first.
/// </summary>
public sealed class SoundCatalog(int sampleRate)
{
    private readonly List<string> _names = new();
    private readonly Dictionary<string, (Func<short[]> Make, bool Streamed)> _clips = new(StringComparer.Ordinal);

    public int SampleRate { get; } = sampleRate;

    /// <summary>
    /// Registers a clip. A streamed one (a long tune) is played only as a stream, not also kept ready in the
    /// sound device as effects are.
    /// </summary>
    public void Add(string name, Func<short[]> make, bool streamed = false)
    {
        if (!_clips.ContainsKey(name)) _names.Add(name);
        _clips[name] = (make, streamed);
    }

    /// <summary>Every clip's name, in the order added.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Knows(string name) => _clips.ContainsKey(name);

    public bool IsStreamed(string name) => _clips.TryGetValue(name, out var clip) && clip.Streamed;

    /// <summary>The samples of a clip, made now, or null for an unknown name.</summary>
    public short[]? Make(string name) => _clips.TryGetValue(name, out var clip) ? clip.Make() : null;
}
