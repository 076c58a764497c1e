namespace Numora.Engine.Tweens;

public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>Maps linear progress 0..1 to the eased value.</summary>
public static class Easing
{
    public static float Apply(TweenMethod method, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return method switch
        {
            TweenMethod.EaseIn => 1f - MathF.Cos(t * MathF.PI / 2f),
            TweenMethod.EaseOut => MathF.Sin(t * MathF.PI / 2f),
            TweenMethod.EaseInOut => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            TweenMethod.BounceIn => 1f - BounceOut(1f - t),
            TweenMethod.BounceOut => BounceOut(t),
            _ => t,
        };
    }

    // The usual four-bounce curve: a falling ball landing at 1 and bouncing lower each time.
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
