using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>Plays its tweens together and finishes once the slowest of them has finished.</summary>
public sealed class TweenConcurrent : TweenGroup
{
    public int finishedTweensCount;

    public static TweenConcurrent Begin(GameObject go, float duration) => TweenStart.Begin<TweenConcurrent>(go, duration);

    protected override void OnEnable()
    {
        // Counting from zero on every play, so a group played again finishes again.
        finishedTweensCount = 0;
        foreach (var t in tweeners) if (t != null) Restart(t);
    }

    protected override void OnTweenFinished(Tweener finished)
    {
        if (!enabled) return;
        finishedTweensCount++;
        if (finishedTweensCount == tweeners.Count) Finish();
    }
}
