/*
 * Checks how key and pad input set between frames shows up in the frame that follows. A test makes
 * its own engine with NewEngine, feeds it through the key methods or a SimulatedPad set as
 * PadSource, calls StepFrames so that the input is taken in, and then reads the result. Down
 * queries hold for one frame, held ones until release.
 */
namespace Timberholm.Host.Tests;

/// <summary>Keys and a game pad as the input system reports them to the game.</summary>
public class InputKeysAndPadTests
{
    static Engine NewEngine() => new(new EngineOptions { Log = new Log { EchoToStderr = false } });

    [Fact]
    public void APressIsReportedForOneFrameAndAHeldKeyUntilItIsLetGo()
    {
        using var e = NewEngine();
        e.Input.PressKey(Keys.W);
        // PressKey stands for the single press and HoldKey for the key staying down, which is what
        // the second frame still sees.
        e.Input.HoldKey(Keys.W, true);
        e.StepFrames(1);
        Assert.True(e.Input.GetKeyDown(Keys.W));
        Assert.True(e.Input.GetKey(Keys.W));
        Assert.Equal(InputDevice.Keyboard, e.Input.LastDevice);
        e.StepFrames(1);
        Assert.False(e.Input.GetKeyDown(Keys.W));
        Assert.True(e.Input.GetKey(Keys.W));
        e.Input.ReleaseAllKeys();
        e.StepFrames(1);
        Assert.False(e.Input.GetKey(Keys.W));
    }

    /// <summary>
    /// Half strength at 0.59 puts the edge of the dead zone at 0.18, as 0.18 + 0.82 / 2 = 0.59. The
    /// stick at (0.8, 0.8) has length 1.13 and is held to 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]                          // inside the dead zone: nothing
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.59f, 0f, 0.5f)]                       // halfway past the dead zone: half
    [InlineData(0.8f, 0.8f, 1f)]                        // beyond the circle: no more than full
    public void TheStickIsStretchedPastItsDeadZone(float x, float y, float length)
    {
        using var e = NewEngine();
        var pad = new SimulatedPad();
        pad.Set(new Vec2(x, y));
        e.Input.PadSource = pad;
        e.StepFrames(1);
        Assert.Equal(length, e.Input.PadStick.Length(), 2);
        // Stretching must keep the direction. A zero stick has none, and normalizing it would give
        // NaN.
        if (length > 0) Assert.Equal(Vec2.Normalize(new Vec2(x, y)).X, Vec2.Normalize(e.Input.PadStick).X, 3);
    }

    [Fact]
    public void TheDpadSteersAsAUnitDirectionAndButtonsGoDownOnce()
    {
        using var e = NewEngine();
        var pad = new SimulatedPad();
        e.Input.PadSource = pad;
        pad.Set(Vec2.Zero, PadButtons.DpadUp | PadButtons.DpadRight | PadButtons.A);
        e.StepFrames(1);
        Assert.Equal(1f, e.Input.PadStick.Length(), 3);
        // Up and right together would be (1, 1) with length 1.41; scaled to length 1, each part is
        // about 0.707.
        Assert.True(e.Input.PadStick.X > 0.7f && e.Input.PadStick.Y > 0.7f);
        Assert.True(e.Input.GetPadButtonDown(PadButtons.A));
        Assert.Equal(InputDevice.Gamepad, e.Input.LastDevice);
        e.StepFrames(1);
        Assert.False(e.Input.GetPadButtonDown(PadButtons.A));
        Assert.True(e.Input.GetPadButton(PadButtons.A));
    }

    [Fact]
    public void RumbleReachesOnlyAConnectedPadAndIsKeptInRange()
    {
        using var e = NewEngine();
        var pad = new SimulatedPad();
        e.Input.PadSource = pad;
        e.StepFrames(1);
        e.Input.Rumble(1, 1, 1);
        Assert.Empty(pad.Rumbles);
        pad.Connect();
        e.StepFrames(1);
        e.Input.Rumble(2f, -1f, 0.1f);
        // One entry only: the call made before Connect was dropped and not kept for later. 2 is
        // cut to 1 and -1 raised to 0.
        Assert.Equal(new[] { (1f, 0f, 0.1f) }, pad.Rumbles);
    }

    [Fact]
    public void APadGoneBetweenTwoFramesLeavesNoButtonHeld()
    {
        using var e = NewEngine();
        var pad = new SimulatedPad();
        e.Input.PadSource = pad;
        pad.Set(new Vec2(1, 0), PadButtons.Start);
        e.StepFrames(1);
        pad.Disconnect();
        // This frame without a pad clears the held button, so Start counts as newly pressed below.
        e.StepFrames(1);
        Assert.False(e.Input.GetPadButton(PadButtons.Start));
        Assert.Equal(Vec2.Zero, e.Input.PadStick);
        pad.Connect();
        pad.Set(Vec2.Zero, PadButtons.Start);
        e.StepFrames(1);
        Assert.True(e.Input.GetPadButtonDown(PadButtons.Start), "a button held while the pad came back is a new press");
    }
}
