namespace Timberholm.Host;

/// <summary>The names the window gives the keys the game reads (<see cref="InputSystem.GetKey"/>,
/// <see cref="InputSystem.GetKeyDown"/>).</summary>
public static class Keys
{
    public const string W = "W", A = "A", S = "S", D = "D";
    public const string Up = "Up", Down = "Down", Left = "Left", Right = "Right";
    public const string Space = "Space", Enter = "Enter", KeypadEnter = "KpEnter", Tab = "Tab", Escape = "Escape";
    public const string LeftShift = "LeftShift", RightShift = "RightShift";
}
