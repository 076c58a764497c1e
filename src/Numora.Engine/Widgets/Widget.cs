using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>Something drawn: a rectangle of a size, centred on its object, with a colour.</summary>
public abstract class Widget : Component
{
    public float Width { get; set; }
    public float Height { get; set; }
    public Color Color { get; set; } = Color.White;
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
    public string SpriteName { get; set; } = "";
    public float FillAmount { get; set; } = 1f;
    public SpriteFill FillDirection { get; set; } = SpriteFill.Horizontal;
}

public enum LabelEffect { None, Shadow, Outline, Outline8 }
public enum TextAlignment { Center, Left, Right }

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 32;
    public LabelEffect Effect { get; set; } = LabelEffect.None;
    public Color EffectColor { get; set; } = Color.Black;
    public Vector2 EffectDistance { get; set; } = new(1, 1);
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Lines break to fit <see cref="Widget.Width"/> when it is set.</summary>
    public bool Wrap { get; set; }

    /// <summary>Approximate size when no width/height is set; the backend measures exactly.</summary>
    public override Vector2 Size
    {
        get
        {
            var lines = Text.Split('\n');
            float w = Width > 0 ? Width : lines.Max(l => l.Length) * FontSize * 0.55f;
            float h = Height > 0 ? Height : lines.Length * FontSize * 1.2f;
            return new Vector2(w, h);
        }
    }
}

/// <summary>Groups children: multiplies their alpha and can clip them to a rectangle.</summary>
public sealed class Panel : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Clipping { get; set; }
    public float ClipWidth { get; set; }
    public float ClipHeight { get; set; }

    /// <summary>Whether a world point lies inside the clip rectangle (always true without clipping).</summary>
    public bool ClipContains(Vector2 world)
    {
        if (!Clipping) return true;
        if (!Matrix3x2.Invert(gameObject.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= ClipWidth / 2 && MathF.Abs(p.Y) <= ClipHeight / 2;
    }
}
