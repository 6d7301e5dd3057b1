namespace Timberholm.Host;

/// <summary>When a run ends: after a number of frames, or once the real time since start-up reaches a number of
/// seconds. Shared by the headless loop and the window, so that both stop at the same frame for the same limits.</summary>
public readonly struct RunLimits
{
    public readonly int? Frames;
    public readonly float? Seconds;

    public RunLimits(int? frames, float? seconds) { Frames = frames; Seconds = seconds; }

    public bool None => Frames == null && Seconds == null;

    /// <summary>True when the run has done what it was asked to. <paramref name="step"/> is the fixed frame step (0 when
    /// frames take the time they take): a time limit half a step away counts as reached, so that a limit that is a
    /// whole number of steps is not missed by rounding, nor overshot by one frame.</summary>
    public bool Reached(GameTime time, float step = 0)
    {
        if (Frames is int f && time.FrameCount >= f) return true;
        if (Seconds is float s && time.RealTimeSinceStartup >= s - MathF.Max(step * 0.5f, 1e-5f)) return true;
        return false;
    }
}
