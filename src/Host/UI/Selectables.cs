namespace Timberholm.Host;

/// <summary>A finger as a widget sees it.</summary>
public readonly struct UiPointer
{
    public readonly int FingerId;
    /// <summary>Pixels, origin lower left.</summary>
    public readonly Vec2 Position;
    public readonly Vec2 Delta;
    /// <summary>Where the finger went down.</summary>
    public readonly Vec2 PressPosition;
    /// <summary>The finger is over the widget it pressed.</summary>
    public readonly bool IsOver;

    public UiPointer(int fingerId, Vec2 position, Vec2 delta, Vec2 pressPosition, bool isOver)
    {
        FingerId = fingerId; Position = position; Delta = delta; PressPosition = pressPosition; IsOver = isOver;
    }
}

/// <summary>What a widget looks like now, for the renderer.</summary>
public enum UiVisualState { Normal, Pressed, Disabled }

/// <summary>
/// Base of the widgets a finger can press: buttons, toggles, sliders, input fields and sticks. A touch that goes down
/// on one (on its own graphic or a child's) selects it and sends it the touch until the finger lifts. The state
/// colours tint <see cref="targetGraphic"/> (by default the first graphic on the same object).
/// Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
public class Selectable : Component
{
    public bool interactable = true;
    public Graphic targetGraphic;
    public Rgba normalColor = Rgba.White;
    public Rgba pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Rgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a finger that went down on this widget is over it.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>True while a finger that went down on this widget is still down (over it or not).</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Interactable itself and not made inert by a widget group above it.</summary>
    public bool IsInteractable => interactable && Engine.Ui.GroupsAllowInteraction(SceneObject);
    public bool IsSelected => Engine.Ui.SelectedObject == SceneObject;

    public UiVisualState VisualState => !IsInteractable ? UiVisualState.Disabled : IsPressed ? UiVisualState.Pressed : UiVisualState.Normal;
    /// <summary>The tint of the current state.</summary>
    public Rgba StateColor => VisualState switch { UiVisualState.Disabled => disabledColor, UiVisualState.Pressed => pressedColor, _ => normalColor };

    protected internal override void OnEnable()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.tintedBy = this;
        Engine.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (targetGraphic != null && targetGraphic.tintedBy == this) targetGraphic.tintedBy = null;
        Engine.Ui.Unregister(this);
    }

    /// <summary>A finger went down on this widget (it is now selected).</summary>
    protected internal virtual void OnPointerDown(in UiPointer pointer) { }
    /// <summary>The finger that went down here moved (over the widget or not).</summary>
    protected internal virtual void OnDrag(in UiPointer pointer) { }
    /// <summary>The finger lifted or was cancelled.</summary>
    protected internal virtual void OnPointerUp(in UiPointer pointer) { }
    /// <summary>The finger lifted over the widget it went down on.</summary>
    protected internal virtual void OnPointerClick(in UiPointer pointer) { }
    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }
    /// <summary>Brings the look in line with the state fields before drawing and hit-testing (fields may be set directly).</summary>
    protected internal virtual void SyncVisuals() { }

    internal void ValidateBindings(List<UiBinding> bindings, string eventName, Type valueType)
    {
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i] != null && !bindings[i].Validate(out var err, valueType))
                Log.Error($"{GetType().Name} '{SceneObject.Path}' {eventName}[{i}]: {err}.");
    }
}

/// <summary>A button: clicks when a finger lifts over it after going down on it.</summary>
public class Button : Selectable
{
    public UiEvent onClick = new();

    protected internal override void OnCreate() => ValidateBindings(onClick.bindings, "onClick", null);
    protected internal override void OnPointerClick(in UiPointer pointer) => Click();

    /// <summary>Clicks it from code, as a finger would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        onClick.Invoke(Log);
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> is shown only while on.</summary>
public class Toggle : Selectable
{
    public bool isOn = true;
    public Graphic graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool IsOn { get => isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        SyncVisuals();
        if (notify) onValueChanged.Invoke(value, Log);
    }

    protected internal override void OnCreate() => ValidateBindings(onValueChanged.bindings, "onValueChanged", typeof(bool));
    protected internal override void OnPointerClick(in UiPointer pointer) { if (IsInteractable) IsOn = !isOn; }
    protected internal override void SyncVisuals() { if (graphic != null) graphic.hiddenByOwner = !isOn; }
}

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
        get => maxValue == minValue ? 0f : (Clamp(value) - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * MathX.Clamp01(value);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = MathX.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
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
        var f = (local - layout.Min) / new Vec2(MathF.Max(layout.Size.X, 1e-4f), MathF.Max(layout.Size.Y, 1e-4f));
        float t = direction switch
        {
            SliderDirection.LeftToRight => f.X, SliderDirection.RightToLeft => 1 - f.X,
            SliderDirection.BottomToTop => f.Y, _ => 1 - f.Y,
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
            Vec2 min = Vec2.Zero, max = Vec2.One;
            if (horizontal) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            float p = reverse ? 1 - n : n;
            if (horizontal) { handleRect.anchorMin = new Vec2(p, 0); handleRect.anchorMax = new Vec2(p, 1); }
            else { handleRect.anchorMin = new Vec2(0, p); handleRect.anchorMax = new Vec2(1, p); }
        }
    }
}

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
