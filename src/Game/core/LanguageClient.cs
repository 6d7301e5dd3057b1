/// <summary>Puts a localised text (a row of the language table) into the text widget on or under its object.</summary>
public class LanguageClient : Component
{
    /// <summary>A plain text widget (found among the children when not set).</summary>
    public Text txt;
    /// <summary>A rich text widget (found among the children when not set).</summary>
    public RichText TMProTxt;
    /// <summary>The table row to show.</summary>
    public int id;
    /// <summary>Replace every "_" of the text by a line break.</summary>
    public bool isReplaceUnderscores;
    /// <summary>Rows to show instead while the player plays with the keyboard or a pad (0: the same row); for the
    /// texts that say how to play ("Tap to play").</summary>
    public int keyboardId, padId;
    /// <summary>The row while the pointer is a mouse rather than a finger (0: the same row).</summary>
    public int mouseId;

    InputDevice shownFor;
    bool shownForMouse;

    // Filled on creation too, so that a screen loaded at the end of a frame shows its texts in the frame that first
    // draws it (its start comes a frame later); again on start, for a language chosen in between.
    protected override void OnCreate() => Fill();

    protected override void OnStart() => Fill();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if ((keyboardId != 0 || padId != 0 || mouseId != 0) && (input.LastDevice != shownFor || input.PointerIsMouse != shownForMouse)) Fill();
    }

    /// <summary>The row for the device the player used last.</summary>
    public int RowFor(InputDevice device, bool mouse = false) => device switch
    {
        InputDevice.Keyboard when keyboardId != 0 => keyboardId,
        InputDevice.Gamepad when padId != 0 => padId,
        InputDevice.Pointer when mouse && mouseId != 0 => mouseId,
        _ => id,
    };

    void Fill()
    {
        // No language manager: the scene was opened without the first scene and is about to be replaced by it.
        if (LanguageManager.Instance == null) return;
        shownFor = Engine.Input.LastDevice;
        shownForMouse = Engine.Input.PointerIsMouse;
        string text = LanguageManager.GetText(RowFor(shownFor, shownForMouse));
        if (isReplaceUnderscores) text = text.Replace('_', '\n');
        txt ??= PlainTextInChildren();
        TMProTxt ??= GetComponentInChildren<RichText>(true);
        if (txt != null) txt.text = text;
        if (TMProTxt != null) TMProTxt.text = text;
    }

    // A rich text is a kind of text for the host; the plain slot takes only plain ones.
    Text PlainTextInChildren()
    {
        foreach (var t in GetComponentsInChildren<Text>(true)) if (t is not RichText) return t;
        return null;
    }
}
