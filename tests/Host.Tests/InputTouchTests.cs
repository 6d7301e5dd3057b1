/*
 * Checks how raw pointer calls and mouse state become touches that game code reads once per frame.
 * Tests queue PointerDown, PointerMove, PointerUp or Tap, then call Step, which works out the
 * touches for that frame. A finger's begin and end never share a frame, and a finished touch stays
 * visible for one frame before it goes. FakeMouse drives the same path through MouseTouchSource.
 */
namespace Timberholm.Host.Tests;

public class InputTouchTests
{
    static Engine NewEngine() => new(new EngineOptions { Log = new Log { EchoToStderr = false } });

    /// <summary>
    /// Lists touches in index order as finger:phase, for example "0:Ended,1:Stationary"; no touches
    /// give an empty string.
    /// </summary>
    static string Phases(Engine e)
    {
        var parts = new List<string>();
        for (int i = 0; i < e.Input.TouchCount; i++) { var t = e.Input.GetTouch(i); parts.Add($"{t.FingerId}:{t.Phase}"); }
        return string.Join(",", parts);
    }

    [Fact]
    public void QuickTapInOneFrameIsBeganThenEndedThenGone()
    {
        using var e = NewEngine();
        e.Input.PointerDown(0, new Vec2(100, 200));
        // Both calls come before the first Step, so the end has to wait a frame; otherwise code
        // that looks once per frame would miss the tap.
        e.Input.PointerUp(0, new Vec2(100, 200));
        e.Step(1 / 60f);
        Assert.Equal("0:Began", Phases(e));
        Assert.Equal(new Vec2(100, 200), e.Input.GetTouch(0).Position);
        e.Step(1 / 60f);
        Assert.Equal("0:Ended", Phases(e));
        e.Step(1 / 60f);
        Assert.Equal("", Phases(e));
    }

    [Fact]
    public void DragReportsMovesWithDeltasStationaryFramesAndTheEnd()
    {
        using var e = NewEngine();
        // Finger 3 is still read with GetTouch(0) below, because that index is a place in the list
        // and not a finger id.
        e.Input.PointerDown(3, new Vec2(10, 10));
        e.Step(1 / 60f);
        e.Input.PointerMove(3, new Vec2(20, 15));
        e.Input.PointerMove(3, new Vec2(30, 20));  // two moves in one frame add up
        e.Step(1 / 60f);
        var t = e.Input.GetTouch(0);
        // The delta runs from the last frame's position, 10,10 to 30,20, which is 20,10;
        // StartPosition stays where the finger went down.
        Assert.Equal((TouchPhase.Moved, new Vec2(30, 20), new Vec2(20, 10), new Vec2(10, 10)), (t.Phase, t.Position, t.DeltaPosition, t.StartPosition));
        e.Step(1 / 60f);
        t = e.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Stationary, Vec2.Zero), (t.Phase, t.DeltaPosition));
        // No position is given here, so the touch ends where it last was.
        e.Input.PointerUp(3);
        e.Step(1 / 60f);
        t = e.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vec2(30, 20)), (t.Phase, t.Position));
    }

    [Fact]
    public void CancelEndsTheTouchAsCanceled()
    {
        using var e = NewEngine();
        e.Input.PointerDown(0, new Vec2(5, 5));
        e.Step(1 / 60f);
        e.Input.PointerCancel(0);
        e.Step(1 / 60f);
        Assert.Equal("0:Canceled", Phases(e));
        e.Step(1 / 60f);
        Assert.Equal(0, e.Input.TouchCount);
    }

    [Fact]
    public void FingersKeepTheirIdsAndOrder()
    {
        using var e = NewEngine();
        e.Input.PointerDown(0, new Vec2(1, 1));
        e.Step(1 / 60f);
        e.Input.PointerDown(1, new Vec2(2, 2));
        e.Step(1 / 60f);
        Assert.Equal("0:Stationary,1:Began", Phases(e));
        e.Input.PointerUp(0);
        e.Step(1 / 60f);
        Assert.Equal("0:Ended,1:Stationary", Phases(e));
        e.Step(1 / 60f);
        // Once finger 0 has gone, finger 1 moves to index 0 but keeps its id, so code that follows
        // one finger should use TryGetTouch.
        Assert.Equal("1:Stationary", Phases(e));
        Assert.True(e.Input.TryGetTouch(1, out var t) && t.Position == new Vec2(2, 2));
        Assert.False(e.Input.TryGetTouch(0, out _));
    }

    [Fact]
    public void DoubleClickInOneFrameBecomesTwoTapsOverFourFrames()
    {
        using var e = NewEngine();
        var p = new Vec2(50, 50);
        // Both taps use finger 0, so the second waits until the first has ended: four phases, one
        // per frame.
        e.Input.Tap(p);
        e.Input.Tap(p);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { e.Step(1 / 60f); seen.Add(Phases(e)); }
        Assert.Equal(new[] { "0:Began", "0:Ended", "0:Began", "0:Ended", "" }, seen);
    }

    /// <summary>
    /// Replaces the real mouse with fields that a test sets before each Step.
    /// </summary>
    sealed class FakeMouse : MouseTouchSource
    {
        public bool Held, Pressed, Released, Tracking = true;
        public Vec2 Pos;
        /// <summary>
        /// Pressed and Released report a change since the last poll and are cleared after one use,
        /// or each frame would look like a new click. Held and Tracking are states and stay until
        /// the test changes them.
        /// </summary>
        public override void Poll(InputSystem input) { Feed(input, Held, Pressed, Released, Pos, Tracking); Pressed = Released = false; }
    }

    [Fact]
    public void MouseClickBetweenTwoPollsIsStillATap()
    {
        using var e = NewEngine();
        var mouse = new FakeMouse { Pos = new Vec2(40, 60) };
        e.Input.AddSource(mouse);
        mouse.Pressed = mouse.Released = true;   // pressed and released, not held at poll time
        e.Step(1 / 60f);
        Assert.Equal("0:Began", Phases(e));
        e.Step(1 / 60f);
        Assert.Equal("0:Ended", Phases(e));
    }

    [Fact]
    public void MouseHoldDragAndFocusLoss()
    {
        using var e = NewEngine();
        // A real press sets both flags in the first poll; from then on Held alone keeps the drag
        // going.
        var mouse = new FakeMouse { Pos = new Vec2(10, 10), Held = true, Pressed = true };
        e.Input.AddSource(mouse);
        e.Step(1 / 60f);
        mouse.Pos = new Vec2(20, 10);
        e.Step(1 / 60f);
        Assert.Equal((TouchPhase.Moved, new Vec2(10, 0)), (e.Input.GetTouch(0).Phase, e.Input.GetTouch(0).DeltaPosition));
        // Losing track of the mouse cancels the touch even though the button is still held.
        mouse.Tracking = false;
        e.Step(1 / 60f);
        Assert.Equal("0:Canceled", Phases(e));
        mouse.Tracking = true;          // button still held when focus returns: no new touch until a new press
        e.Step(1 / 60f);
        Assert.Equal("", Phases(e));
    }
}
