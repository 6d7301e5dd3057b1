namespace Timberholm.Host;

public enum JoystickAxes { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick: dragging inside it gives <see cref="Horizontal"/> and <see cref="Vertical"/> in −1..1 (the
/// offset from the centre of <see cref="background"/> over its radius × <see cref="handleRange"/>, length at most 1);
/// <see cref="handle"/> follows the finger within that radius and snaps back to the centre on release.
/// </summary>
public class Joystick : Selectable
{
    /// <summary>How far the handle may travel, as a fraction of the background's radius.</summary>
    public float handleRange = 1f;
    /// <summary>Inputs shorter than this read as zero.</summary>
    public float deadZone;
    public JoystickAxes axisOptions = JoystickAxes.Both;
    /// <summary>The ring (by default this object's rect).</summary>
    public UiRect background;
    /// <summary>The knob, a child of the background.</summary>
    public UiRect handle;

    public Joystick() { pressedColor = Rgba.White; }

    protected Vec2 input;

    public virtual float Horizontal => axisOptions == JoystickAxes.Vertical ? 0 : input.X;
    public virtual float Vertical => axisOptions == JoystickAxes.Horizontal ? 0 : input.Y;
    public virtual Vec2 Direction => new(Horizontal, Vertical);

    protected internal override void OnPointerDown(in UiPointer pointer) => OnDrag(pointer);

    protected internal override void OnDrag(in UiPointer pointer)
    {
        var bg = background ?? GetComponent<UiRect>();
        if (bg == null) return;
        var layout = bg.Layout;
        if (!layout.CanvasToLocal(Engine.Ui.ScreenToCanvas(pointer.Position), out var local)) return;
        var radius = layout.Size * 0.5f;
        var centre = layout.Min + radius;
        float range = handleRange > 0 ? handleRange : 1f;
        var v = (local - centre) / new Vec2(MathF.Max(radius.X * range, 1e-4f), MathF.Max(radius.Y * range, 1e-4f));
        if (axisOptions == JoystickAxes.Horizontal) v.Y = 0;
        if (axisOptions == JoystickAxes.Vertical) v.X = 0;
        float len = v.Length();
        if (len < deadZone) v = Vec2.Zero;
        else if (len > 1) v /= len;
        input = v;
        if (handle != null) handle.anchoredPosition = input * radius * range;
    }

    protected internal override void OnPointerUp(in UiPointer pointer)
    {
        input = Vec2.Zero;
        if (handle != null) handle.anchoredPosition = Vec2.Zero;
    }

    protected internal override void OnDisable()
    {
        input = Vec2.Zero;
        if (handle != null) handle.anchoredPosition = Vec2.Zero;
        base.OnDisable();
    }
}
