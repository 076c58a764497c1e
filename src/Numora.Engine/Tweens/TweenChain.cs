namespace Numora.Engine.Tweens;

/// <summary>Plays its tweens one after another; an empty entry ends the run there, without finishing.</summary>
public class TweenChain : TweenGroup
{
    /// <summary>The entry playing now.</summary>
    public int Current { get; private set; }

    protected override void OnEnable()
    {
        // Every play starts from the first entry, so a chain played again runs through again.
        Current = 0;
        if (tweeners.Count > 0 && tweeners[0] is Tweener first) Restart(first);
    }

    protected override void OnMemberFinished(Tweener finished)
    {
        // Only the entry now playing moves the chain on (a tween may be listed twice).
        if (!enabled || Current >= tweeners.Count || tweeners[Current] != finished) return;
        Current++;
        if (Current >= tweeners.Count)
        {
            Finish();
            return;
        }
        if (tweeners[Current] is Tweener next) Restart(next);
        else App.Log.Warn($"tween chain on '{gameObject.Path}' stops at its empty entry {Current}");
    }
}
