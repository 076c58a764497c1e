using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>Plays its tweens together (the engine's group) and finishes once the slowest of them has finished.</summary>
public sealed class TweenConcurrent : TweenTogether
{
    public int finishedTweensCount => FinishedCount;

    public static TweenConcurrent Begin(GameObject go, float duration) => TweenStart.Begin<TweenConcurrent>(go, duration);
}
