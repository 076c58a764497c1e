namespace Numora.Engine.Input;

/// <summary>
/// The keys the game reacts to. The numbers are the window library's key codes, so the window hands them over
/// as they are; the names are that library's key names (KP_5 is <see cref="Kp5"/>).
/// </summary>
public enum Key
{
    Space = 32,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter, Tab, Backspace,
    Right = 262, Left, Down, Up,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal,
    KpEnter = 335,
}

/// <summary>The buttons of a gamepad the game reacts to: the d-pad (or the left stick pushed), A and B.</summary>
/// <summary>A gamepad's d-pad and face buttons; Y (the top face button) is the screen's own to give a use.</summary>
public enum PadButton { Up, Down, Left, Right, A, B, Y }

public static class KeyNames
{
    /// <summary>
    /// A key by its name as the window library writes it, in any case, with or without the KEY_ prefix and
    /// underscores: "Right", "KEY_ENTER", "KP_5". A single digit is accepted for the digit row.
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = default;
        string n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) { key = Key.Zero + (n[0] - '0'); return true; }
        if (n.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase)) n = n[4..];
        n = n.Replace("_", "");
        if (n.Length == 0 || char.IsAsciiDigit(n[0])) return false;
        return Enum.TryParse(n, ignoreCase: true, out key) && Enum.IsDefined(key);
    }

    /// <summary>The digit a key types, from the digit row or the keypad; -1 for any other key.</summary>
    public static int DigitOf(Key key) => key switch
    {
        >= Key.Zero and <= Key.Nine => key - Key.Zero,
        >= Key.Kp0 and <= Key.Kp9 => key - Key.Kp0,
        _ => -1,
    };

    public static bool IsEnter(Key key) => key is Key.Enter or Key.KpEnter;
}
