using Numora.Engine.Core;
using Numora.Engine.Input;

namespace Numora.Common.UI;

/// <summary>Choices picked with the number keys as well: 1 taps the first, 2 the second, and so on.</summary>
public sealed class NumberedChoices : Script
{
    public List<GameObject> m_Choices = new();

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => App.Input.AddKeyHandler(OnKey);
    protected override void OnDisable() => App.Input.RemoveKeyHandler(OnKey);

    private bool OnKey(Key key)
    {
        int n = KeyNames.DigitOf(key);
        if (n < 1 || n > m_Choices.Count) return false;
        var choice = m_Choices[n - 1];
        if (!choice.ActiveInHierarchy || !App.Focus.FocusOn(choice)) return false;
        App.Focus.Activate(1);
        return true;
    }
}
