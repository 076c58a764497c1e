using System.Globalization;

namespace Numora.Engine.Core;

/// <summary>An RGBA colour, each channel from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color FromRgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Channel by channel product: a white-based art's colour under a tint.</summary>
    public Color Times(Color tint) => new(R * tint.R, G * tint.G, B * tint.B, A * tint.A);

    /// <summary>Relative luminance of the opaque colour, as the WCAG defines it (sRGB channels linearised).</summary>
    public float Luminance
    {
        get
        {
            static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);
        }
    }

    /// <summary>WCAG contrast ratio of two opaque colours, 1 (none) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or "r,g,b[,a]" with channels from 0 to 1.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        var parts = text.Split(',');
        if (parts.Length is < 3 or > 4) return false;
        var f = new float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])) return false;
        color = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>A colour the code names itself, such as "#6A4FB0"; a malformed text is a programming error.</summary>
    public static Color FromHex(string text) =>
        TryParse(text, out var color) ? color : throw new FormatException($"'{text}' is not a colour");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
