using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>
/// A tween that plays a list of other tweens. It has no clock of its own: it ends when its members
/// say so, never on its own duration, and animates nothing itself.
/// </summary>
public abstract class TweenGroup : Tweener
{
    public List<Tweener?> tweeners = new();

    protected override void Awake()
    {
        foreach (var t in tweeners)
        {
            if (t == null) continue;
            t.Finished += OnTweenFinished;
            t.enabled = false;
        }
    }

    protected override void OnDisable()
    {
        foreach (var t in tweeners) if (t != null) t.enabled = false;
    }

    protected override void Update() { }
    protected override bool WantsUpdate => false;
    protected override void Apply(float eased) { }

    /// <summary>Starts a member from its beginning, in the direction it was last played.</summary>
    protected static void Restart(Tweener t) => t.Play(t.IsPlayingForward);

    protected void Finish()
    {
        enabled = false;
        RaiseFinished();
    }

    protected abstract void OnTweenFinished(Tweener finished);
}
