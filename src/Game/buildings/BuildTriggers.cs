using System.Collections;

/// <summary>The buy zone of a build site: standing in it pays the build. Only the lumberjack counts.</summary>
public class BuildBuyTrigger : Component
{
    Build build;
    bool playerIsOn;

    protected override void OnStart() => build = GetComponentInParent<Build>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || build == null) return;
        playerIsOn = true;
        build.PlayBuyAction();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || build == null) return;
        playerIsOn = false;
        build.StopBuyAction();
    }

    // Paying stops when the back is empty; wood picked up while still standing on the site pays on.
    protected override void OnUpdate()
    {
        if (playerIsOn && build != null && build.state == Build.eState.Buyable && !build.IsPaying) build.PlayBuyAction();
    }
}

/// <summary>
/// The action zone of a completed build: entering opens what the build offers, leaving closes it. Right after a
/// completion that asks for a rating, the action waits until the rating pop-up has come and gone.
/// </summary>
public class BuildActionTrigger : Component
{
    Build build;
    Collider trigger;
    bool playerIsOn;

    public bool PlayerIsOn => playerIsOn;

    protected override void OnStart()
    {
        build = GetComponentInParent<Build>();
        trigger = GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        build ??= GetComponentInParent<Build>();
        if (build == null) return;
        playerIsOn = true;
        if (build.displayRateScreenOnBuild) StartRoutine(WaitNotationScreen());
        else build.EntryBuildAction();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || build == null) return;
        playerIsOn = false;
        build.ExitBuildAction();
    }

    IEnumerator WaitNotationScreen()
    {
        while (HudLink.NotationShowing() || build.displayRateScreenOnBuild) yield return null;
        if (playerIsOn) build.EntryBuildAction();
    }
}
