/*
 * Drives a Controller through a small 540 x 960 engine and checks which touch events it raises, in
 * what order and at what positions. The constructor subscribes a journal to the four static
 * events, so a test presses, moves or lifts a pointer, steps the engine, and compares the lines
 * that Take returns. Events come only after ToggleInput(true), which stands for the start of a
 * game. Positions are reported as fractions of the screen, whereas the input is fed in pixels.
 */
using System.Collections.Generic;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The touch controller fed through the host's touches, with a journal of its four events.</summary>
public class ControllerTests : IDisposable
{
    readonly Engine e;
    readonly Controller c;
    readonly List<string> journal = new();
    const int W = 540, H = 960;

    public ControllerTests()
    {
        e = new Engine(new EngineOptions { ScreenWidth = W, ScreenHeight = H, Log = new Log { EchoToStderr = false } });
        c = e.CreateObject("Controller").AddComponent<Controller>();
        // Measured in fractions of the screen, like the reported positions; the anchor values
        // expected below follow from this 0.1.
        c.maxDistanceStartToDrag = 0.1f;
        Controller.OnTouchEnter += p => journal.Add($"enter {F(p)}");
        Controller.OnTouchDrag += p => journal.Add($"drag {F(p)}");
        Controller.OnTouchRelease += p => journal.Add($"release {F(p)}");
        Controller.OnStartPosChanged += p => journal.Add($"anchor {F(p)}");
        e.Step(1 / 60f);
    }

    public void Dispose() { e.Dispose(); }

    /// <summary>
    /// Three decimals hide float rounding, and the invariant culture keeps the decimal point
    /// whatever the machine's language, so the lines can be compared as text.
    /// </summary>
    static string F(Vec2 p) => $"{p.X.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)},{p.Y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}";
    /// <summary>
    /// Turns screen fractions into the pixels the input takes: (0.5, 0.5) becomes (270, 480).
    /// </summary>
    static Vec2 Px(float x, float y) => new(x * W, y * H);
    void Step(int n = 1) { for (int i = 0; i < n; i++) e.Step(1 / 60f); }
    /// <summary>
    /// Copies before clearing, since handing out the journal itself would give the caller an
    /// emptied list.
    /// </summary>
    List<string> Take() { var l = new List<string>(journal); journal.Clear(); return l; }

    [Fact]
    public void BeforeTheGameStartsTouchesRaiseNothing()
    {
        e.Input.PointerDown(0, Px(0.5f, 0.5f));
        Step(3);
        e.Input.PointerUp(0);
        Step(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void HeldFingerDragsEveryFrameAndTheAnchorFollowsAtItsMaximumDistance()
    {
        c.ToggleInput(true);
        e.Input.PointerDown(0, Px(0.5f, 0.5f));
        Step();
        Assert.Equal(new[] { "enter 0.5,0.5" }, Take());
        Step(2);
        Assert.Equal(new[] { "drag 0.5,0.5", "drag 0.5,0.5" }, Take());   // held still: a drag per frame, same place
        e.Input.PointerMove(0, Px(0.55f, 0.5f));
        Step();
        Assert.Equal(new[] { "drag 0.55,0.5" }, Take());                   // within reach: the anchor stays
        // The finger is now 0.3 from the anchor at (0.5, 0.5), over the limit of 0.1, so the
        // anchor must move to 0.8 − 0.1 = 0.7.
        e.Input.PointerMove(0, Px(0.5f, 0.8f));
        Step();
        Assert.Equal(new[] { "anchor 0.5,0.7", "drag 0.5,0.8" }, Take());  // pulled before the drag, 0.1 behind the finger
        Assert.Equal(0.1f, Vec2.Distance(c.startMousePos, new Vec2(0.5f, 0.8f)), 4);
        e.Input.PointerUp(0, Px(0.9f, 0.9f));
        Step();
        Assert.Equal(new[] { "release 0.5,0.8" }, Take());                 // the last drag's position, not the lift's
    }

    [Fact]
    public void ASecondFingerIsIgnoredAndNotAdoptedLater()
    {
        c.ToggleInput(true);
        e.Input.PointerDown(0, Px(0.2f, 0.2f));
        Step();
        e.Input.PointerDown(1, Px(0.8f, 0.8f));
        Step();
        e.Input.PointerMove(1, Px(0.7f, 0.7f));
        Step();
        Assert.DoesNotContain(journal, j => j.Contains("0.7") || j.Contains("0.8"));
        e.Input.PointerUp(0);
        Step();
        // Drops the first finger's events, so that the next check sees only what the finger still
        // down might raise.
        Take();
        e.Input.PointerMove(1, Px(0.6f, 0.6f));
        Step(3);
        Assert.Empty(Take());
        e.Input.PointerUp(1);
        Step();
        // A new press is taken up whatever its pointer number: here 2, after 0 and 1 have lifted.
        e.Input.PointerDown(2, Px(0.3f, 0.4f));
        Step();
        Assert.Equal(new[] { "enter 0.3,0.4" }, Take());
    }

    [Fact]
    public void VanishedTouchesAndTheGameEndEndTheTouchOnce()
    {
        c.ToggleInput(true);
        e.Input.PointerDown(0, Px(0.5f, 0.5f));
        Step(2);
        Take();
        c.ToggleInput(false);
        // No step comes between: ToggleInput(false) itself raises the release, at the last known
        // position.
        Assert.Equal(new[] { "release 0.5,0.5" }, Take());
        Step(3);
        Assert.Empty(Take());            // still down, but nothing more until a new touch in the next game
        e.Input.PointerUp(0);
        Step();
        c.ToggleInput(true);
        e.Input.PointerDown(3, Px(0.1f, 0.1f));
        Step();
        // A cancelled touch ends like a lifted one, with a single release. No drag is expected, as
        // the cancel comes before the second frame.
        e.Input.PointerCancel(3);
        Step();
        Assert.Equal(new[] { "enter 0.1,0.1", "release 0.1,0.1" }, Take());
    }

    [Fact]
    public void RenderScaleDoesNotMoveTheReportedPositions()
    {
        c.ToggleInput(true);
        e.Input.PointerDown(0, Px(0.25f, 0.75f));
        Step(2);
        // Halves the render buffers under a held finger. The next drag must still read 0.25,0.75,
        // because positions are fractions of the screen and not of the buffer.
        e.Render.Settings.ResizeBuffers(0.5f, 0.5f);
        Step();
        Assert.Equal(new[] { "enter 0.25,0.75", "drag 0.25,0.75", "drag 0.25,0.75" }, Take());
    }

    /// <summary>
    /// Both rows look back 0.25 s: 15 frames at 1/60 s, or 250 at 1/1000 s, which the 60-entry
    /// history cuts to entry 59.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 15)]
    [InlineData(1 / 1000f, 250)]   // more frames than the history holds: the oldest entry
    public void SwipeAmplitudeLooksBackDurationSwipe(float dt, int framesBack)
    {
        c.ToggleInput(true);
        e.Input.PointerDown(0, Px(0, 0));
        e.Step(dt);
        // The finger moves one pixel a frame, so the amplitude in pixels equals the number of
        // frames looked back: 15 / 540 in the first case and 59 / 540 in the second.
        for (int i = 1; i <= 80; i++) { e.Input.PointerMove(0, new Vec2(i, 0)); e.Step(dt); }
        // Entry k holds the position of k frames ago: x = 80 − k pixels.
        int k = Math.Min(framesBack, c.currentMousePos.Length - 1);
        Assert.Equal(60, c.currentMousePos.Length);
        Assert.Equal(k / (float)W, c.GetMouseAmplitude().X, 5);
    }
}
