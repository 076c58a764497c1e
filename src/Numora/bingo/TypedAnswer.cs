using Numora.Common.UI;
using Numora.Engine.Core;

namespace Numora.Bingo;

/// <summary>The answer typed on a bingo board taps the first unmarked tile showing it.</summary>
public sealed class TypedAnswer : TypedAnswerBase
{
    public GameObject m_Grid = null!;

    protected override GameObject? ControlShowing(int number)
    {
        foreach (var tile in m_Grid.GetComponentsInChildren<BingoTile>())
            if (!tile.questionSet && tile.m_TileButton != null && NumberOn(tile.lbl_ButtonAns) == number) return tile.m_TileButton;
        return null;
    }
}
