namespace Numora.Bingo;

/// <summary>
/// One player's board of the two-player game on one screen. Both boards get the same questions from the
/// match; the first completed line sets the match's game-over flag, which freezes both boards at once.
/// </summary>
public sealed class NumoraCompetetivInGameManager : TwoPlayerBoard
{
    public CompetitiveManagerScript _CompetitiveManagerScript = null!;

    protected override bool IsMatchOver
    {
        get => _CompetitiveManagerScript.bIsGameOver;
        set
        {
            _CompetitiveManagerScript.bIsGameOver = value;
        }
    }

    protected override void StartGameOverPopup(float delay)
    {
        _CompetitiveManagerScript.StartCoroutine(_CompetitiveManagerScript.showGameOverPopup(delay, gameObject.Name));
    }
}
