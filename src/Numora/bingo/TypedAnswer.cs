using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Input;
using Numora.Engine.Widgets;

namespace Numora.Bingo;

/// <summary>
/// A child who knows the answer types it: the digits show in place of the question's "?", and Enter taps the
/// first unmarked tile showing that number, the way a tap on it would. Backspace takes a digit back; a new
/// question starts afresh.
/// </summary>
public sealed class TypedAnswer : Script
{
    private const int MaxDigits = 4;

    public GameObject m_Grid = null!;
    public Label m_Question = null!;

    private string _digits = "";
    private string _asked = "";
    private string? _shown;

    public string Digits => _digits;

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => App.Input.AddKeyHandler(OnKey);
    protected override void OnDisable() => App.Input.RemoveKeyHandler(OnKey);

    private bool OnKey(Key key)
    {
        if (m_Question.Text != _shown)
        {
            // The game asked something new since the last digit.
            _asked = m_Question.Text;
            _digits = "";
        }
        int digit = KeyNames.DigitOf(key);
        if (digit >= 0)
        {
            if (_digits.Length < MaxDigits) _digits += digit.ToString(CultureInfo.InvariantCulture);
            Show();
            return true;
        }
        if (_digits.Length == 0) return false;
        if (key == Key.Backspace)
        {
            _digits = _digits[..^1];
            Show();
            return true;
        }
        if (!KeyNames.IsEnter(key)) return false;
        string typed = _digits;
        _digits = "";
        Show();
        TapTileShowing(int.Parse(typed, CultureInfo.InvariantCulture));
        return true;
    }

    private void Show()
    {
        if (_asked.EndsWith('?')) m_Question.Text = _digits.Length == 0 ? _asked : _asked[..^1] + _digits;
        _shown = m_Question.Text;
    }

    private void TapTileShowing(int number)
    {
        foreach (var tile in m_Grid.GetComponentsInChildren<BingoTile>())
        {
            if (tile.questionSet || tile.m_TileButton == null) continue;
            if (!int.TryParse(tile.lbl_ButtonAns.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) || shown != number) continue;
            if (App.Focus.FocusOn(tile.m_TileButton)) App.Focus.Activate(1);
            return;
        }
    }
}
