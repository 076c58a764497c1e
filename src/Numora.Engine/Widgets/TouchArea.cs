using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>A tappable rectangle centred on its object. The topmost one under the pointer gets the tap.</summary>
public sealed class TouchArea : Component
{
    private readonly List<Action<GameObject>> _listeners = new();
    private Vector3 _restScale;
    private bool _pressed;

    /// <summary>Size of the area; 0 takes the size of a widget on the same object.</summary>
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>Scale while pressed, relative to the rest scale (1 = no effect).</summary>
    public float PressScale { get; set; } = 1f;
    /// <summary>A disabled area still blocks taps beneath it but calls nobody.</summary>
    public bool Interactable { get; set; } = true;

    public Vector2 Size
    {
        get
        {
            if (Width > 0 && Height > 0) return new Vector2(Width, Height);
            var widget = gameObject.GetComponent<Widget>();
            return widget?.Size ?? Vector2.Zero;
        }
    }

    public void AddTapListener(Action<GameObject> listener) => _listeners.Add(listener);
    public void RemoveTapListener(Action<GameObject> listener) => _listeners.Remove(listener);
    public void ClearTapListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public bool Contains(Vector2 world)
    {
        var size = Size;
        if (size.X <= 0 || size.Y <= 0) return false;
        if (!Matrix3x2.Invert(gameObject.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= size.X / 2 && MathF.Abs(p.Y) <= size.Y / 2;
    }

    internal void Press()
    {
        if (_pressed || PressScale == 1f || !Interactable) return;
        _pressed = true;
        _restScale = gameObject.LocalScale;
        gameObject.LocalScale = _restScale * PressScale;
    }

    internal void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        gameObject.LocalScale = _restScale;
    }

    internal void Tap()
    {
        if (!Interactable) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(gameObject); }
            catch (Exception e) { App.Log.Error($"tap on '{gameObject.Path}' failed: {e}"); }
        }
    }
}
