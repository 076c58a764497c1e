using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>Plays its tweens one after another; an empty entry ends the run there, without finishing.</summary>
public sealed class TweenSequence : TweenGroup
{
    public int currentTweenIndex;

    public static TweenSequence Begin(GameObject go, float duration) => TweenStart.Begin<TweenSequence>(go, duration);

    protected override void OnEnable()
    {
        // Every play starts from the first entry, so a sequence played again runs through again.
        currentTweenIndex = 0;
        if (tweeners.Count > 0 && tweeners[0] is Tweener first) Restart(first);
    }

    protected override void OnTweenFinished(Tweener finished)
    {
        // Only the entry now playing moves the sequence on (a tween may be listed twice).
        if (!enabled || currentTweenIndex >= tweeners.Count || tweeners[currentTweenIndex] != finished) return;
        currentTweenIndex++;
        if (currentTweenIndex >= tweeners.Count)
        {
            Finish();
            return;
        }
        if (tweeners[currentTweenIndex] is Tweener next) Restart(next);
        else App.Log.Warn($"tween sequence on '{gameObject.Path}' stops at its empty entry {currentTweenIndex}");
    }
}
