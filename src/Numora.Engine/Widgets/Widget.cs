using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Text;

namespace Numora.Engine.Widgets;

/// <summary>Something drawn: a rectangle of a size, centred on its object, with a colour.</summary>
public abstract class Widget : Component
{
    private float _width, _height;
    private Color _color = Color.White;

    public float Width { get => _width; set => Set(ref _width, value); }
    public float Height { get => _height; set => Set(ref _height, value); }
    public Color Color { get => _color; set => Set(ref _color, value); }
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public virtual Vector2 Size => new(Width, Height);
}

public enum SpriteFill { Horizontal, Vertical, Radial }

/// <summary>A named image; the backend knows how each name is drawn.</summary>
public sealed class Sprite : Widget
{
    private string _spriteName = "";
    private float _fillAmount = 1f;
    private SpriteFill _fillDirection = SpriteFill.Horizontal;

    public string SpriteName { get => _spriteName; set => Set(ref _spriteName, value); }
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, value); }
    public SpriteFill FillDirection { get => _fillDirection; set => Set(ref _fillDirection, value); }
}

public enum LabelEffect { None, Shadow, Outline, Outline8 }
public enum TextAlignment { Center, Left, Right }

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private int _fontSize = 32;
    private LabelEffect _effect = LabelEffect.None;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = new(1, 1);
    private TextAlignment _alignment = TextAlignment.Center;
    private bool _wrap;

    public string Text { get => _text; set => Set(ref _text, value); }
    /// <summary>The size drawn and measured: the size set, or the app's smallest text size when that is larger.</summary>
    public int FontSize { get => Math.Max(_fontSize, gameObject?.App.MinimumFontSize ?? 0); set => Set(ref _fontSize, value); }

    /// <summary>The size set, before the app's smallest text size.</summary>
    public int FontSizeSet => _fontSize;
    public LabelEffect Effect { get => _effect; set => Set(ref _effect, value); }
    public Color EffectColor { get => _effectColor; set => Set(ref _effectColor, value); }
    public Vector2 EffectDistance { get => _effectDistance; set => Set(ref _effectDistance, value); }
    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>Lines break to fit <see cref="Widget.Width"/> when it is set.</summary>
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }

    /// <summary>The box of the label: its width and height where set, else those of its text.</summary>
    public override Vector2 Size
    {
        get
        {
            var text = MeasureText();
            return new Vector2(Width > 0 ? Width : text.X, Height > 0 ? Height : text.Y);
        }
    }

    private (string Text, int Size, float Wrap, IGlyphMetrics Metrics, Vector2 Measured) _lastMeasure;

    /// <summary>
    /// The size of the text itself as drawn (broken to the width when it wraps), whatever the box.
    /// Lists measure many rows every frame: the last answer is kept until the text, size or width change.
    /// </summary>
    public Vector2 MeasureText()
    {
        float wrap = Wrap && Width > 0 ? Width : 0;
        var last = _lastMeasure;
        if (ReferenceEquals(last.Text, Text) && last.Size == FontSize && last.Wrap == wrap && ReferenceEquals(last.Metrics, TextMeasure.Current))
            return last.Measured;
        var (w, h) = TextMeasure.Measure(Text, FontSize, wrap);
        _lastMeasure = (Text, FontSize, wrap, TextMeasure.Current, new Vector2(w, h));
        return _lastMeasure.Measured;
    }

    /// <summary>The letters alone: the text's size without the leading below its last line.</summary>
    public Vector2 MeasureLetters()
    {
        var size = MeasureText();
        return size with { Y = size.Y - FontSize * (TextMeasure.LineSpacing - 1) };
    }
}

/// <summary>Groups children: multiplies their alpha and can clip them to a rectangle.</summary>
public sealed class Panel : Component
{
    private float _alpha = 1f;
    private bool _clipping;
    private float _clipWidth, _clipHeight;

    public float Alpha { get => _alpha; set => Set(ref _alpha, value); }
    public bool Clipping { get => _clipping; set => Set(ref _clipping, value); }
    public float ClipWidth { get => _clipWidth; set => Set(ref _clipWidth, value); }
    public float ClipHeight { get => _clipHeight; set => Set(ref _clipHeight, value); }

    /// <summary>Whether a world point lies inside the clip rectangle (always true without clipping).</summary>
    public bool ClipContains(Vector2 world)
    {
        if (!Clipping) return true;
        if (!Matrix3x2.Invert(gameObject.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= ClipWidth / 2 && MathF.Abs(p.Y) <= ClipHeight / 2;
    }
}
