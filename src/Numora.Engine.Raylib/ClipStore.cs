using Numora.Engine.Audio;

namespace Numora.Engine.Raylib;

/// <summary>
/// The game's clips, made on a background thread in the order of the catalogue (the short effects first, the
/// long music last). A clip asked for before it is made is made by whoever asks first, once;
/// its samples are handed over and not kept here. Asked for on one thread only.
/// </summary>
internal sealed class ClipStore
{
    private readonly Dictionary<string, Lazy<short[]>?> _clips = new();

    private ClipStore(SoundCatalog sounds)
    {
        foreach (var name in sounds.Names)
            _clips[name] = new Lazy<short[]>(() => sounds.Make(name)!, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static ClipStore MakeInBackground(SoundCatalog sounds)
    {
        var store = new ClipStore(sounds);
        var making = store._clips.Values.ToList();
        store.AllMade = Task.Run(() =>
        {
            foreach (var clip in making) _ = clip!.Value;
            making.Clear();
        });
        return store;
    }

    /// <summary>Done once the background has made every clip.</summary>
    public Task AllMade { get; private set; } = Task.CompletedTask;

    public bool Knows(string name) => _clips.ContainsKey(name);
    public bool IsMade(string name) => _clips[name] is not { IsValueCreated: false };

    /// <summary>A clip's samples, made now if the background has not got to it yet; each clip is taken once.</summary>
    public short[] Take(string name)
    {
        var clip = _clips[name] ?? throw new InvalidOperationException($"clip '{name}' was taken already");
        _clips[name] = null;
        return clip.Value;
    }
}
