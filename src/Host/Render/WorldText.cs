namespace Timberholm.Host;

/// <summary>A text placed in the 3-D world (price boards, "+n" pop-ups, level numbers), optionally turned to face the camera.</summary>
public sealed class WorldText : Component, IColorTarget
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 1f;
    public Rgba color = Rgba.White;
    /// <summary>Turns the text towards the camera every frame (else it lies in the object's x-y plane, facing −z).</summary>
    public bool faceCamera = true;
    /// <summary>Dark outline width relative to the size (0: none).</summary>
    public float outline = 0.06f;
    public Rgba outlineColor = new(0, 0, 0, 0.6f);
    /// <summary>Horizontal alignment: "center", "left" or "right".</summary>
    public string alignment = "center";
    /// <summary>Hidden without being disabled.</summary>
    public bool forceRenderingOff;
    /// <summary>Drawn over the world, never hidden by what stands in front of it (pop-ups).</summary>
    public bool overlay;
    /// <summary>
    /// Drawn after the whole scene and every other world text, at the window's full resolution (never blurred by a
    /// lowered scene resolution): for what must read at a glance, such as the gains over the lumberjack's head.
    /// </summary>
    public bool onTop;

    public Rgba Color { get => color; set => color = value; }

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);
}
