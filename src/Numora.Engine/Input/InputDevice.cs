namespace Numora.Engine.Input;

/// <summary>What the player last used: a game that times answers needs to know which hand gave them.</summary>
public enum InputDevice
{
    Pointer = 0,
    Keyboard = 1,
    Gamepad = 2,
}
