using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>The operations and level the selection screens stored for the next game.</summary>
public static class StoredGameChoice
{
    /// <summary>The chosen operation codes, in the order addition, subtraction, multiplication, division.</summary>
    public static List<int> Operations()
    {
        var store = LocalStorage.Instance;
        var codes = new List<int>();
        if (store.GetBool(Constants.OPERATOR_ADD_SELECTED)) codes.Add((int)Constants.OperationType.kAddition);
        if (store.GetBool(Constants.OPERATOR_SUB_SELECTED)) codes.Add((int)Constants.OperationType.kSubstraction);
        if (store.GetBool(Constants.OPERATOR_MUL_SELECTED)) codes.Add((int)Constants.OperationType.kMultiplication);
        if (store.GetBool(Constants.OPERATOR_DIV_SELECTED)) codes.Add((int)Constants.OperationType.kDivision);
        return codes;
    }

    public static int Level() => LocalStorage.Instance.GetInt(Constants.GAME_DIFFICULTI_LEVEL);

    /// <summary>
    /// What a board game plays. Opened without the selection screen's choices, it plays what that screen's
    /// first visit would have chosen (addition, level 1), with a warning naming the game.
    /// </summary>
    public static (List<int> Operations, int Level) ForBoardGame(string game)
    {
        var operations = Operations();
        int level = Level();
        if (operations.Count == 0)
        {
            Util.PlatformWarn($"[{game}] no operator chosen; playing addition");
            operations.Add((int)Constants.OperationType.kAddition);
        }
        if (level < 1 || level > Constants.MaxDiffiLevelValue)
        {
            Util.PlatformWarn($"[{game}] difficulty {level} is outside 1 to {Constants.MaxDiffiLevelValue}; playing level 1");
            level = 1;
        }
        return (operations, level);
    }
}
