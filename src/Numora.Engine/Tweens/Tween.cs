using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Tweens;

/// <summary>
/// Starts tweens already configured: the tween is attached only once its start, end, timing and curve are set,
/// so it never shows a default value. <c>replace</c> first removes the object's running tweens of the same kind;
/// <c>removeWhenDone</c> takes a single pass off the object when it ends; <c>showStart</c> false leaves the
/// property alone through the delay.
/// </summary>
public static class Tween
{
    public static TweenPosition Position(GameObject go, Vector3 from, Vector3 to, float duration, float delay = 0,
        TweenMethod curve = TweenMethod.Linear, TweenStyle style = TweenStyle.Once, bool replace = false,
        bool removeWhenDone = false, bool showStart = true, bool play = true) =>
        Start(go, new TweenPosition { From = from, To = to }, duration, delay, curve, style, replace, removeWhenDone, showStart, play);

    /// <summary>Moves from where the object is now.</summary>
    public static TweenPosition MoveTo(GameObject go, Vector3 to, float duration, float delay = 0,
        TweenMethod curve = TweenMethod.Linear, bool replace = true, bool removeWhenDone = false) =>
        Position(go, go.LocalPosition, to, duration, delay, curve, TweenStyle.Once, replace, removeWhenDone);

    public static TweenScale Scale(GameObject go, Vector3 from, Vector3 to, float duration, float delay = 0,
        TweenMethod curve = TweenMethod.Linear, TweenStyle style = TweenStyle.Once, bool replace = false,
        bool removeWhenDone = false, bool showStart = true, bool play = true) =>
        Start(go, new TweenScale { From = from, To = to }, duration, delay, curve, style, replace, removeWhenDone, showStart, play);

    /// <summary>Rotation about the screen axis, in degrees.</summary>
    public static TweenRotation Rotation(GameObject go, float from, float to, float duration, float delay = 0,
        TweenMethod curve = TweenMethod.Linear, TweenStyle style = TweenStyle.Once, bool replace = false,
        bool removeWhenDone = false, bool showStart = true, bool play = true) =>
        Start(go, new TweenRotation { From = from, To = to }, duration, delay, curve, style, replace, removeWhenDone, showStart, play);

    public static TweenAlpha Alpha(GameObject go, float from, float to, float duration, float delay = 0,
        TweenMethod curve = TweenMethod.Linear, TweenStyle style = TweenStyle.Once, bool replace = false,
        bool removeWhenDone = false, bool showStart = true, bool play = true) =>
        Start(go, new TweenAlpha { From = from, To = to }, duration, delay, curve, style, replace, removeWhenDone, showStart, play);

    /// <summary>Removes the object's tweens of type T (any kind with <see cref="Tweener"/>).</summary>
    public static void StopAll<T>(GameObject go) where T : Tweener
    {
        foreach (var t in go.GetComponents<T>()) t.Destroy();
    }

    /// <summary>
    /// Plays the tweens together; the group (on <paramref name="go"/>) finishes when the slowest has, so
    /// <c>Tween.Together(go, a, b).Then(c)</c> starts c after both. The tweens are switched off until it plays them.
    /// </summary>
    public static TweenTogether Together(GameObject go, params Tweener[] tweens) => Group(go, new TweenTogether(), tweens, play: true);

    /// <summary>The same group attached switched off, for a chain or a <see cref="Tweener.Then"/> to start.</summary>
    public static TweenTogether Together(GameObject go, bool play, params Tweener[] tweens) => Group(go, new TweenTogether(), tweens, play);

    /// <summary>Plays the tweens one after another, each from its beginning once the one before has finished.</summary>
    public static TweenChain Chain(GameObject go, params Tweener[] tweens) => Group(go, new TweenChain(), tweens, play: true);

    private static T Group<T>(GameObject go, T group, Tweener[] tweens, bool play) where T : TweenGroup
    {
        foreach (var t in tweens) t.enabled = false;
        group.tweeners.AddRange(tweens);
        if (!play) group.enabled = false;
        go.AddComponent(group);
        return group;
    }

    /// <summary>
    /// Attaches a tween whose own values are set; the timing given here completes it. With <c>play</c> false it is
    /// attached switched off, for a chain or a <see cref="Tweener.Then"/> to start.
    /// </summary>
    public static T Start<T>(GameObject go, T tween, float duration, float delay = 0, TweenMethod curve = TweenMethod.Linear,
        TweenStyle style = TweenStyle.Once, bool replace = false, bool removeWhenDone = false, bool showStart = true, bool play = true)
        where T : Tweener
    {
        if (replace)
            foreach (var old in go.GetComponents<Tweener>())
                if (old.GetType() == tween.GetType()) old.Destroy();
        bool moves = tween is TweenPosition or TweenScale or TweenRotation;
        if (moves && go.App.ReducedMotion)
        {
            // Still at its time, and still finishing (so what follows it runs), but without the movement between.
            duration = 0;
            if (style != TweenStyle.Once) play = false;
        }
        tween.Duration = duration;
        tween.Delay = delay;
        tween.Method = curve;
        tween.Style = style;
        tween.ShowStartDuringDelay = showStart;
        if (removeWhenDone) tween.Finished += static done => done.Destroy();
        if (!play) tween.enabled = false;
        go.AddComponent(tween);
        return tween;
    }
}
