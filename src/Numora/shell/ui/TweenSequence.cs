using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Shell.UI;

/// <summary>Plays its tweens one after another; an empty entry ends the run there, without finishing.</summary>
public sealed class TweenSequence : Tweener
{
    public List<Tweener?> tweeners = new();
    public int currentTweenIndex;

    public static TweenSequence Begin(GameObject go, float duration) => TweenStart.Begin<TweenSequence>(go, duration);

    protected override void Awake()
    {
        foreach (var t in tweeners)
        {
            if (t == null) continue;
            t.Finished += OnTweenFinished;
            t.enabled = false;
        }
    }

    protected override void OnEnable()
    {
        // Every play starts from the first entry, so a sequence played again runs through again.
        currentTweenIndex = 0;
        if (tweeners.Count > 0 && tweeners[0] is Tweener first) first.Play(first.IsPlayingForward);
    }

    protected override void OnDisable()
    {
        foreach (var t in tweeners) if (t != null) t.enabled = false;
    }

    protected override void Update() { }
    protected override bool WantsUpdate => false;
    protected override void Apply(float eased) { }

    private void OnTweenFinished(Tweener finished)
    {
        // Only the entry now playing moves the sequence on (a tween may be listed twice).
        if (!enabled || currentTweenIndex >= tweeners.Count || tweeners[currentTweenIndex] != finished) return;
        currentTweenIndex++;
        if (currentTweenIndex >= tweeners.Count)
        {
            enabled = false;
            RaiseFinished();
            return;
        }
        if (tweeners[currentTweenIndex] is Tweener next) next.Play(next.IsPlayingForward);
        else App.Log.Warn($"tween sequence on '{gameObject.Path}' stops at its empty entry {currentTweenIndex}");
    }
}
