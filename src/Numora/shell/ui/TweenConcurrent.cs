using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Shell.UI;

/// <summary>Plays its tweens together and finishes once the slowest of them has finished.</summary>
public sealed class TweenConcurrent : Tweener
{
    public List<Tweener?> tweeners = new();
    public int finishedTweensCount;

    public static TweenConcurrent Begin(GameObject go, float duration) => TweenStart.Begin<TweenConcurrent>(go, duration);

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
        // Counting from zero on every play, so a group played again finishes again.
        finishedTweensCount = 0;
        foreach (var t in tweeners) t?.Play(t.IsPlayingForward);
    }

    protected override void OnDisable()
    {
        foreach (var t in tweeners) if (t != null) t.enabled = false;
    }

    // The group has no clock of its own: it ends when its members do, never on its own duration.
    protected override void Update() { }
    protected override bool WantsUpdate => false;
    protected override void Apply(float eased) { }

    private void OnTweenFinished(Tweener _)
    {
        if (!enabled) return;
        finishedTweensCount++;
        if (finishedTweensCount != tweeners.Count) return;
        enabled = false;
        RaiseFinished();
    }
}
