namespace Timberholm.Host;

public enum CanvasRenderMode { Overlay, Camera }

/// <summary>An axis-aligned rectangle (origin lower left).</summary>
public readonly struct RectF
{
    public readonly float X, Y, Width, Height;
    public RectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static RectF FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vec2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
    public override string ToString() => $"RectF({X}, {Y}, {Width}, {Height})";
}

/// <summary>
/// The root of a widget tree. Everything under a canvas is laid out in canvas units: the canvas is
/// <see cref="ReferenceHeight"/> units high whatever the screen, so one unit is <see cref="ScaleFactor"/> pixels, and
/// as wide as the screen's aspect allows. Canvas space has its origin at the lower left of the screen.
/// Canvases draw in <see cref="sortingOrder"/> order (then creation order); a higher order is on top.
/// A canvas under another canvas starts a tree of its own with its own order.
/// The canvas object's own transform and rect are ignored: a canvas always covers the screen.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceHeight = 1920f;

    public int sortingOrder;
    public CanvasRenderMode renderMode = CanvasRenderMode.Overlay;
    /// <summary>Camera mode: the camera that draws the canvas (drawn like an overlay).</summary>
    public Camera worldCamera;
    /// <summary>Camera mode: distance of the canvas plane from the camera.</summary>
    public float planeDistance = 100f;

    internal int registeredOrder;

    /// <summary>Pixels per canvas unit: screen height / 1920.</summary>
    public float ScaleFactor => Engine.Ui.ScaleFactor;
    /// <summary>Size of the canvas in canvas units.</summary>
    public Vec2 Size => Engine.Ui.CanvasSize;
    public Vec2 ScreenToCanvas(Vec2 pixels) => Engine.Ui.ScreenToCanvas(pixels);
    public Vec2 CanvasToScreen(Vec2 units) => Engine.Ui.CanvasToScreen(units);

    protected internal override void OnEnable() => Engine.Ui.Register(this);
    protected internal override void OnDisable() => Engine.Ui.Unregister(this);
}

/// <summary>
/// Opacity and interaction switches shared by a widget subtree. Alphas multiply down the hierarchy; a group that
/// is not interactable makes every selectable below it inert; a group that does not block raycasts lets touches
/// pass through its subtree to whatever lies beneath.
/// </summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = MathX.Clamp01(value); }
}
