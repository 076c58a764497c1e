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
    public GameObject m_Body = null!;
    public GameObject m_Projectile = null!;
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
        _home = m_Projectile.LocalPosition;
        m_Projectile.SetActive(false);
    }

    /// <summary>Throws at an object of the board; the projectile arrives after <paramref name="duration"/> seconds.</summary>
    public void Fly(GameObject target, float duration)
    {
        Land();
        var aim = PointIn(m_Projectile.Parent, target.WorldPosition);
        m_Projectile.LocalPosition = _home;
        m_Projectile.LocalRotation = 0;
        m_Projectile.LocalScale = Vector3.One;
        m_Projectile.SetActive(true);

        var path = Keep(Tween.Position(m_Projectile, _home, new Vector3(aim.X, aim.Y, _home.Z), duration, curve: TweenMethod.EaseIn));
        Keep(Tween.Rotation(m_Projectile, 0, fSpin, duration));
        Keep(Tween.Scale(m_Projectile, Vector3.One, new Vector3(fLandingScale, fLandingScale, 1), duration, curve: TweenMethod.EaseOut));
        path.Finished += _ => Arrive(target);

        Keep(Tween.Rotation(m_Body, 0, fSwing, duration / 2, curve: TweenMethod.EaseOut, style: TweenStyle.PingPong));
        Invoke(SettleBody, duration);
    }

    /// <summary>Ends a throw at once: the projectile goes home and hides.</summary>
    public void Land()
    {
        CancelInvoke();
        foreach (var t in _tweens) if (!t.IsDestroyed) t.Destroy();
        _tweens.Clear();
        m_Body.LocalRotation = 0;
        if (_thumped is { IsDestroyed: false }) _thumped.LocalScale = Vector3.One;
        _thumped = null;
        m_Projectile.SetActive(false);
        m_Projectile.LocalPosition = _home;
    }

    private void Arrive(GameObject target)
    {
        Land();
        if (target.IsDestroyed) return;
        _thumped = target;
        var thump = Keep(Tween.Scale(target, new Vector3(1.6f, 1.6f, 1), Vector3.One, 0.25f, curve: TweenMethod.BounceOut));
        thump.Finished += t => { t.Destroy(); _tweens.Remove(t); };
    }

    private void SettleBody()
    {
        foreach (var t in _tweens.Where(t => t.gameObject == m_Body).ToList())
        {
            t.Destroy();
            _tweens.Remove(t);
        }
        m_Body.LocalRotation = 0;
    }

    private T Keep<T>(T tween) where T : Tweener
    {
        _tweens.Add(tween);
        return tween;
    }

    private static Vector2 PointIn(GameObject? parent, Vector2 world) =>
        parent != null && Matrix3x2.Invert(parent.WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world;
}
