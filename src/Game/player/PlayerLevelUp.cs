using System.Collections;

/// <summary>The level number that pops up above the lumberjack's head after a level-up, once no priority screen is up.</summary>
public class PlayerLevelUp : Component
{
    public Animator animator;
    public WorldText levelTMPro;
    public Routine WaitingCoroutine;

    public void DoLevelUp()
    {
        if (WaitingCoroutine != null && WaitingCoroutine.IsRunning) return;
        WaitingCoroutine = StartRoutine(WaitingPriorityScreen());
    }

    IEnumerator WaitingPriorityScreen()
    {
        while (HudLink.CheckPriorityScreenOnDisplay()) yield return null;
        if (levelTMPro != null) levelTMPro.text = (SaveManager.saveContainer?.progression.playerLevel ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        animator?.SetTrigger("LevelUp");
        WaitingCoroutine = null;
    }

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
    }
}
