using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// The left mouse button as finger 0. The press and release edges come from Raylib's own event polling (done by
/// EndDrawing; polling again here would lose them), so a click pressed and released within one frame is still a tap.
/// Losing the window's focus, or the pointer leaving the window, while the button is held cancels the touch.
/// </summary>
sealed class RaylibMouseSource : MouseTouchSource, IDisposable
{
    bool focusKnown;
    readonly X11Clicks clicks = X11Clicks.TryStart();

    public RaylibMouseSource() : base(0) { }

    public void Dispose() => clicks?.Dispose();

    public override void Poll(InputSystem input)
    {
        bool focused = Raylib.IsWindowFocused();
        // Without a window manager (Xvfb) a window may never report focus: only a focus that was had and lost counts.
        if (focused) focusKnown = true;
        bool tracking = (focused || !focusKnown) && Raylib.IsCursorOnScreen();
        var p = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var (xPresses, xReleases) = clicks?.Take() ?? (0, 0);
        if (!pressed && !released && !held && !IsDown && xPresses > 0 && xReleases > 0 && Raylib.IsCursorOnScreen())
        {
            // Pressed and released between two frames: Raylib saw neither edge, the X server did.
            pressed = released = true;
        }
        if (pressed || (held && !IsDown)) input.PointerIsMouse = true;
        Feed(input,
            held: held,
            pressed: pressed,
            released: released,
            positionPixels: FromTopLeft(p, Raylib.GetScreenHeight()),
            tracking: tracking);
    }
}

/// <summary>Touch points the platform reports (touch screens), as fingers 1, 2, … in the order they went down.</summary>
sealed class RaylibTouchSource : ITouchSource
{
    readonly Dictionary<int, (int finger, Vec2 pos)> active = new();
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();

    public void Poll(InputSystem input)
    {
        int n = Raylib.GetTouchPointCount();
        if (n == 0 && active.Count == 0) return;
        int h = Raylib.GetScreenHeight();
        seen.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = MouseTouchSource.FromTopLeft(Raylib.GetTouchPosition(i), h);
            seen.Add(id);
            if (active.TryGetValue(id, out var a))
            {
                if (a.pos != pos) { input.PointerMove(a.finger, pos); active[id] = (a.finger, pos); }
            }
            else
            {
                int finger = 1;
                while (IsUsed(finger)) finger++;
                active[id] = (finger, pos);
                input.PointerIsMouse = false;
                input.PointerDown(finger, pos);
            }
        }
        gone.Clear();
        foreach (var (id, a) in active) if (!seen.Contains(id)) { input.PointerUp(a.finger, a.pos); gone.Add(id); }
        foreach (var id in gone) active.Remove(id);
    }

    bool IsUsed(int finger) { foreach (var a in active.Values) if (a.finger == finger) return true; return false; }
}

/// <summary>Attaches the window's pointer sources to an engine for the time of a run.</summary>
sealed class WindowPointer
{
    readonly RaylibMouseSource mouse = new();
    readonly RaylibTouchSource touch = new();
    public void Attach(Engine engine) { engine.Input.AddSource(mouse); engine.Input.AddSource(touch); engine.Input.PointerIsMouse = true; }
    public void Detach(Engine engine) { engine.Input.RemoveSource(mouse); engine.Input.RemoveSource(touch); mouse.Dispose(); }
    public void Poll(Engine engine) { }
}
