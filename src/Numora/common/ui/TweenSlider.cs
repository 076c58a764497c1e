using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;

namespace Numora.Common.UI;

/// <summary>Moves a slider's value from one number to another.</summary>
public sealed class TweenSlider : Tweener
{
    public float from;
    public float to;
    private Slider? _slider;

    public Slider? slider
    {
        get => _slider ??= gameObject.GetComponent<Slider>();
        set => _slider = value;
    }

    public float value
    {
        get => slider?.Value ?? 0f;
        set { if (slider != null) slider.Value = value; }
    }

    /// <summary>Moves the slider from its current value to value over duration seconds.</summary>
    public static TweenSlider Begin(GameObject go, float duration, float value) =>
        TweenStart.Begin<TweenSlider>(go, duration, t =>
        {
            t.from = t.value;
            t.to = value;
        });

    protected override void Apply(float eased)
    {
        if (slider is Slider s) s.Value = (1f - eased) * this.from + eased * to;
    }
}
