namespace Timberholm.Host;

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
