using Numora.Engine.Core;

namespace Numora.Engine.Input;

/// <summary>How the keyboard focus is marked: the named art drawn around the focused control, tinted per seat.</summary>
public sealed record FocusRingLook(string Art, Color Seat1, Color Seat2)
{
    /// <summary>The art name the default look shows, which the game's art provides.</summary>
    public const string DefaultArt = "focus_ring";

    public static readonly FocusRingLook Default = new(DefaultArt, new Color(1f, 0.55f, 0.1f, 1f), new Color(0.15f, 0.6f, 1f, 1f));

    public Color ForSeat(int seat) => seat == 1 ? Seat1 : Seat2;
}
