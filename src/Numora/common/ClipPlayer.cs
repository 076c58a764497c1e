using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Foundation;

namespace Numora.Common;

/// <summary>
/// Plays clips through one of its audio sources: the screen's effects and the background music. The live
/// player of each kind is reachable from anywhere until it is destroyed.
/// </summary>
public abstract class ClipPlayer<TSelf> : Script where TSelf : ClipPlayer<TSelf>
{
    private static readonly AppBound<TSelf> s_instance = new();

    public List<AudioSource> sourceList = new();
    public List<string> clipList = new();

    /// <summary>The live player of this kind, or null when there is none.</summary>
    public static TSelf? Instance => s_instance.Value is { IsDestroyed: false } live ? live : null;

    protected override bool WantsUpdate => false;

    protected override void Awake() => s_instance.Set((TSelf)this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Clear();
    }

    /// <summary>The source at an index; a missing one is logged.</summary>
    protected AudioSource? SourceAt(int index)
    {
        if (index >= 0 && index < sourceList.Count && sourceList[index] is { IsDestroyed: false } s) return s;
        Util.PlatformWarn($"[{GetType().Name}] no audio source {index} on '{gameObject.Path}'");
        return null;
    }
}
