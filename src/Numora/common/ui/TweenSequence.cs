using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>Plays its tweens one after another (the engine's chain); an empty entry ends the run there, without finishing.</summary>
public sealed class TweenSequence : TweenChain
{
    /// <summary>The entry playing now.</summary>
    public int currentTweenIndex => Current;

    public static TweenSequence Begin(GameObject go, float duration) => TweenStart.Begin<TweenSequence>(go, duration);
}
