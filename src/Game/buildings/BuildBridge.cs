/// <summary>
/// A bridge to another part of the island, bought like any build. It may show an extra object once built, and it
/// carries the trigger of the one-time great-axe offer, which is switched off for good once the player has crossed a
/// bridge (the lumberjack makes the offer when it walks into that trigger).
/// </summary>
public class BuildBridge : Build
{
    public SceneObject defaultObject;
    public Collider adTriggerBridge;

    public BuildBridge() => experienceGain = 10;

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        if ((SaveManager.saveContainer?.progression.firstBridgeCrossed ?? false) && adTriggerBridge != null) adTriggerBridge.Enabled = false;
        defaultObject?.SetActive(true);
    }

    public override void DoDisable() => base.DoDisable();
}
