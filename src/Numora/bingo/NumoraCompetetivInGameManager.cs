namespace Numora.Bingo;

/// <summary>
/// One player's board of the two-player game on one screen. Both boards get the same questions from the
/// match; the first completed line sets the match's game-over flag, which freezes both boards at once.
/// </summary>
public sealed class NumoraCompetetivInGameManager : TwoPlayerBoard
{
    public CompetitiveManagerScript _CompetitiveManagerScript = null!;

    protected override ITwoPlayerMatch Match => _CompetitiveManagerScript;
}
