using System.Globalization;
using Fernkit;

/// <summary>
/// Keeps the game near its frame rate on a slow machine: the 3-D scene is drawn at a lower resolution while the
/// average of the last 60 frames is below 45 per second, and brought back up when there is headroom above 55.
/// The interface is always drawn at full resolution. The debug console can switch the control off.
/// </summary>
public class DynamicResolutionManager : Component
{
    public const int Window = 60, FirstRecordedFrame = 5, MinSamples = 21;
    public const int LowFps = 45, HighFps = 55;
    public const float Step = 0.05f, MinScale = 0.5f, MaxScale = 1f;

    public static DynamicResolutionManager Instance { get => GameContext.Current.DynamicResolution; set => GameContext.Current.DynamicResolution = value; }

    [NonSerialized] public float m_widthScale = 1f;
    [NonSerialized] public float m_heightScale = 1f;
    [NonSerialized] public int lastFrameChange;
    [NonSerialized] public List<float> framesDurations2 = new(Window);

    /// <summary>The last average frame rate measured (−1 until there are enough frames).</summary>
    public int LastAverage { get; private set; } = -1;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // The next scene starts at full resolution.
        Engine.Render.Settings.ResizeBuffers(1f, 1f);
    }

    protected override void OnUpdate() => UpdateResolution();

    /// <summary>One frame of the control: measure, lower or raise the scale, write the frame data when asked.</summary>
    public void UpdateResolution()
    {
        int a = GetAverageFramerate();
        LastAverage = a;
        if (a == -1) return;
        var d = DebugSwitches.Saved;
        if (!d.disableDynamicResolution)
        {
            if (a < LowFps) ChangeDynamicResolution(-Step);
            else if (Engine.Time.FrameCount > lastFrameChange + Window && a > HighFps) ChangeDynamicResolution(Step);
        }
        if (d.showFrameData) HudLink.SetFrameDataText(FrameDataText(a));
    }

    /// <summary>Back to full resolution when the control is switched off; switching it on again needs nothing, the switch is read every frame.</summary>
    public void DisableDynamicResolution(bool b)
    {
        if (b) ChangeDynamicResolution(1f);
    }

    /// <summary>The rolling average frame rate, or −1 while too few frames are recorded.</summary>
    public int GetAverageFramerate()
    {
        int frame = Engine.Time.FrameCount;
        if (frame < FirstRecordedFrame) return -1;
        float duration = Engine.Time.UnscaledDeltaTime;
        if (framesDurations2.Count < Window) framesDurations2.Add(duration);
        else framesDurations2[frame % Window] = duration;
        if (framesDurations2.Count < MinSamples) return -1;
        float sum = 0f;
        for (int i = 0; i < framesDurations2.Count; i++) sum += framesDurations2[i];
        if (sum <= 0f) return -1;
        return (int)Math.Round(framesDurations2.Count / (double)sum, MidpointRounding.ToEven);
    }

    public void ChangeDynamicResolution(float scaleIncrement)
    {
        float oldW = m_widthScale, oldH = m_heightScale;
        m_heightScale = Snap(Math.Clamp(m_heightScale + scaleIncrement, MinScale, MaxScale));
        m_widthScale = Snap(Math.Clamp(m_widthScale + scaleIncrement, MinScale, MaxScale));
        if (m_widthScale != oldW || m_heightScale != oldH) Engine.Render.Settings.ResizeBuffers(m_widthScale, m_heightScale);
        lastFrameChange = Engine.Time.FrameCount;
    }

    // Steps of 0.05 added up in floats drift (ten of them from 1 do not land on 0.5); the scales keep to hundredths.
    static float Snap(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>The testers' frame-data text: the average, the requested scales, the scene's pixels and the applied factors.</summary>
    public string FrameDataText(int average)
    {
        var rs = Engine.Render.Settings;
        float fw = rs.WidthScaleFactor, fh = rs.HeightScaleFactor;
        return FrameDataText(average, m_widthScale, m_heightScale, fw, fh, Engine.Screen.Width, Engine.Screen.Height);
    }

    public static string FrameDataText(int average, float widthScale, float heightScale, float widthFactor, float heightFactor, int screenWidth, int screenHeight) =>
        average.ToString(CultureInfo.InvariantCulture) + " FPS\n" + string.Format(CultureInfo.InvariantCulture,
            "Scale: {0:F3}x{1:F3}\nResolution: {2}x{3}\nScaleFactor: {4:F3}x{5:F3}",
            widthScale, heightScale, (int)MathF.Ceiling(widthFactor * screenWidth), (int)MathF.Ceiling(heightFactor * screenHeight), widthFactor, heightFactor);
}
