/// <summary>
/// The debug console's switches as the save record holds them, and their defaults while no record is loaded (a scene
/// opened on its own, a test bed), so a reader never has to check for the record first. Read only: the console
/// changes the record's own <see cref="SaveContainer.debugInfo"/>.
/// </summary>
public static class DebugSwitches
{
    // Process-wide and never written: the same defaults for every engine.
    static readonly SaveContainer.DebugInfo Defaults = new();

    public static SaveContainer.DebugInfo Saved => SaveManager.saveContainer?.debugInfo ?? Defaults;
}
