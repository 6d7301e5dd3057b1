using System.Diagnostics;

namespace Timberholm.Host;

/// <summary>
/// The host's clock: the one source of wall-clock date and real time. Game and host code never read
/// the system clock directly; tests use <see cref="ManualClock"/> and move it.
/// </summary>
public interface IClock
{
    /// <summary>The current local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The real system clock, used by the game executable.</summary>
public sealed class SystemClock : IClock
{
    readonly DateTime startUtc;
    readonly Stopwatch watch = Stopwatch.StartNew();

    public SystemClock()
    {
#pragma warning disable RS0030 // the one sanctioned read of the system clock
        startUtc = DateTime.UtcNow;
#pragma warning restore RS0030
    }

    public DateTime UtcNow => startUtc + watch.Elapsed;
    public DateTime LocalNow => UtcNow.ToLocalTime();
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localNow) { LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local); }
    public DateTime LocalNow { get; private set; }
    public DateTime UtcNow => LocalNow.ToUniversalTime();
    public void Advance(TimeSpan span) => LocalNow += span;
    public void Set(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);
}

/// <summary>
/// Frame timing of one engine. All values are in seconds. Scaled time (<see cref="DeltaTime"/>, <see cref="GameTime"/>)
/// stands still while <see cref="TimeScale"/> is 0; real time keeps running.
/// </summary>
public sealed class GameTime
{
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled time since start-up (sum of <see cref="DeltaTime"/>).</summary>
    public float GameTimeSeconds => (float)gameTime;
    /// <summary>Real time since start-up (sum of unscaled frame steps).</summary>
    public float RealTimeSinceStartup => (float)realTime;
    /// <summary>Scaled time since the last single-mode scene load.</summary>
    public float TimeSinceLevelLoad => (float)(gameTime - levelLoadTime);
    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public int FrameCount { get; private set; }
    /// <summary>Multiplier of scaled time; 0 suspends it.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0 ? 0 : value; }
    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The most scaled time one frame may cover, so that a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Wanted frames per second (the window paces itself by it; headless runs ignore it).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>True while the fixed-step phase runs (then <see cref="DeltaTime"/> reads the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    double gameTime, realTime, levelLoadTime;
    float timeScale = 1f;
    float frameDelta;

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        realTime += unscaledDt;
        float scaled = MathF.Min(unscaledDt, MaximumDeltaTime) * timeScale;
        frameDelta = scaled;
        DeltaTime = scaled;
        gameTime += scaled;
    }

    internal void EnterFixed() { InFixedStep = true; DeltaTime = FixedDeltaTime; }
    internal void LeaveFixed() { InFixedStep = false; DeltaTime = frameDelta; }
    internal void MarkLevelLoaded() => levelLoadTime = gameTime;
    internal float FrameScaledDelta => frameDelta;
}
