namespace Timberholm.Host;

/// <summary>A button: clicks when a finger lifts over it after going down on it.</summary>
public class Button : Selectable
{
    public UiEvent onClick = new();
    /// <summary>The screen's main button: Space or Enter (a pad's A) press it when nothing has the focus.</summary>
    public bool isDefault;
    /// <summary>The screen's way back: Esc (a pad's B) presses it.</summary>
    public bool isCancel;

    protected internal override void OnCreate() => ValidateBindings(onClick.bindings, "onClick", null);
    protected internal override void OnPointerClick(in UiPointer pointer) => Click();

    /// <summary>Clicks it from code, as a finger would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        onClick.Invoke(Log);
    }
}
