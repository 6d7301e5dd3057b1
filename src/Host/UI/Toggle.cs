/*
 * Holds an on/off state that clicks and the properties change through Set, which stores it,
 * updates the mark and then notifies if asked.
 */
namespace Timberholm.Host;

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
    /// <summary>
    /// Sets only a flag: the graphic stays in the draw list, so touches can still hit it while the
    /// switch is off.
    /// </summary>
    protected internal override void SyncVisuals() { if (graphic != null) graphic.hiddenByOwner = !isOn; }
}
