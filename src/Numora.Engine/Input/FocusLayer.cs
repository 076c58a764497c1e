using Numora.Engine.Core;

namespace Numora.Engine.Input;

/// <summary>
/// Marks a screen or popup as one layer of keyboard focus: while it is the top-most active layer, the arrows move
/// between its controls only, and <see cref="First"/> (its main action) takes the focus when it appears.
/// Layouts write it as the object attribute focus="Path/To/Control".
/// </summary>
public sealed class FocusLayer : Component
{
    public GameObject? First { get; set; }
}

/// <summary>
/// Gives the controls below this object to one player's keys when two share the keyboard: seat 1 moves with the
/// arrows and Enter (and the first gamepad), seat 2 with W, A, S, D and Space (and the second gamepad).
/// Layouts write it as the object attribute focusSeat="2" (with focus="Path" naming that player's first control);
/// controls outside any seat belong to seat 1.
/// </summary>
public sealed class FocusSeat : Component
{
    public int Seat { get; set; } = 1;
    public GameObject? First { get; set; }
}
