using System.Runtime.CompilerServices;
using Numora.Engine.Widgets;

namespace Numora.Online.Lobby;

/// <summary>
/// Text put into an input for the player to keep or replace. It starts selected, the way a phone keyboard
/// selects a suggested text: the first key typed replaces it and a backspace clears it, so a child never has
/// to rub out "00000" or a suggested name letter by letter. Also keeps the input to a length.
/// </summary>
internal static class InputFill
{
    private sealed class State
    {
        public string? Selected;
        public int MaxLength;
    }

    private static readonly ConditionalWeakTable<TextInput, State> s_states = new();

    /// <summary>Keeps the input to <paramref name="maxLength"/> whole characters (0: no limit) without filling it.</summary>
    public static void Limit(TextInput input, int maxLength) => StateOf(input).MaxLength = maxLength;

    /// <summary>Puts <paramref name="text"/> into the input, selected.</summary>
    public static void Fill(TextInput input, string text)
    {
        var state = StateOf(input);
        state.Selected = null;
        input.Value = text;
        state.Selected = input.Value;
    }

    private static State StateOf(TextInput input) => s_states.GetValue(input, i =>
    {
        var made = new State();
        i.Changed += value => OnChanged(i, made, value);
        return made;
    });

    private static void OnChanged(TextInput input, State state, string value)
    {
        string? selected = state.Selected;
        state.Selected = null;
        if (selected != null && selected.Length > 0)
        {
            // One whole character typed after the selection replaces it; one taken away clears it.
            if (value.Length > selected.Length && value.StartsWith(selected, StringComparison.Ordinal)
                && TextElements.Count(value) == TextElements.Count(selected) + 1)
            {
                input.Value = value[selected.Length..];
                return;
            }
            if (value.Length < selected.Length && selected.StartsWith(value, StringComparison.Ordinal)
                && TextElements.Count(value) == TextElements.Count(selected) - 1)
            {
                input.Value = "";
                return;
            }
        }
        if (state.MaxLength > 0 && TextElements.Count(value) > state.MaxLength) input.Value = TextElements.Truncate(value, state.MaxLength);
    }
}
