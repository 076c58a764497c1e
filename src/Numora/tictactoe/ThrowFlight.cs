using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.TicTacToe;

/// <summary>
/// A thrower on the tic-tac-toe screen (the child's ninja, the computer's side): on each throw its body
/// swings, the projectile spins from the thrower into the cell, and the mark there lands with a thump.
/// Pure show: the match writes the marks itself.
/// </summary>
public sealed class ThrowFlight : Script
{
    public GameObject? m_Body;
    public GameObject? m_Projectile;
    /// <summary>Turns the projectile makes in flight, in degrees (negative spins clockwise).</summary>
    public float fSpin = 720f;
    /// <summary>Size of the projectile at the end of its flight, relative to its size at home.</summary>
    public float fLandingScale = 1.3f;
    /// <summary>How far the body leans into the throw, in degrees.</summary>
    public float fSwing = 14f;

    private readonly List<Tweener> _tweens = new();
    private Vector3 _home;
    private GameObject? _thumped;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (m_Projectile == null) return;
        _home = m_Projectile.LocalPosition;
        m_Projectile.SetActive(false);
    }

    /// <summary>Throws at an object of the board; the projectile arrives after <paramref name="duration"/> seconds.</summary>
    public void Fly(GameObject target, float duration)
    {
        Land();
        if (m_Projectile == null) return;
        var aim = PointIn(m_Projectile.Parent, target.WorldPosition);
        m_Projectile.LocalPosition = _home;
        m_Projectile.LocalRotation = 0;
        m_Projectile.LocalScale = Vector3.One;
        m_Projectile.SetActive(true);

        var path = Add<TweenPosition>(m_Projectile, duration, TweenStyle.Once, TweenMethod.EaseIn);
        path.From = _home;
        path.To = new Vector3(aim.X, aim.Y, _home.Z);
        var spin = Add<TweenRotation>(m_Projectile, duration, TweenStyle.Once, TweenMethod.Linear);
        spin.To = fSpin;
        var grow = Add<TweenScale>(m_Projectile, duration, TweenStyle.Once, TweenMethod.EaseOut);
        grow.To = new Vector3(fLandingScale, fLandingScale, 1);
        path.Finished += _ => Arrive(target);
        // Added tweens show their default ends until their first step; start them from the right place.
        foreach (var t in _tweens) t.Sample(0);

        if (m_Body != null)
        {
            var swing = Add<TweenRotation>(m_Body, duration / 2, TweenStyle.PingPong, TweenMethod.EaseOut);
            swing.To = fSwing;
            swing.Sample(0);
            Invoke(nameof(SettleBody), duration, SettleBody);
        }
    }

    /// <summary>Ends a throw at once: the projectile goes home and hides.</summary>
    public void Land()
    {
        CancelInvoke();
        foreach (var t in _tweens) if (!t.IsDestroyed) t.Destroy();
        _tweens.Clear();
        if (m_Body != null) m_Body.LocalRotation = 0;
        if (_thumped is { IsDestroyed: false }) _thumped.LocalScale = Vector3.One;
        _thumped = null;
        if (m_Projectile == null) return;
        m_Projectile.SetActive(false);
        m_Projectile.LocalPosition = _home;
    }

    private void Arrive(GameObject target)
    {
        Land();
        if (target.IsDestroyed) return;
        _thumped = target;
        var thump = Add<TweenScale>(target, 0.25f, TweenStyle.Once, TweenMethod.BounceOut);
        thump.From = new Vector3(1.6f, 1.6f, 1);
        thump.To = Vector3.One;
        thump.Sample(0);
        thump.Finished += t => { t.Destroy(); _tweens.Remove(t); };
    }

    private void SettleBody()
    {
        foreach (var t in _tweens.Where(t => t.gameObject == m_Body).ToList())
        {
            t.Destroy();
            _tweens.Remove(t);
        }
        if (m_Body != null) m_Body.LocalRotation = 0;
    }

    private T Add<T>(GameObject go, float duration, TweenStyle style, TweenMethod method) where T : Tweener, new()
    {
        var t = Tweener.Add<T>(go, duration, 0f, style, method);
        _tweens.Add(t);
        return t;
    }

    private static Vector2 PointIn(GameObject? parent, Vector2 world) =>
        parent != null && Matrix3x2.Invert(parent.WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world;
}
