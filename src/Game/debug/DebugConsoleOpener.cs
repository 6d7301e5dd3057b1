using Fernkit;
using Fernkit.Haptic;

/// <summary>
/// Opens the designers' panel: a finger held on this widget (the level badge) for <see cref="holdSeconds"/>, or the
/// key <see cref="key"/> in the window. A player tapping the badge never opens it.
/// </summary>
public class DebugConsoleOpener : Selectable
{
    public float holdSeconds = 2f;
    public string key = "F9";

    float heldFor;
    bool openedThisPress;

    // The badge keeps its look under the finger.
    public DebugConsoleOpener() { pressedColor = Rgba.White; }

    protected override void OnUpdate()
    {
        if (!string.IsNullOrEmpty(key) && Engine.Input.GetKeyDown(key)) Open();
        if (!IsHeld) { heldFor = 0f; openedThisPress = false; return; }
        heldFor += Engine.Time.UnscaledDeltaTime;
        if (!openedThisPress && heldFor >= holdSeconds)
        {
            openedThisPress = true;
            Open();
        }
    }

    public void Open()
    {
        var console = Engine.FindFirst<DebugConsole>(true);
        if (console == null) { Log.Warning("No debug console in the loaded scenes."); return; }
        console.SceneObject.SetActive(true);
        HapticManager.CallHaptic(HapticTypes.Selection);
    }
}
