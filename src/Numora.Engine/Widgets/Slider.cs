using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>A horizontal value from 0 to 1, optionally in steps; dragged or tapped along its width.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float Width { get; set; } = 400;
    public float Height { get; set; } = 40;
    /// <summary>0 or 1 for a continuous slider; otherwise the number of positions, ends included.</summary>
    public int NumberOfSteps { get; set; }
    /// <summary>A sprite whose fill follows the value.</summary>
    public Sprite? Foreground { get; set; }
    /// <summary>An object moved along the slider to the value.</summary>
    public GameObject? Thumb { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(Math.Clamp(value, 0f, 1f));
            bool changed = v != _value;
            _value = v;
            Refresh();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The step index (0 .. NumberOfSteps-1) for a stepped slider.</summary>
    public int Step => NumberOfSteps > 1 ? (int)MathF.Round(_value * (NumberOfSteps - 1)) : 0;

    private float Snap(float v) => NumberOfSteps > 1 ? MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1) : v;

    public void Refresh()
    {
        if (Foreground != null) Foreground.FillAmount = _value;
        if (Thumb != null) Thumb.LocalPosition = new Vector3((_value - 0.5f) * Width, Thumb.LocalPosition.Y, Thumb.LocalPosition.Z);
    }

    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(gameObject.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= Width / 2 + 20 && MathF.Abs(p.Y) <= Math.Max(Height, 60) / 2;
    }

    internal void DragTo(Vector2 world)
    {
        if (!Matrix3x2.Invert(gameObject.WorldMatrix, out var inv)) return;
        var p = Vector2.Transform(world, inv);
        Value = Width > 0 ? p.X / Width + 0.5f : 0;
    }
}

/// <summary>A bar whose foreground sprite fills to the value.</summary>
public sealed class ProgressBar : Component
{
    private float _value;
    public Sprite? Foreground { get; set; }
    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (Foreground != null) Foreground.FillAmount = _value;
        }
    }
}
