using System.Globalization;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>How the window runs. Sizes of 0 fit a 9:16 portrait window to the screen.</summary>
public sealed class WindowOptions
{
    public string Title = "Timberholm";
    public int Width, Height;
    /// <summary>Fixed frame step in seconds (repeatable runs); null: the measured real frame time.</summary>
    public float? FixedDt;
    /// <summary>Ends the run after this many frames.</summary>
    public int? Frames;
    /// <summary>Ends the run after this many seconds of real time since start-up (frames × step with a fixed step).</summary>
    public float? Seconds;
    /// <summary>Screenshots to write when the real time since start-up reaches their time.</summary>
    public List<(float time, string path)> Screenshots = new();
    /// <summary>Multi-sample anti-aliasing of the 3-D scene (the render settings' sample count, at every render scale).</summary>
    public bool Msaa = true;
    /// <summary>Draws as fast as possible instead of at the target frame rate (benchmarks).</summary>
    public bool Unthrottled;
    /// <summary>Folder of the content, whose texts decide the glyphs the font atlas starts with.</summary>
    public string ContentFolder;
    /// <summary>Lets the game open web addresses with the desktop's opener (the game's own window); otherwise they
    /// are only recorded, as in headless runs and tests.</summary>
    public bool OpenUrls;
    /// <summary>Puts the window where the preferences say the last run left it, and keeps its place, size and
    /// full-screen state there when it closes (the game's own window, when no size is asked for).</summary>
    public bool RememberPlacement;
    /// <summary>A PNG for the window's icon (null: the desktop's default).</summary>
    public string IconFile;
    /// <summary>Where the window's start notes its parts as they end; the summary is logged with the first frame.</summary>
    public StartupTimeline Timeline;
    /// <summary>Called after every frame has been drawn (tests and benchmarks).</summary>
    public Action<Engine, FrameInfo> AfterFrame;

    /// <summary>Parses "TIME:PATH" (seconds, then a file path; the path may itself contain ':').</summary>
    public static bool TryParseScreenshot(string text, out (float time, string path) shot, out string error)
    {
        shot = default; error = null;
        int colon = text?.IndexOf(':') ?? -1;
        if (colon <= 0 || colon == text.Length - 1) { error = $"'{text}' is not TIME:PATH"; return false; }
        if (!float.TryParse(text[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || float.IsNaN(t))
        { error = $"'{text[..colon]}' is not a time in seconds"; return false; }
        shot = (t, text[(colon + 1)..]);
        return true;
    }
}

/// <summary>Figures of the frame just drawn.</summary>
public readonly struct FrameInfo
{
    public readonly int Frame;
    public readonly double FrameSeconds;
    public readonly SceneStats Scene;
    /// <summary>Milliseconds in <c>engine.Step</c>, and in drawing up to the present (GL command submission and, with
    /// software GL, vertex work); the rest of the frame is rasterising, presenting and waiting for the frame rate.</summary>
    public readonly double StepMs, DrawMs;
    public FrameInfo(int frame, double frameSeconds, SceneStats scene, double stepMs = 0, double drawMs = 0)
    { Frame = frame; FrameSeconds = frameSeconds; Scene = scene; StepMs = stepMs; DrawMs = drawMs; }
}

/// <summary>What a finished window run measured.</summary>
public sealed class WindowRunResult
{
    public int ExitCode;
    public int Frames;
    /// <summary>Seconds from entering <see cref="WindowRunner.Run"/> to the end of the first drawn frame.</summary>
    public double StartupSeconds;
    /// <summary>Seconds from the start of the process to the end of the first drawn frame.</summary>
    public double ProcessStartupSeconds;
    /// <summary>Mean frames per second after the first 30 frames.</summary>
    public double AverageFps;
    /// <summary>Seconds the last frame took, from the end of the one before.</summary>
    public double LastFrameSeconds;
    public List<string> ScreenshotsWritten = new();
}
