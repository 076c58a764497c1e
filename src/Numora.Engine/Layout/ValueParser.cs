using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Layout;

/// <summary>Turns attribute text into setting values of plain types.</summary>
internal static class ValueParser
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool IsReference(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template);

    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int)) { var ok = int.TryParse(text, NumberStyles.Integer, Inv, out var v); value = v; return ok; }
        if (t == typeof(long)) { var ok = long.TryParse(text, NumberStyles.Integer, Inv, out var v); value = v; return ok; }
        if (t == typeof(float)) { var ok = float.TryParse(text, NumberStyles.Float, Inv, out var v); value = v; return ok; }
        if (t == typeof(double)) { var ok = double.TryParse(text, NumberStyles.Float, Inv, out var v); value = v; return ok; }
        if (t == typeof(bool)) { var ok = bool.TryParse(text, out var v); value = v; return ok; }
        if (t.IsEnum) { var ok = Enum.TryParse(t, text, true, out var v) && Enum.IsDefined(t, v!); value = v; return ok; }
        if (t == typeof(Color)) { var ok = Color.TryParse(text, out var c); value = c; return ok; }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            var parts = text.Split(',');
            var f = new float[3];
            int n = t == typeof(Vector2) ? 2 : 3;
            if (parts.Length < 1 || parts.Length > n) return false;
            for (int i = 0; i < parts.Length; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out f[i])) return false;
            // A single number means the same on every axis (scale="1.2").
            if (parts.Length == 1) f[1] = f[2] = f[0];
            if (t == typeof(Vector3) && parts.Length == 2) f[2] = 1f;
            value = t == typeof(Vector2) ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], f[2]);
            return true;
        }
        return false;
    }
}
