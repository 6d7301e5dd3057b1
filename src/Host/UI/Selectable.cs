namespace Timberholm.Host;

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
