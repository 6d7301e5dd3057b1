using Fernkit;

/// <summary>
/// Walking with the keyboard (WASD or the arrows, eight directions) and a pad's left stick or D-pad (the stick's
/// deflection is the speed). Sits beside the touch reader and steers the lumberjack the way a finger does; whichever
/// moved last steers. The arrows belong to the screens' buttons while the lumberjack cannot walk.
/// </summary>
public class KeyPadSteering : Component
{
    /// <summary>How far the keys' or stick's direction or speed must change to take the steering back from a finger
    /// (a resting stick trembles a little).</summary>
    public float takeOverChange = 0.15f;

    Vec2 lastDir;
    float lastSpeed;

    protected override void OnUpdate()
    {
        var player = Player.Instance;
        if (player == null) return;
        var input = Engine.Input;
        Vec2 dir = Vec2.Zero;
        float speed = 0f;
        if (Engine.Ui.FocusedInputField == null)
        {
            dir = KeyDirection(input);
            if (dir != Vec2.Zero) speed = 1f;
            else
            {
                var stick = input.PadStick;
                float m = stick.Length();
                if (m > 0f) { dir = stick / m; speed = m; }
            }
        }
        bool changed = Vec2.Distance(dir, lastDir) > takeOverChange || MathF.Abs(speed - lastSpeed) > takeOverChange;
        if (changed) { lastDir = dir; lastSpeed = speed; }
        if (dir == Vec2.Zero) player.ReleaseKeySteering();
        // Held keys keep steering while they steer; a finger that moved since takes over until they change.
        else if (player.steeredByKeys || changed) player.SteerByKeys(dir, speed);
    }

    /// <summary>The direction the held keys point (a unit vector, or zero when they cancel out or none is held).</summary>
    public static Vec2 KeyDirection(InputSystem input)
    {
        float x = (Held(input, Keys.D, Keys.Right) ? 1 : 0) - (Held(input, Keys.A, Keys.Left) ? 1 : 0);
        float y = (Held(input, Keys.W, Keys.Up) ? 1 : 0) - (Held(input, Keys.S, Keys.Down) ? 1 : 0);
        var d = new Vec2(x, y);
        return d == Vec2.Zero ? d : Vec2.Normalize(d);
    }

    static bool Held(InputSystem input, string key, string arrow) => input.GetKey(key) || input.GetKey(arrow);
}
