using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Input;
using Numora.Engine.Widgets;

namespace Numora.Common.UI;

/// <summary>
/// A child who knows the answer types it: the digits show in place of the question's "?", and Enter taps the
/// control showing that number, the way a tap on it would. Backspace takes a digit back; a new question starts
/// afresh. Keys are only taken while the question shows.
/// On a screen two players share, each player's half types with keys of its own: <see cref="keys"/> "row" is
/// the digit row with Enter and Backspace, "keypad" the keypad's digits with its Enter and its "." to take back.
/// </summary>
public abstract class TypedAnswerBase : Script
{
    private const int MaxDigits = 4;

    public Label m_Question = null!;
    /// <summary>Which digits type here: "any" (row and keypad), "row" or "keypad".</summary>
    public string keys = "any";
    /// <summary>The player whose ring taps the control.</summary>
    public int seat = 1;

    private string _digits = "";
    private string _asked = "";
    private string? _shown;

    public string Digits => _digits;

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => App.Input.AddKeyHandler(OnKey);
    protected override void OnDisable() => App.Input.RemoveKeyHandler(OnKey);

    /// <summary>The control a typed number taps (an unmarked tile, an option), or null when none shows it.</summary>
    protected abstract GameObject? ControlShowing(int number);

    /// <summary>The number a control's caption shows, or null.</summary>
    protected static int? NumberOn(Label? caption) =>
        caption != null && int.TryParse(caption.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;

    private bool OnKey(Key key)
    {
        if (!m_Question.gameObject.ActiveInHierarchy) return false;
        if (m_Question.Text != _shown)
        {
            // The game asked something new since the last digit.
            _asked = m_Question.Text;
            _digits = "";
        }
        int digit = DigitOf(key);
        if (digit >= 0)
        {
            if (_digits.Length < MaxDigits) _digits += digit.ToString(CultureInfo.InvariantCulture);
            Show();
            return true;
        }
        bool keypad = keys == "keypad";
        bool enter = keypad ? key == Key.KpEnter : KeyNames.IsEnter(key) && !(keys == "row" && key == Key.KpEnter);
        bool takeBack = keypad ? key == Key.KpDecimal : key == Key.Backspace;
        if (_digits.Length == 0) return keypad && enter; // the keypad's Enter is this player's even with nothing typed
        if (takeBack)
        {
            _digits = _digits[..^1];
            Show();
            return true;
        }
        if (!enter) return false;
        string typed = _digits;
        _digits = "";
        Show();
        if (ControlShowing(int.Parse(typed, CultureInfo.InvariantCulture)) is GameObject control && App.Focus.FocusOn(control, seat))
            App.Focus.Activate(seat);
        return true;
    }

    private int DigitOf(Key key) => keys switch
    {
        "row" => key is >= Key.Zero and <= Key.Nine ? KeyNames.DigitOf(key) : -1,
        "keypad" => key is >= Key.Kp0 and <= Key.Kp9 ? KeyNames.DigitOf(key) : -1,
        _ => KeyNames.DigitOf(key),
    };

    private void Show()
    {
        if (_asked.EndsWith('?')) m_Question.Text = _digits.Length == 0 ? _asked : _asked[..^1] + _digits;
        _shown = m_Question.Text;
    }
}
