namespace Numora.Engine.Raylib;

/// <summary>
/// The game's clips, made on a background thread in the order of <see cref="SoundSynth.ClipNames"/> (the short
/// effects first, the long music last). A clip asked for before it is made is made by whoever asks first, once;
/// its samples are handed over and not kept here. Asked for on one thread only.
/// </summary>
internal sealed class ClipStore
{
    private readonly Dictionary<string, Lazy<short[]>?> _clips = new();

    private ClipStore(IEnumerable<string> names)
    {
        foreach (var name in names)
            _clips[name] = new Lazy<short[]>(() => SoundSynth.Make(name)!, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static ClipStore MakeInBackground() => MakeInBackground(SoundSynth.ClipNames);

    public static ClipStore MakeInBackground(IEnumerable<string> names)
    {
        var store = new ClipStore(names);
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
