namespace Timberholm.Host;

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Touches of the current frame. At the start of every frame the input system polls its touch sources, turns the raw
/// pointer events into per-frame touches and lets the UI hit-test them (selection, presses, clicks) before any game
/// component runs.
///
/// Each finger changes phase at most once per frame for a down or an up: a press and a release that arrive in the same
/// frame give Began on that frame and Ended on the next, so a quick click is always a tap. Events that must wait stay
/// queued, in order, for the following frames. A touch that ended is still reported (Ended/Canceled) for one frame and
/// is gone the frame after.
/// </summary>
public sealed class InputSystem
{
    readonly Engine engine;
    readonly List<ITouchSource> sources = new();
    // Touches of this frame, in the order their fingers went down.
    Touch[] touches = new Touch[8];
    int touchCount;
    // Raw events not yet turned into touches (some wait for a later frame).
    readonly List<PointerEvent> pending = new();
    readonly List<PointerEvent> incoming = new();
    readonly List<int> blocked = new();

    public InputSystem(Engine engine) { this.engine = engine; }

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>Number of touches this frame (fingers down, plus those that ended this frame).</summary>
    public int TouchCount => touchCount;

    /// <summary>The touch at <paramref name="index"/> (0 .. <see cref="TouchCount"/> − 1), in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    /// <summary>The touch of a finger this frame, if it has one.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        int i = IndexOf(fingerId);
        touch = i >= 0 ? touches[i] : default;
        return i >= 0;
    }

    /// <summary>True when some finger is down this frame (a touch in Began, Moved or Stationary).</summary>
    public bool AnyTouchDown
    {
        get { for (int i = 0; i < touchCount; i++) if (touches[i].IsDown) return true; return false; }
    }

    /// <summary>Events fed in but not yet turned into touches.</summary>
    public int PendingEventCount => pending.Count + incoming.Count;

    // ---- sources ----------------------------------------------------------------------------------

    public IReadOnlyList<ITouchSource> Sources => sources;
    public void AddSource(ITouchSource source) { if (source != null && !sources.Contains(source)) sources.Add(source); }
    public void RemoveSource(ITouchSource source) => sources.Remove(source);

    // ---- feeding (touch sources, tests) ----------------------------------------------------------

    /// <summary>A finger went down at a pixel position (origin lower left).</summary>
    public void PointerDown(int fingerId, Vec2 pixels) => incoming.Add(new PointerEvent(PointerEventKind.Down, fingerId, pixels));
    public void PointerMove(int fingerId, Vec2 pixels) => incoming.Add(new PointerEvent(PointerEventKind.Move, fingerId, pixels));
    public void PointerUp(int fingerId, Vec2 pixels) => incoming.Add(new PointerEvent(PointerEventKind.Up, fingerId, pixels));
    /// <summary>A finger lifted where it last was.</summary>
    public void PointerUp(int fingerId) => incoming.Add(new PointerEvent(PointerEventKind.Up, fingerId, default, false));
    /// <summary>The platform took the finger away (focus lost, pointer left the window): the touch ends as Canceled.</summary>
    public void PointerCancel(int fingerId) => incoming.Add(new PointerEvent(PointerEventKind.Cancel, fingerId, default, false));

    /// <summary>A down and an up at one position: Began next frame, Ended the frame after.</summary>
    public void Tap(Vec2 pixels, int fingerId = 0) { PointerDown(fingerId, pixels); PointerUp(fingerId, pixels); }

    /// <summary>Taps the centre of the first active widget whose object is called <paramref name="name"/>; false when there is none.</summary>
    public bool TapWidget(string name, int fingerId = 0)
    {
        var widget = engine.Ui.FindWidget(name);
        if (widget == null) return false;
        Tap(engine.Ui.ScreenCenterOf(widget), fingerId);
        return true;
    }

    /// <summary>A position in screen ratios (0..1 from the lower left) in pixels.</summary>
    public Vec2 RatioToPixels(Vec2 ratio) => new(ratio.X * engine.Screen.Width, ratio.Y * engine.Screen.Height);
    public Vec2 PixelsToRatio(Vec2 pixels) => new(pixels.X / engine.Screen.Width, pixels.Y / engine.Screen.Height);

    // ---- keys ----------------------------------------------------------------------------------------

    // Keys by their names as the window reports them ("W", "Up", "Space", "Enter", "Tab", "Escape", "F9", ...).
    readonly List<string> keysIncoming = new(), keysThisFrame = new();
    readonly HashSet<string> keysHeldNext = new(StringComparer.Ordinal), keysHeld = new(StringComparer.Ordinal);

    /// <summary>A key went down (by its name, e.g. "F9"); <see cref="GetKeyDown"/> reports it during the next frame.</summary>
    public void PressKey(string name) { if (!string.IsNullOrEmpty(name)) keysIncoming.Add(name); }

    /// <summary>Whether a key is held down, from the next frame on (<see cref="GetKey"/>). A source reports its
    /// presses with <see cref="PressKey"/> and its held keys with this.</summary>
    public void HoldKey(string name, bool held)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (held) keysHeldNext.Add(name); else keysHeldNext.Remove(name);
    }

    /// <summary>Lets go of every held key (the window lost the keyboard).</summary>
    public void ReleaseAllKeys() => keysHeldNext.Clear();

    /// <summary>Whether the key went down for this frame.</summary>
    public bool GetKeyDown(string name)
    {
        for (int i = 0; i < keysThisFrame.Count; i++) if (string.Equals(keysThisFrame[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether the key is held this frame.</summary>
    public bool GetKey(string name) => keysHeld.Contains(name);

    // ---- game pad ------------------------------------------------------------------------------------

    /// <summary>The pad reader (the window's, or a simulated pad); null: no pad.</summary>
    public IPadSource PadSource { get; set; }
    PadState pad, padBefore;

    /// <summary>The pad as read at the start of this frame (not connected when there is none).</summary>
    public PadState Pad => pad;
    /// <summary>Whether the pad's button is held this frame.</summary>
    public bool GetPadButton(PadButtons b) => pad.IsDown(b);
    /// <summary>Whether the pad's button went down for this frame.</summary>
    public bool GetPadButtonDown(PadButtons b) => pad.IsDown(b) && !padBefore.IsDown(b);

    /// <summary>The part of the stick's travel it can move without meaning anything (worn sticks rest off centre).</summary>
    public const float PadDeadZone = 0.18f;

    /// <summary>Where the pad steers, −1..1 on each axis with up positive: the left stick past its dead zone (its
    /// travel beyond it stretched back to 0..1, so a stick pushed halfway walks about half speed), or else the D-pad
    /// as a unit direction.</summary>
    public Vec2 PadStick
    {
        get
        {
            if (!pad.Connected) return Vec2.Zero;
            var s = pad.LeftStick;
            float m = s.Length();
            if (m > PadDeadZone)
            {
                float k = MathF.Min(1f, (m - PadDeadZone) / (1f - PadDeadZone));
                return s / m * k;
            }
            var d = new Vec2((pad.IsDown(PadButtons.DpadRight) ? 1 : 0) - (pad.IsDown(PadButtons.DpadLeft) ? 1 : 0),
                (pad.IsDown(PadButtons.DpadUp) ? 1 : 0) - (pad.IsDown(PadButtons.DpadDown) ? 1 : 0));
            return d == Vec2.Zero ? d : Vec2.Normalize(d);
        }
    }

    /// <summary>Runs the pad's motors (0..1) for a while; nothing without a pad.</summary>
    public void Rumble(float lowMotor, float highMotor, float seconds)
    {
        if (!pad.Connected || PadSource == null) return;
        try { PadSource.Rumble(MathX.Clamp01(lowMotor), MathX.Clamp01(highMotor), MathF.Max(0f, seconds)); }
        catch (Exception e) { engine.Log.Warning($"The pad's rumble failed: {e.Message}"); }
    }

    void ReadPad()
    {
        padBefore = pad;
        PadState now = default;
        if (PadSource != null)
        {
            try { now = PadSource.Read(); }
            catch (Exception e) { engine.Log.Error($"Pad source {PadSource.GetType().Name} failed: {e.Message}"); }
        }
        if (now.Connected != pad.Connected || (now.Connected && now.Name != pad.Name))
        {
            if (pad.Connected) engine.Log.Info($"Game pad disconnected: {pad.Name}.");
            if (now.Connected) engine.Log.Info($"Game pad connected: {now.Name}.");
            if (!now.Connected || !pad.Connected) padBefore = default;
        }
        pad = now;
        if (pad.Connected && ((pad.Buttons & ~padBefore.Buttons) != 0 || pad.LeftStick.Length() > 0.5f)) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>The pointer is a mouse (the desktop window's), not a finger on a touch screen: what the window last
    /// saw go down. The texts that say how to play say "click" for a mouse.</summary>
    public bool PointerIsMouse { get; set; }

    /// <summary>The frame in which the player last pressed, held or moved anything (−1: not yet).</summary>
    public int LastInputFrame { get; private set; } = -1;

    // ---- the device last used -----------------------------------------------------------------------

    /// <summary>What the player last pressed or moved: the mouse or a finger, the keyboard, or a pad (the texts that
    /// say how to play follow it).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    // ---- frame ----------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        keysThisFrame.Clear();
        keysThisFrame.AddRange(keysIncoming);
        keysIncoming.Clear();
        keysHeld.Clear();
        keysHeld.UnionWith(keysHeldNext);
        if (keysThisFrame.Count > 0) LastDevice = InputDevice.Keyboard;
        ReadPad();
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].Poll(this); }
            catch (Exception e) { engine.Log.Error($"Touch source {sources[i].GetType().Name} failed: {e.Message}"); }
        }
        for (int i = 0; i < incoming.Count; i++) if (incoming[i].Kind == PointerEventKind.Down) { LastDevice = InputDevice.Pointer; break; }
        if (keysThisFrame.Count > 0 || keysHeld.Count > 0 || incoming.Count > 0 || AnyTouchDown || pad.Buttons != padBefore.Buttons || pad.LeftStick != padBefore.LeftStick)
            LastInputFrame = engine.Time.FrameCount;

        // Touches that ended last frame are gone; the others are stationary until an event says otherwise.
        int w = 0;
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            if (!t.IsDown) continue;
            touches[w++] = new Touch(t.FingerId, t.Position, Vec2.Zero, TouchPhase.Stationary, t.StartPosition);
        }
        touchCount = w;

        pending.AddRange(incoming);
        incoming.Clear();
        blocked.Clear();
        int keep = 0;
        for (int e = 0; e < pending.Count; e++)
        {
            var ev = pending[e];
            if (blocked.Contains(ev.FingerId) || !Apply(ev)) { pending[keep++] = ev; if (!blocked.Contains(ev.FingerId)) blocked.Add(ev.FingerId); }
        }
        pending.RemoveRange(keep, pending.Count - keep);

        engine.Ui.ProcessTouches();
    }

    internal void EndFrame() { }

    /// <summary>Applies one event to this frame's touches; false when it has to wait for the next frame.</summary>
    bool Apply(in PointerEvent ev)
    {
        int i = IndexOf(ev.FingerId);
        switch (ev.Kind)
        {
            case PointerEventKind.Down:
                if (i >= 0)
                {
                    if (!touches[i].IsDown) return false;                 // ended this frame: the new touch begins next frame
                    if (touches[i].Phase == TouchPhase.Began) return false;
                    return Apply(new PointerEvent(PointerEventKind.Move, ev.FingerId, ev.Position)); // already down: a move
                }
                if (touchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
                touches[touchCount++] = new Touch(ev.FingerId, ev.Position, Vec2.Zero, TouchPhase.Began, ev.Position);
                return true;
            case PointerEventKind.Move:
            {
                if (i < 0) return true;                                   // no such finger: dropped
                var t = touches[i];
                if (t.Phase != TouchPhase.Stationary && t.Phase != TouchPhase.Moved) return false;
                if (ev.Position == t.Position) return true;
                touches[i] = new Touch(t.FingerId, ev.Position, t.DeltaPosition + (ev.Position - t.Position), TouchPhase.Moved, t.StartPosition);
                return true;
            }
            case PointerEventKind.Up:
            case PointerEventKind.Cancel:
            {
                if (i < 0) return true;
                var t = touches[i];
                if (t.Phase != TouchPhase.Stationary && t.Phase != TouchPhase.Moved) return false;
                var pos = ev.HasPosition ? ev.Position : t.Position;
                touches[i] = new Touch(t.FingerId, pos, t.DeltaPosition + (pos - t.Position),
                    ev.Kind == PointerEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled, t.StartPosition);
                return true;
            }
        }
        return true;
    }

    int IndexOf(int fingerId)
    {
        for (int i = 0; i < touchCount; i++) if (touches[i].FingerId == fingerId) return i;
        return -1;
    }
}
