/*
 * Steps a real engine with frames of chosen length and checks how DynamicResolutionManager turns
 * the measured rate into render-buffer factors. The constructor gives each test its own engine,
 * save container and manager; Frames feeds in a rate, and Applied reads back the factors and the
 * number of changes. The control counts frames, so each expected value depends on exactly how many
 * were stepped before it.
 */
namespace Timberholm.Game.Tests;

/// <summary>
/// The scene's resolution following the measured frame rate: frames of chosen lengths stepped through an engine, the
/// applied render-buffer factors read back from the host.
/// </summary>
public sealed class DynamicResolutionTests : IDisposable
{
    readonly Engine engine;
    readonly DynamicResolutionManager drm;

    public DynamicResolutionTests()
    {
        engine = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        // The container is static, so a new one keeps the switch set by one test from reaching the
        // next.
        SaveManager.saveContainer = new SaveContainer();
        drm = engine.CreateObject("DynamicResolution").AddComponent<DynamicResolutionManager>();
    }

    public void Dispose()
    {
        engine.Dispose();
    }

    RenderSettings Applied => engine.Render.Settings;

    void Frames(int n, float fps) { for (int i = 0; i < n; i++) engine.Step(1f / fps); }

    [Fact]
    public void ASustainedLowRateHalvesBothScalesInTenFramesAndHoldsThere()
    {
        // The first four frames are not recorded, so 24 stepped frames leave 20 durations.
        Frames(4, 30);
        Assert.Empty(drm.framesDurations2);
        Frames(20, 30);
        Assert.Equal(20, drm.framesDurations2.Count);
        Assert.Equal(1f, Applied.WidthScaleFactor);

        // The 21st duration gives the first average: every frame below 45 lowers by 0.05.
        Frames(1, 30);
        Assert.Equal((0.95f, 0.95f), (Applied.WidthScaleFactor, Applied.HeightScaleFactor));
        // Nine more steps of 0.05 take 0.95 down to 0.5, the floor.
        Frames(9, 30);
        Assert.Equal((0.5f, 0.5f), (Applied.WidthScaleFactor, Applied.HeightScaleFactor));
        Assert.Equal(10, Applied.Changes);
        Frames(100, 30);
        Assert.Equal(10, Applied.Changes);
        Assert.Equal(60, drm.framesDurations2.Count);
        // A call at the limit changes nothing but restarts the wait.
        Assert.Equal(engine.Time.FrameCount, drm.lastFrameChange);
    }

    [Fact]
    public void HeadroomRaisesTheScaleOnceEverySixtyOneFrames()
    {
        drm.ChangeDynamicResolution(-1f); // at frame 0: the wait starts there
        Assert.Equal(0.5f, Applied.WidthScaleFactor);
        var raised = new List<int>();
        float last = Applied.WidthScaleFactor;
        for (int i = 0; i < 250; i++)
        {
            Frames(1, 120);
            if (Applied.WidthScaleFactor != last) { raised.Add(engine.Time.FrameCount); last = Applied.WidthScaleFactor; }
        }
        // A raise waits until more than 60 frames have passed since the last change; four raises
        // of 0.05 take 0.5 to 0.7.
        Assert.Equal(new[] { 61, 122, 183, 244 }, raised);
        Assert.Equal((0.7f, 0.7f), (Applied.WidthScaleFactor, Applied.HeightScaleFactor));
    }

    // The band between the two thresholds, its edges included, leaves the scale alone.
    [Theory]
    [InlineData(45f, 1f)]
    [InlineData(55f, 0.5f)]
    [InlineData(50f, 0.75f)]
    public void RatesAtTheThresholdsChangeNothing(float fps, float start)
    {
        // The argument is a change from the initial 1, so 0.5 passes -0.5. At 45 the scale starts
        // at its top and at 55 at its floor, where a wrong lowering or raise would show.
        drm.ChangeDynamicResolution(start - 1f);
        int changes = Applied.Changes;
        Frames(300, fps);
        Assert.Equal(changes, Applied.Changes);
        Assert.Equal(start, Applied.WidthScaleFactor);
        Assert.Equal((int)fps, drm.LastAverage);
    }

    [Fact]
    public void TheSwitchStopsTheControlAndSwitchingItOffRestoresFullResolution()
    {
        // Lowering begins at the 25th frame, so 30 frames leave the scale at 0.7.
        Frames(30, 30);
        Assert.True(Applied.WidthScaleFactor < 1f);
        drm.DisableDynamicResolution(true);
        Assert.Equal((1f, 1f), (Applied.WidthScaleFactor, Applied.HeightScaleFactor));
        SaveManager.saveContainer.debugInfo.disableDynamicResolution = true;
        int changes = Applied.Changes;
        // 20 a second is far below 45, so only the saved switch holds the scale at 1.
        Frames(100, 20);
        Assert.Equal(changes, Applied.Changes);
        drm.DisableDynamicResolution(false);
        Assert.Equal(changes, Applied.Changes);
    }

    [Fact]
    public void TheFrameDataTextShowsTheScaledPixelsRoundedUp()
    {
        engine.Screen.Resize(1080, 2340);
        Applied.ResizeBuffers(0.75f, 0.75f);
        Assert.Equal("58 FPS\nScale: 1.000x1.000\nResolution: 810x1755\nScaleFactor: 0.750x0.750", drm.FrameDataText(58));
    }
}
