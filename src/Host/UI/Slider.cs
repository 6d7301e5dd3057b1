/*
 * Turns a press or drag into a number within a range and shows that number by moving the anchors
 * of a fill and a handle. Pointer positions become a 0..1 fraction of the sliding area, which
 * NormalizedValue maps onto the range and passes to Set. Set stores the clamped result, updates
 * the visuals and then notifies. Writing the value field directly skips all of this, so readers
 * clamp it again and SyncVisuals picks it up later.
 */
namespace Timberholm.Host;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by dragging along the slider.
/// <see cref="fillRect"/> stretches to the value, <see cref="handleRect"/> sits at it (both are laid out inside their parents).</summary>
public class Slider : Selectable
{
    public float value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UiRect fillRect;
    public UiRect handleRect;
    public UiEvent<float> onValueChanged = new();

    public float Value { get => Clamp(value); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds return 0 to avoid dividing by zero. Reversed bounds work too: from 10 to 0,
        // a value of 7.5 gives -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0f : (Clamp(value) - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * MathX.Clamp01(value);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = MathX.Clamp(v, lo, hi);
        // Midpoints round to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value raises no event, so a drag within one whole-number step stays silent.
        if (v == value) return;
        value = v;
        SyncVisuals();
        if (notify) onValueChanged.Invoke(v, Log);
    }

    protected internal override void OnCreate() => ValidateBindings(onValueChanged.bindings, "onValueChanged", typeof(float));
    protected internal override void OnPointerDown(in UiPointer pointer) => SetFromPointer(pointer.Position);
    protected internal override void OnDrag(in UiPointer pointer) => SetFromPointer(pointer.Position);

    void SetFromPointer(Vec2 pixels)
    {
        if (!IsInteractable) return;
        // The handle's parent is the sliding area; without a handle, the fill's parent; else the slider itself.
        var area = (handleRect ?? fillRect)?.Transform.Parent?.SceneObject ?? SceneObject;
        var layout = UiLayout.Of(area);
        if (!layout.CanvasToLocal(Engine.Ui.ScreenToCanvas(pixels), out var local)) return;
        // The minimum divisor guards against an area of zero size. Fractions outside 0..1, from a
        // finger beyond the ends, are clamped by NormalizedValue.
        var f = (local - layout.Min) / new Vec2(MathF.Max(layout.Size.X, 1e-4f), MathF.Max(layout.Size.Y, 1e-4f));
        float t = direction switch
        {
            SliderDirection.LeftToRight => f.X,
            SliderDirection.RightToLeft => 1 - f.X,
            SliderDirection.BottomToTop => f.Y,
            _ => 1 - f.Y,
        };
        NormalizedValue = t;
    }

    protected internal override void SyncVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            // The fill spans from its starting edge to the value: at n = 0.3, LeftToRight covers X
            // 0..0.3 and RightToLeft 0.7..1.
            Vec2 min = Vec2.Zero, max = Vec2.One;
            if (horizontal) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            // Both anchors share p along the sliding axis, pinning the handle to one point, and
            // span 0..1 across it.
            float p = reverse ? 1 - n : n;
            if (horizontal) { handleRect.anchorMin = new Vec2(p, 0); handleRect.anchorMax = new Vec2(p, 1); }
            else { handleRect.anchorMin = new Vec2(0, p); handleRect.anchorMax = new Vec2(1, p); }
        }
    }
}
