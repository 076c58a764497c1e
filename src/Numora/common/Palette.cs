using Numora.Engine.Core;

namespace Numora.Common;

/// <summary>The colours the game's code sets itself, beside the ones its layouts name.</summary>
public static class Palette
{
    /// <summary>Row background and count colour of each standing, soft tints of the report card's own palette.</summary>
    public static readonly IReadOnlyDictionary<RowStanding, (Color Background, Color Text)> Standing =
        new Dictionary<RowStanding, (Color, Color)>
        {
            [RowStanding.AllRight] = (Color.FromHex("#DDF3E4"), Color.FromHex("#1E6B3C")),
            [RowStanding.SomeWrong] = (Color.FromHex("#FFE4D2"), Color.FromHex("#A8431C")),
            [RowStanding.NeverAsked] = (Color.FromHex("#F1ECF7"), Color.FromHex("#65568A")),
        };
}
