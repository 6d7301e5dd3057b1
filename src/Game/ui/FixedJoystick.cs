/// <summary>An on-screen stick that stays where the designer put it (the first-person view's two sticks).</summary>
public class FixedJoystick : Joystick
{
}
