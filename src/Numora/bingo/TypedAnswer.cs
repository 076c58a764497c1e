using Numora.Common.UI;
using Numora.Engine.Core;

namespace Numora.Bingo;

/// <summary>
/// The answer typed on a bingo board taps the first unmarked tile showing it, else the first marked one: a
/// board that asks a fact again takes its answer there, and the others ignore a tap on a marked tile.
/// </summary>
public sealed class TypedAnswer : TypedAnswerBase
{
    public GameObject m_Grid = null!;

    protected override GameObject? ControlShowing(int number) =>
        m_Grid.GetComponentsInChildren<BingoTile>()
            .Where(tile => tile.m_TileButton != null && NumberOn(tile.lbl_ButtonAns) == number)
            .OrderBy(tile => tile.questionSet ? 1 : 0)
            .FirstOrDefault()?.m_TileButton;
}
