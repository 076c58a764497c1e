using Numora.Common.UI;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.TicTacToe;

/// <summary>The answer typed in the answer box picks the option showing that number, wherever it stands.</summary>
public sealed class TypedOption : TypedAnswerBase
{
    public List<GameObject> m_Options = new();

    protected override GameObject? ControlShowing(int number) =>
        m_Options.FirstOrDefault(o => NumberOn(o.GetComponentInChildren<Label>()) == number);
}
