using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>
/// An editable line of text. A tap on its touch area focuses it; typed text goes to the focused input;
/// Enter submits. The label shows the value, or the placeholder while the value is empty.
/// </summary>
public sealed class TextInput : Component
{
    private string _value = "";
    private Label? _label;
    private string _placeholder = "";

    // Either may be set last when a layout builds the field: each shows the placeholder at once, before any tap.
    public Label? Label { get => _label; set { _label = value; Refresh(); } }
    public string Placeholder { get => _placeholder; set { _placeholder = value ?? ""; Refresh(); } }
    public Color PlaceholderColor { get; set; } = new(0.55f, 0.55f, 0.6f, 1f);
    public Color TextColor { get; set; } = Color.Black;
    /// <summary>Most whole characters (grapheme clusters) the value holds; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused => App.Input.Focused == this;

    public event Action<string>? Submitted;
    public event Action<string>? Changed;

    public string Value
    {
        get => _value;
        set
        {
            string v = TextElements.WithoutDirectionControls(value ?? "");
            if (CharacterLimit > 0) v = TextElements.Truncate(v, CharacterLimit);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            Changed?.Invoke(v);
        }
    }

    public void Focus() => App.Input.Focus(this);
    public void Unfocus() { if (IsFocused) App.Input.Focus(null); }

    /// <summary>Typed text, one whole character at a time: backspace takes the last whole character away.</summary>
    internal void Type(string text)
    {
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (element == "\b") Value = TextElements.DropLast(_value);
            else if (element is "\n" or "\r" or "\r\n") Submit();
            else if (!char.IsControl(element[0])) Value = _value + element;
        }
    }

    public void Submit() => Submitted?.Invoke(_value);

    public void Refresh()
    {
        if (Label == null) return;
        bool empty = _value.Length == 0;
        Label.Text = empty ? Placeholder : _value + (IsFocused ? "|" : "");
        Label.Color = empty ? PlaceholderColor : TextColor;
    }
}
