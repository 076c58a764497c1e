namespace Numora.Foundation;

/// <summary>
/// The scenes of the game, by the names their layout files carry. Stored data and the script runner use these
/// names, so they stay exactly as written, misspellings included.
/// </summary>
public static class SceneNames
{
    public const string Home = "SplashScene";
    public const string ModeSelection = "ModeSelecationScene";
    public const string NormalGame = "GameScene_NormalMode";
    public const string TwoPlayerGame = "GameScene_CompitetiveMode";
    public const string TicTacToe = "GameScene_TTT_CompetitiveMode";
    public const string PracticeGame = "GameScene_PracticeMode";
    public const string OnlineLobby = "OnLineModeScene";
    public const string OnlineMatch = "OnLine_CompitetiveMode";
    public const string ParentsCorner = "ParentsCorner";
}
