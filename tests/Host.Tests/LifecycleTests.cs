namespace Timberholm.Host.Tests;

public class LifecycleSmoke
{
    [Fact]
    public void EngineSteps() { using var e = new Engine(); e.StepFrames(3); Assert.Equal(3, e.Time.FrameCount); }
}
