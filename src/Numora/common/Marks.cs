using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Common;

/// <summary>A state a child must tell from its neighbours, shown by a symbol as well as by its colour.</summary>
public enum Mark
{
    None,
    Right,
    Wrong,
    NotYet,
    Winner,
    TryAgain,
    Online,
    Playing,
    Offline,
}

/// <summary>
/// The symbol art of each mark. A colour alone fails about one boy in twelve, so every state that tells right from
/// wrong, won from lost or online from away carries one of these shapes beside its colour.
/// </summary>
public static class Marks
{
    public static string? Art(Mark mark) => mark switch
    {
        Mark.Right => "mark_right",
        Mark.Wrong => "mark_wrong",
        Mark.NotYet or Mark.TryAgain => "mark_ring",
        Mark.Winner => "star",
        Mark.Online => "status_dot_online",
        Mark.Playing => "status_dot_playing",
        Mark.Offline => "status_dot_offline",
        _ => null,
    };

    public static Mark Of(RowStanding standing) => standing switch
    {
        RowStanding.AllRight => Mark.Right,
        RowStanding.SomeWrong => Mark.Wrong,
        _ => Mark.NotYet,
    };

    /// <summary>Shows the mark's symbol on the sprite, or hides the sprite for no mark.</summary>
    public static void Show(Sprite? symbol, Mark mark)
    {
        if (symbol == null) return;
        var art = Art(mark);
        symbol.gameObject.SetActive(art != null);
        if (art != null) symbol.SpriteName = art;
    }
}
