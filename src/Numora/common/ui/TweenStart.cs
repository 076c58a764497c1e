using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Common.UI;

/// <summary>The usual way to start a tween of a type on an object: reuse the object's one, or add it.</summary>
internal static class TweenStart
{
    public static T Begin<T>(GameObject go, float duration, Action<T>? setup = null) where T : Tweener, new()
    {
        var tween = go.GetComponent<T>();
        if (tween == null)
        {
            // Added switched off so it samples nothing before its start values are set.
            tween = new T { enabled = false };
            go.AddComponent(tween);
        }
        tween.Duration = duration;
        tween.Style = TweenStyle.Once;
        setup?.Invoke(tween);
        if (duration <= 0f)
        {
            tween.Sample(1f);
            tween.enabled = false;
            return tween;
        }
        tween.PlayForward();
        return tween;
    }
}
