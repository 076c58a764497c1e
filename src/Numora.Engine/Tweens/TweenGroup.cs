namespace Numora.Engine.Tweens;

/// <summary>
/// A tween made of other tweens: it has no clock of its own and animates nothing itself; it ends when its
/// members say so, never on its own duration. Its members are switched off until it plays them.
/// </summary>
public abstract class TweenGroup : Tweener
{
    public List<Tweener?> tweeners = new();

    protected override void Awake()
    {
        foreach (var t in tweeners)
        {
            if (t == null) continue;
            t.Finished += OnMemberFinished;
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

    protected abstract void OnMemberFinished(Tweener finished);
}
