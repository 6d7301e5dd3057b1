namespace Timberholm.Host;

/// <summary>
/// A one-line text entry. A touch on it selects and focuses it; while focused the window sends it keys through
/// <see cref="InsertText"/>, <see cref="Backspace"/>, <see cref="DeleteForward"/>, <see cref="MoveCaretLeft"/>,
/// <see cref="MoveCaretRight"/>, <see cref="MoveCaretHome"/>, <see cref="MoveCaretEnd"/> and <see cref="Submit"/>
/// (enter). Losing focus (enter, a touch elsewhere, <see cref="DeactivateInputField"/>) raises <see cref="onEndEdit"/>.
/// <see cref="textComponent"/> shows the text; <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable
{
    public string text = "";
    public Text textComponent;
    public Graphic placeholder;
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int characterLimit;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    int caret;

    public bool IsFocused { get; private set; }
    /// <summary>Caret index into the text (0 = before the first character).</summary>
    public int CaretPosition { get => Math.Clamp(caret, 0, (text ?? "").Length); set => caret = Math.Clamp(value, 0, (text ?? "").Length); }

    public string Text { get => text ?? ""; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (value == (text ?? "")) return;
        text = value;
        caret = Math.Min(caret, value.Length);
        SyncVisuals();
        if (notify) onValueChanged.Invoke(value, Log);
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        if (!IsSelected) Engine.Ui.SetSelectedObject(SceneObject);
        if (IsFocused) return;
        IsFocused = true;
        caret = Text.Length;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(Text, Log);
    }

    public void InsertText(string s)
    {
        if (!IsFocused || string.IsNullOrEmpty(s)) return;
        s = s.Replace("\r", "").Replace("\n", "");
        var cur = Text;
        int at = CaretPosition;
        if (characterLimit > 0) { int room = characterLimit - cur.Length; if (room <= 0) return; if (s.Length > room) s = s.Substring(0, room); }
        SetText(cur.Insert(at, s), true);
        caret = at + s.Length;
    }

    public void Backspace()
    {
        int at = CaretPosition;
        if (!IsFocused || at == 0) return;
        SetText(Text.Remove(at - 1, 1), true);
        caret = at - 1;
    }

    public void DeleteForward()
    {
        int at = CaretPosition;
        if (!IsFocused || at >= Text.Length) return;
        SetText(Text.Remove(at, 1), true);
        caret = at;
    }

    public void MoveCaretLeft() { if (IsFocused) CaretPosition = CaretPosition - 1; }
    public void MoveCaretRight() { if (IsFocused) CaretPosition = CaretPosition + 1; }
    public void MoveCaretHome() { if (IsFocused) CaretPosition = 0; }
    public void MoveCaretEnd() { if (IsFocused) CaretPosition = Text.Length; }

    /// <summary>Enter: ends the edit (raises <see cref="onEndEdit"/>) and gives up the selection.</summary>
    public void Submit()
    {
        if (!IsFocused) return;
        DeactivateInputField();
        if (IsSelected) Engine.Ui.SetSelectedObject(null);
    }

    protected internal override void OnCreate()
    {
        ValidateBindings(onValueChanged.bindings, "onValueChanged", typeof(string));
        ValidateBindings(onEndEdit.bindings, "onEndEdit", typeof(string));
        SyncVisuals();
    }

    protected internal override void OnSelect() => ActivateInputField();
    protected internal override void OnDeselect() => DeactivateInputField();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void SyncVisuals()
    {
        if (textComponent != null && textComponent.text != Text) textComponent.text = Text;
        if (placeholder != null) placeholder.hiddenByOwner = Text.Length > 0;
    }
}
