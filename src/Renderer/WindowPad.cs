using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// The window's game pad: the first pad the platform has (plugging one in or pulling it out during play is seen at
/// the next frame), read into the host's <see cref="PadState"/>. Raylib's layout names the face buttons by place:
/// the lower one is A, the right one B.
/// </summary>
sealed class RaylibPad : IPadSource
{
    const int MaxPads = 4;
    int index = -1;

    public PadState Read()
    {
        index = -1;
        for (int i = 0; i < MaxPads; i++) if (Raylib.IsGamepadAvailable(i)) { index = i; break; }
        if (index < 0) return PadState.None;
        var stick = new Vec2(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY));
        var b = PadButtons.None;
        foreach (var (button, pad) in Map) if (Raylib.IsGamepadButtonDown(index, button)) b |= pad;
        return new PadState(true, Raylib.GetGamepadName_(index), stick, b);
    }

    public void Rumble(float lowMotor, float highMotor, float seconds)
    {
        if (index >= 0) Raylib.SetGamepadVibration(index, lowMotor, highMotor, seconds);
    }

    static readonly (GamepadButton, PadButtons)[] Map =
    {
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
    };
}
