using System.Globalization;
using Numora.Engine.Core;
using Numora.Persistence;
using Constants = Numora.Foundation.Constants;

namespace Numora.Online.Lobby;

/// <summary>
/// The four stored operation choices the master proposes (addition, subtraction, multiplication, division),
/// with their tick marks in that order.
/// </summary>
internal static class OperatorChoice
{
    private static readonly string[] s_keys =
    [
        Constants.OPERATOR_ADD_SELECTED, Constants.OPERATOR_SUB_SELECTED, Constants.OPERATOR_MUL_SELECTED, Constants.OPERATOR_DIV_SELECTED,
    ];

    private static LocalStorage Store => LocalStorage.Instance;

    public static bool AnyChosen() => s_keys.Any(Store.GetBool);

    /// <summary>Shows the tick of each stored choice; with nothing stored yet, addition alone is chosen.</summary>
    public static void ShowStoredTicks(GameObject[] ticks)
    {
        foreach (var tick in ticks) tick.SetActive(false);
        if (!s_keys.Any(Store.HasKey))
        {
            for (int i = 0; i < s_keys.Length; i++) Store.SetBool(s_keys[i], i == 0);
        }
        for (int i = 0; i < s_keys.Length && i < ticks.Length; i++) ticks[i].SetActive(Store.GetBool(s_keys[i]));
    }

    /// <summary>Flips the operation a button names ("1" to "4"); any other name changes nothing.</summary>
    public static void Toggle(string buttonName, GameObject[] ticks)
    {
        if (!int.TryParse(buttonName, NumberStyles.None, CultureInfo.InvariantCulture, out int op) || op is < 1 or > 4) return;
        int i = op - 1;
        bool nowOn = i < ticks.Length ? !ticks[i].ActiveSelf : !Store.GetBool(s_keys[i]);
        if (i < ticks.Length) ticks[i].SetActive(nowOn);
        Store.SetBool(s_keys[i], nowOn);
    }
}
