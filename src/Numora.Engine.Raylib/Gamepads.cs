using Numora.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// The first two gamepads as the engine's pad buttons: the d-pad, the left stick pushed past half way (repeating
/// while held, like a key), A and B.
/// </summary>
internal sealed class Gamepads
{
    private const int Pads = 2;
    private const float StickThreshold = 0.5f;
    private const double FirstRepeat = 0.45, Repeat = 0.18;

    private static readonly (GamepadButton Button, PadButton Pad)[] Buttons =
    {
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceUp, PadButton.Y),
    };

    private readonly PadButton?[] _stick = new PadButton?[Pads];
    private readonly double[] _nextRepeat = new double[Pads];

    public void Poll(InputRouter input)
    {
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) { _stick[pad] = null; continue; }
            foreach (var (button, mapped) in Buttons)
                if (RL.IsGamepadButtonPressed(pad, button)) input.PressPad(pad, mapped);
            PollStick(input, pad);
        }
    }

    private void PollStick(InputRouter input, int pad)
    {
        float x = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY); // down is positive
        PadButton? dir = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold ? null
            : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? PadButton.Right : PadButton.Left)
            : (y > 0 ? PadButton.Down : PadButton.Up);
        double now = RL.GetTime();
        if (dir == null) { _stick[pad] = null; return; }
        if (dir != _stick[pad]) { _stick[pad] = dir; _nextRepeat[pad] = now + FirstRepeat; input.PressPad(pad, dir.Value); }
        else if (now >= _nextRepeat[pad]) { _nextRepeat[pad] = now + Repeat; input.PressPad(pad, dir.Value); }
    }
}
