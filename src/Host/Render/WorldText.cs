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
    /// <summary>Widest a line may be (world units, 0: any): a longer text shrinks to fit, like a name on its board.</summary>
    public float maxWidth;
    /// <summary>Takes part in the layout of the world's texts on the screen (<see cref="WorldLabels"/>).</summary>
    public bool declutter = true;
    /// <summary>Importance in that layout: where two texts would overlap, the higher one stays (then the nearer).</summary>
    public int priority;
    /// <summary>Laid out as one with its siblings that are grouped too (a board's name and price, the parts of a sign):
    /// they show, hide, move and grow together.</summary>
    public bool grouped;
    /// <summary>May move up the screen out of a more important text's way rather than disappear.</summary>
    public bool movable;

    /// <summary>Opacity the layout gives the text (multiplies its colour's).</summary>
    public float LayoutAlpha { get; internal set; } = 1f;
    /// <summary>Growth of its size for the minimum height on the screen.</summary>
    public float LayoutScale { get; internal set; } = 1f;
    /// <summary>Shift on the screen (pixels, up and right) that keeps it inside the safe margins or out of the way.</summary>
    public Vec2 LayoutShift { get; internal set; }
    /// <summary>Where it is on the screen (pixels, origin lower left), after the growth and the shift.</summary>
    public RectF ScreenRect { get; internal set; }
    /// <summary>Distance from the camera at the last layout.</summary>
    public float LayoutDistance { get; internal set; }
    /// <summary>The text its group follows (null: it leads or is on its own); a group counts as one text.</summary>
    public WorldText GroupLeader => Leader;
    /// <summary>Laid out and drawn with some opacity in the last frame.</summary>
    public bool LayoutShown => LayoutAlpha > 0f && declutter;

    internal WorldText Leader;
    internal Vec2 OwnCentre, GroupShift, PlacedShift;
    internal float GroupGrow, Fit = 1f;
    /// <summary>The rectangle it is placed by: its own, or for the first of a group the group's.</summary>
    internal RectF PlaceRect;
    internal int GroupPriority;

    internal void ResetLayout() { Leader = null; LayoutAlpha = 1f; LayoutScale = 1f; LayoutShift = default; }
    internal void Hide() { Leader = null; LayoutAlpha = 0f; LayoutScale = 1f; LayoutShift = default; }

    public Rgba Color { get => color; set => color = value; }

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);
}
