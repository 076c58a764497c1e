using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Common;

/// <summary>
/// The stored choice of operations (addition, subtraction, multiplication, division, with their tick marks in
/// that order) and of the difficulty level on a stepped slider: the same on the mode selection and the online lobby.
/// </summary>
internal static class OperatorLevelChoice
{
    // The old text carried an invisible control character here; the game's font would print it as "?".
    /// <summary>The alert when no operation is ticked.</summary>
    public static string NoOperatorTitle => Texts.Get("Mode.NoOperator.Title");
    public static string NoOperatorMessage => Texts.Get("Mode.NoOperator.Message");

    public static string RangeFormat => Texts.Get("Mode.LevelRange");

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

    /// <summary>Levels 0 to the maximum on the slider (0 is refused when read), the range text, the stored level.</summary>
    public static void SetUpSlider(Slider? slider, Label? rangeLabel)
    {
        int max = Settings.get().iMaxDiffiLevel;
        if (slider != null) slider.NumberOfSteps = max + 1;
        if (rangeLabel != null)
            rangeLabel.Text = Texts.Format("Mode.LevelRange", 1, max);
        if (Store.HasKey(Constants.GAME_DIFFICULTI_LEVEL))
        {
            if (slider != null && max > 0) slider.Value = (float)Store.GetInt(Constants.GAME_DIFFICULTI_LEVEL) / max;
        }
        else Store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, 1);
    }

    /// <summary>
    /// Reads the level off the slider, shows and stores it; a change clicks, except on the screen's first reading.
    /// </summary>
    public static void ReadLevel(Slider? slider, Label? valueLabel, SoundManager? sound, ref int sliderValue, ref bool loadingDone)
    {
        if (slider == null) return;
        int n = slider.NumberOfSteps - 1;
        if (n <= 0) return;
        // Level 0 is no level: the slider is held at 1 before it is read, so 0 is never shown or stored.
        if (slider.Value < 1f / n) slider.Value = 1f / n;
        // The slider snaps to its steps; rounding keeps 3/7 * 7 from reading as 2.
        int level = (int)MathF.Round(slider.Value * n, MidpointRounding.AwayFromZero);
        bool changed = level != sliderValue;
        if (changed)
        {
            if (loadingDone) ScreenUi.TapSound(sound);
            sliderValue = level;
        }
        bool firstReading = !loadingDone;
        loadingDone = true;
        if (valueLabel != null) valueLabel.Text = level.ToString(CultureInfo.InvariantCulture);
        // The stored level follows the slider: checked against the store on the screen's first reading, then
        // written on each change, so a frame with the slider at rest does not touch the store.
        if (firstReading
                ? !Store.HasKey(Constants.GAME_DIFFICULTI_LEVEL) || Store.GetInt(Constants.GAME_DIFFICULTI_LEVEL) != sliderValue
                : changed)
            Store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, sliderValue);
    }
}
