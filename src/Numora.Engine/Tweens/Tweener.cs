using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Tweens;

/// <summary>
/// Animates one property from a start to an end value. It plays while enabled: first the delay, then
/// passes of <see cref="Duration"/> seconds. A single pass ends by disabling the tween and calling
/// <see cref="Finished"/>; loops and ping-pongs run until removed or disabled.
/// </summary>
public abstract class Tweener : Script
{
    private float _elapsed;
    private bool _forward = true;

    public float Delay { get; set; }
    public float Duration { get; set; } = 1f;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public TweenMethod Method { get; set; } = TweenMethod.Linear;
    /// <summary>Runs on wall time, so a paused game (time scale 0) still animates it.</summary>
    public bool IgnoreTimeScale { get; set; }
    /// <summary>A name to tell several tweens of one object apart.</summary>
    public string Group { get; set; } = "";

    /// <summary>Linear progress of the current pass, 0..1.</summary>
    public float Factor { get; private set; }
    public bool IsPlayingForward => _forward;
    public event Action<Tweener>? Finished;

    /// <summary>For tweens that end on their own terms (groups): runs the Finished callbacks.</summary>
    protected void RaiseFinished() => Finished?.Invoke(this);

    /// <summary>
    /// Whether the object shows the start value while the delay runs (the default); when false the property is
    /// left alone until the delay is over, for a tween that follows another on the same property.
    /// </summary>
    public bool ShowStartDuringDelay { get; set; } = true;

    protected override void OnEnable()
    {
        if (ShowStartDuringDelay || _elapsed >= Delay) Sample(Factor);
    }

    protected override void Update()
    {
        float dt = IgnoreTimeScale ? App.Time.UnscaledDeltaTime : App.Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the tween on by dt seconds; the frame loop calls this, tests may too.</summary>
    public void Advance(float dt)
    {
        _elapsed += dt;
        if (_elapsed < Delay) return;
        float run = _elapsed - Delay;
        float duration = Math.Max(Duration, 1e-4f);
        switch (Style)
        {
            case TweenStyle.Once:
                Factor = Math.Min(run / duration, 1f);
                Sample(_forward ? Factor : 1f - Factor);
                if (run >= duration)
                {
                    enabled = false;
                    Finished?.Invoke(this);
                }
                return;
            case TweenStyle.Loop:
                Factor = run / duration % 1f;
                Sample(_forward ? Factor : 1f - Factor);
                return;
            default:
                float cycle = run / duration % 2f;
                Factor = cycle <= 1f ? cycle : 2f - cycle;
                Sample(_forward ? Factor : 1f - Factor);
                return;
        }
    }

    /// <summary>Sets the property for linear progress t (0 = start, 1 = end).</summary>
    public void Sample(float t) => Apply(Easing.Apply(Method, t));

    protected abstract void Apply(float eased);

    /// <summary>Starts again from the beginning of the delay.</summary>
    public void ResetToBeginning()
    {
        _elapsed = 0;
        Factor = 0;
        Sample(_forward ? 0f : 1f);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>
    /// Plays <paramref name="next"/> from its beginning when this tween's pass ends, instead of starting it
    /// with a delay as long as this one. Returns next, so chains read in order: a.Then(b).Then(c).
    /// Next should be attached switched off (Tween's play: false), or it plays at once too.
    /// </summary>
    public T Then<T>(T next) where T : Tweener
    {
        Finished += _ => { if (!next.IsDestroyed) next.Play(next.IsPlayingForward); };
        return next;
    }

    public void Play(bool forward)
    {
        _forward = forward;
        _elapsed = 0;
        Factor = 0;
        enabled = true;
    }
}

public sealed class TweenPosition : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    protected override void Apply(float e) => gameObject.LocalPosition = Vector3.Lerp(From, To, e);
}

public sealed class TweenScale : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void Apply(float e) => gameObject.LocalScale = Vector3.Lerp(From, To, e);
}

/// <summary>Rotation about the screen axis, in degrees.</summary>
public sealed class TweenRotation : Tweener
{
    public float From { get; set; }
    public float To { get; set; }
    protected override void Apply(float e) => gameObject.LocalRotation = From + (To - From) * e;
}

/// <summary>Alpha of the object's panel, or else of its widgets.</summary>
public sealed class TweenAlpha : Tweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void Apply(float e)
    {
        float a = From + (To - From) * e;
        if (gameObject.GetComponent<Panel>() is Panel p) { p.Alpha = a; return; }
        foreach (var c in gameObject.Components) if (c is Widget w) w.Alpha = a;
    }
}
