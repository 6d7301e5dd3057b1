namespace Timberholm.Host;

/// <summary>The buttons of a game pad, by their place on an Xbox-style layout (A is the lower face button).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    DpadLeft = 1 << 8,
    DpadRight = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}

/// <summary>One reading of a game pad: whether one is there, its left stick (−1..1, up positive) and its buttons.</summary>
public readonly struct PadState
{
    public readonly bool Connected;
    public readonly string Name;
    public readonly Vec2 LeftStick;
    public readonly PadButtons Buttons;

    public PadState(bool connected, string name, Vec2 leftStick, PadButtons buttons)
    {
        Connected = connected; Name = name ?? ""; LeftStick = leftStick; Buttons = connected ? buttons : PadButtons.None;
    }

    public static PadState None => default;
    public bool IsDown(PadButtons b) => (Buttons & b) == b && b != PadButtons.None;
}

/// <summary>
/// Where game pad readings come from: the window's adapter over the platform's pad calls, or a simulated pad in tests.
/// The input system reads it once at the start of every frame.
/// </summary>
public interface IPadSource
{
    PadState Read();
    /// <summary>Runs the pad's motors (0..1 each) for a while; a pad without motors ignores it.</summary>
    void Rumble(float lowMotor, float highMotor, float seconds);
}

/// <summary>A pad whose state is set by hand (tests, and any code that drives the game as a pad would).</summary>
public sealed class SimulatedPad : IPadSource
{
    public PadState State;
    /// <summary>The motor requests it was given, oldest first.</summary>
    public readonly List<(float low, float high, float seconds)> Rumbles = new();

    public void Connect(string name = "Simulated pad") => State = new PadState(true, name, Vec2.Zero, PadButtons.None);
    public void Disconnect() => State = PadState.None;
    public void Set(Vec2 stick, PadButtons buttons = PadButtons.None) => State = new PadState(true, State.Name == "" ? "Simulated pad" : State.Name, stick, buttons);
    public PadState Read() => State;
    public void Rumble(float lowMotor, float highMotor, float seconds) => Rumbles.Add((lowMotor, highMotor, seconds));
}
