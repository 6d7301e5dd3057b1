using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// The computed placement of a widget: its rectangle in its own local frame (origin at the pivot, unscaled canvas
/// units) and the matrix from that frame to canvas units (row vectors: <c>Vector2.Transform(v, ToCanvas)</c>).
/// </summary>
public struct UiLayout
{
    public Matrix3x2 ToCanvas;
    /// <summary>Lower-left corner of the rectangle in the local frame (−pivot × size).</summary>
    public Vec2 Min;
    public Vec2 Size;

    public Vec2 PivotCanvas => ToCanvas.Translation;
    public Vec2 CenterCanvas => Vector2.Transform(Min + Size * 0.5f, ToCanvas);
    /// <summary>The scaled size on the canvas (lengths of the rectangle's transformed sides).</summary>
    public Vec2 ScaledSize => new(Size.X * new Vec2(ToCanvas.M11, ToCanvas.M12).Length(), Size.Y * new Vec2(ToCanvas.M21, ToCanvas.M22).Length());
    /// <summary>Counter-clockwise turn of the rectangle on the canvas, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(ToCanvas.M12, ToCanvas.M11) * MathX.Rad2Deg;

    /// <summary>Corners in canvas units: lower left, lower right, upper right, upper left.</summary>
    public void GetCorners(Span<Vec2> four)
    {
        four[0] = Vector2.Transform(Min, ToCanvas);
        four[1] = Vector2.Transform(Min + new Vec2(Size.X, 0), ToCanvas);
        four[2] = Vector2.Transform(Min + Size, ToCanvas);
        four[3] = Vector2.Transform(Min + new Vec2(0, Size.Y), ToCanvas);
    }

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public RectF Bounds
    {
        get
        {
            Span<Vec2> c = stackalloc Vec2[4];
            GetCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>A canvas point in the local frame; false when the widget is squashed flat (a zero scale).</summary>
    public bool CanvasToLocal(Vec2 canvas, out Vec2 local)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvas, inv);
        return true;
    }

    public bool ContainsCanvasPoint(Vec2 canvas) =>
        CanvasToLocal(canvas, out var l) && l.X >= Min.X && l.Y >= Min.Y && l.X <= Min.X + Size.X && l.Y <= Min.Y + Size.Y;

    internal static UiLayout Root(Vec2 canvasSize) => new() { ToCanvas = Matrix3x2.Identity, Min = Vec2.Zero, Size = canvasSize };

    /// <summary>The layout of a child placed by <paramref name="rect"/> (or stretched over the parent when null) inside <paramref name="parent"/>.</summary>
    internal static UiLayout Child(in UiLayout parent, UiRect rect, Transform transform)
    {
        Vec2 aMin = rect?.anchorMin ?? Vec2.Zero, aMax = rect?.anchorMax ?? Vec2.One;
        Vec2 pos = rect?.anchoredPosition ?? Vec2.Zero, sd = rect?.sizeDelta ?? Vec2.Zero;
        Vec2 pv = rect?.pivot ?? new Vec2(0.5f, 0.5f);
        var amin = parent.Min + aMin * parent.Size;
        var amax = parent.Min + aMax * parent.Size;
        var size = amax - amin + sd;
        var pivotPos = amin + (amax - amin) * pv + pos;
        var s = transform.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZAngle(transform.LocalRotation))
                * Matrix3x2.CreateTranslation(pivotPos) * parent.ToCanvas;
        return new UiLayout { ToCanvas = m, Min = -pv * size, Size = size };
    }

    static float ZAngle(Quat q)
    {
        if (q.Z == 0 && q.X == 0 && q.Y == 0) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>The layout of any object: under a canvas by its chain of rects; a canvas (or an object outside any canvas) covers the screen.</summary>
    public static UiLayout Of(SceneObject o)
    {
        var root = Root(o.Engine.Ui.CanvasSize);
        return Compute(o, root);
    }

    static UiLayout Compute(SceneObject o, in UiLayout root)
    {
        if (o.GetComponent<Canvas>() != null) return root;
        var parent = o.Transform.Parent;
        if (parent == null) return Child(root, o.GetComponent<UiRect>(), o.Transform);
        var pl = Compute(parent.SceneObject, root);
        return Child(pl, o.GetComponent<UiRect>(), o.Transform);
    }

    internal static UiLayout ParentOf(SceneObject o)
    {
        var root = Root(o.Engine.Ui.CanvasSize);
        if (o.GetComponent<Canvas>() != null || o.Transform.Parent == null) return root;
        return Compute(o.Transform.Parent.SceneObject, root);
    }
}

/// <summary>
/// The rectangle of a widget inside its parent's rectangle. The anchors are fractions of the parent's rectangle;
/// with both anchors at one point the widget has the size <see cref="sizeDelta"/> and its pivot sits
/// <see cref="anchoredPosition"/> from that point; with anchors apart the widget stretches and <see cref="sizeDelta"/>
/// is added to the anchored span. The object's <see cref="Transform.LocalScale"/> scales the widget about its pivot and
/// the z turn of <see cref="Transform.LocalRotation"/> rotates it; the transform's position is not used.
/// All values are canvas units (the canvas is 1920 units high). An object under a canvas without a rect fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100, 100);
    public Vec2 pivot = new(0.5f, 0.5f);

    /// <summary>The current layout (computed from the parents on each call).</summary>
    public UiLayout Layout => UiLayout.Of(SceneObject);

    /// <summary>Size of the rectangle in canvas units before scale. Setting it changes <see cref="sizeDelta"/>.</summary>
    public Vec2 Size
    {
        get => Layout.Size;
        set { var p = UiLayout.ParentOf(SceneObject); sizeDelta = value - (anchorMax - anchorMin) * p.Size; }
    }

    public float Width { get => Size.X; set => Size = new Vec2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vec2(Size.X, value); }

    /// <summary>The pivot's position in canvas units (origin lower left of the screen). Setting it changes <see cref="anchoredPosition"/>.</summary>
    public Vec2 Position
    {
        get => Layout.PivotCanvas;
        set
        {
            var p = UiLayout.ParentOf(SceneObject);
            if (!Matrix3x2.Invert(p.ToCanvas, out var inv)) return;
            var local = Vector2.Transform(value, inv);
            var amin = p.Min + anchorMin * p.Size;
            var amax = p.Min + anchorMax * p.Size;
            anchoredPosition = local - (amin + (amax - amin) * pivot);
        }
    }

    /// <summary>The pivot's position in screen pixels.</summary>
    public Vec2 ScreenPosition
    {
        get => Engine.Ui.CanvasToScreen(Position);
        set => Position = Engine.Ui.ScreenToCanvas(value);
    }

    /// <summary>Centre of the rectangle (after scale and turn) in canvas units.</summary>
    public Vec2 CanvasCenter => Layout.CenterCanvas;
    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vec2 ScreenCenter => Engine.Ui.CanvasToScreen(CanvasCenter);
    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public RectF CanvasBounds => Layout.Bounds;
    /// <summary>Axis-aligned bounds in screen pixels.</summary>
    public RectF ScreenBounds
    {
        get { var b = CanvasBounds; float k = Engine.Ui.ScaleFactor; return new RectF(b.X * k, b.Y * k, b.Width * k, b.Height * k); }
    }

    public bool ContainsScreenPoint(Vec2 pixels) => Layout.ContainsCanvasPoint(Engine.Ui.ScreenToCanvas(pixels));

    /// <summary>A screen point in this rect's local frame (origin at the pivot, canvas units).</summary>
    public bool ScreenToLocal(Vec2 pixels, out Vec2 local) => Layout.CanvasToLocal(Engine.Ui.ScreenToCanvas(pixels), out local);

    /// <summary>
    /// Places the pivot over a camera-projected point (x, y in pixels from the lower left, z the depth in front of the
    /// camera). False, and nothing moves, when the point is behind the camera.
    /// </summary>
    public bool PlaceAtScreenPoint(Vec3 screenPoint)
    {
        if (screenPoint.Z < 0) return false;
        ScreenPosition = new Vec2(screenPoint.X, screenPoint.Y);
        return true;
    }

    /// <summary>Places the pivot over a world point as <paramref name="camera"/> sees it; false when the point is behind the camera.</summary>
    public bool PlaceAtWorldPoint(Camera camera, Vec3 world) => camera != null && PlaceAtScreenPoint(camera.WorldToScreenPoint(world));

    /// <summary>Sets both anchors to one point and the size to <paramref name="size"/>, keeping the pivot's place.</summary>
    public void SetFixed(Vec2 anchor, Vec2 size)
    {
        var pos = Position;
        anchorMin = anchorMax = anchor;
        sizeDelta = size;
        Position = pos;
    }
}
