using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Foundation;

namespace Numora.Common;

/// <summary>
/// The colours the game's code sets itself, by their names in the theme (layouts/Theme.xml) that the layouts
/// use too: each colour is written once, there.
/// </summary>
public static class Palette
{
    public static Color Ink => Named("Ink");
    public static Color InkDeep => Named("InkDeep");
    public static Color White => Named("White");
    public static Color Violet => Named("Violet");
    public static Color Purple => Named("Purple");
    public static Color Lime => Named("Lime");
    public static Color Sun => Named("Sun");
    public static Color Flame => Named("Flame");

    // The boards: tiles, tic-tac-toe marks and the answer options.
    public static Color Correct => Named("Correct");
    public static Color Wrong => Named("Wrong");
    public static Color Free => Named("Free");
    public static Color OptionRight => Named("OptionRight");
    public static Color OptionWrong => Named("OptionWrong");
    // The discs behind the right and wrong symbols (tick and cross).
    public static Color MarkRight => Named("MarkRight");
    public static Color MarkWrong => Named("MarkWrong");

    // Results and celebrations.
    public static Color Win => Named("Win");
    public static Color Gentle => Named("Gentle");
    public static IReadOnlyList<Color> Confetti => [Named("Coral"), Named("Gold"), Named("Sky"), Named("Lime"), Named("Violet"), Named("Pink")];

    // The report card and the parents' corner.
    public static Color CardEdge => Named("CardEdge");
    public static Color CardText => Named("CardText");
    public static Color RightBar => Named("RightBar");
    public static Color WrongBar => Named("WrongBar");
    public static Color SwitchOff => Named("SwitchOff");

    /// <summary>Row background and count colour of each standing, soft tints of the report card's own palette.</summary>
    public static (Color Background, Color Text) Standing(RowStanding standing) => standing switch
    {
        RowStanding.AllRight => (Named("AllRight"), Named("AllRightText")),
        RowStanding.SomeWrong => (Named("SomeWrong"), Named("Brick")),
        _ => (Named("NeverAsked"), Named("NeverAskedText")),
    };

    // Someone's chat status. Offline is exactly half of white, which no #RRGGBB writes, so it is set here.
    public static Color StatusOffline { get; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static Color StatusOnline => Named("StatusOnline");
    public static Color StatusPlaying => Named("StatusPlaying");

    // The practice game's fact pictures.
    // The fact grid's boxes by status.
    public static Color FactNotYetSeen => Named("FactNotYetSeen");
    public static Color FactLearning => Named("FactLearning");
    public static Color FactFluent => Named("FactFluent");
    public static Color FactMastered => Named("FactMastered");
    public static Color FactCell => Named("FactCell");
    public static Color FactFirst => Named("FactFirst");
    public static Color FactSecond => Named("FactSecond");
    public static Color FactTaken => Named("FactTaken");

    /// <summary>
    /// The theme's colour of this name. A name the theme lacks is logged and shows as magenta, so the
    /// screen still works and the mistake is plain to see.
    /// </summary>
    public static Color Named(string name)
    {
        var app = AppBound<object>.CurrentApp;
        try
        {
            // An app whose resources hold no theme (a test's own few files) still gets the shipped colours.
            if (app?.Layouts.Theme is { } theme && theme.HasColor(name)) return theme.Color(name);
            return DefaultTheme.Value.Color(name);
        }
        catch (LayoutException e)
        {
            app?.Log.Error(e.Message);
            return new Color(1, 0, 1, 1);
        }
    }

    // Without a running app (tools), or for a name the app's theme lacks, the shipped theme.
    private static readonly Lazy<Theme> DefaultTheme = new(() => Theme.Load(Numora.Engine.Platform.ResourceFolder.Default()));
}
