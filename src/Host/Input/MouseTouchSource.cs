namespace Timberholm.Host;

/// <summary>
/// Turns a mouse button into one finger. A window's mouse reader derives from this, reads its device in
/// <see cref="ITouchSource.Poll"/> and hands the state to <see cref="Feed"/>; the press and release edges make sure a
/// click that was pressed and released between two polls still becomes a whole touch (a tap).
/// </summary>
public abstract class MouseTouchSource : ITouchSource
{
    /// <summary>The finger the mouse plays.</summary>
    public int FingerId { get; set; }
    /// <summary>True while the mouse button is held as a finger.</summary>
    public bool IsDown { get; private set; }
    Vec2 lastPosition;
    bool waitForRelease;   // cancelled while held: the button must come up before it is a finger again

    protected MouseTouchSource(int fingerId = 0) { FingerId = fingerId; }

    public abstract void Poll(InputSystem input);

    /// <summary>Hands one poll's mouse state to the input system.</summary>
    /// <param name="held">the button is down now</param>
    /// <param name="pressed">the button went down since the last poll</param>
    /// <param name="released">the button went up since the last poll</param>
    /// <param name="positionPixels">pointer position in pixels, origin at the lower left (see <see cref="FromTopLeft"/>)</param>
    /// <param name="tracking">false when the window lost focus or the pointer left it: a held finger is cancelled</param>
    protected void Feed(InputSystem input, bool held, bool pressed, bool released, Vec2 positionPixels, bool tracking = true)
    {
        if (!tracking)
        {
            if (IsDown) { input.PointerCancel(FingerId); IsDown = false; waitForRelease = true; }
            return;
        }
        if (waitForRelease)
        {
            if (held && !pressed) return;
            waitForRelease = false;
        }
        if (IsDown && released)
        {
            // Released since the last poll (maybe pressed again too).
            if (positionPixels != lastPosition) input.PointerMove(FingerId, positionPixels);
            input.PointerUp(FingerId, positionPixels);
            IsDown = false;
            if (pressed && held) { input.PointerDown(FingerId, positionPixels); IsDown = true; }
        }
        else if (!IsDown && (pressed || held))
        {
            input.PointerDown(FingerId, positionPixels);
            IsDown = true;
            if (released || !held) { input.PointerUp(FingerId, positionPixels); IsDown = false; }   // a quick click
        }
        else if (IsDown && !held)
        {
            input.PointerUp(FingerId, positionPixels);   // the release edge was missed
            IsDown = false;
        }
        else if (IsDown && positionPixels != lastPosition)
        {
            input.PointerMove(FingerId, positionPixels);
        }
        lastPosition = positionPixels;
    }

    /// <summary>Converts a position measured from the top left (as windows report it) to one from the lower left.</summary>
    public static Vec2 FromTopLeft(Vec2 topLeftPixels, int screenHeight) => new(topLeftPixels.X, screenHeight - topLeftPixels.Y);
}
