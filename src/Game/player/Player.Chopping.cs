using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Fernkit;
using Fernkit.Analytics;

// The lumberjack's strokes and what they bring: turning to a tree beside him, the axes and the great axe, special
// items, coins and wood picked up.
public partial class Player
{
    // ---- chopping -----------------------------------------------------------------------------------

    public void DoStroke()
    {
        if (!canMove) return;
        canStroke = false;
        animator?.SetTrigger("fight");
        FPSController.Instance?.animator?.SetTrigger("fight");
        strokeCooldown = StrokeInterval;
    }

    /// <summary>Walking speed with the upgrades' bonus.</summary>
    public float WalkSpeed => maxSpeed * (1f + MathF.Max(0f, walkSpeedBonus) / 100f);

    /// <summary>Seconds between two swings with the upgrades' bonus.</summary>
    public float StrokeInterval => LumberjackBoosts.Quicker(strokeDelay, swingSpeedBonus);

    /// <summary>How far around a standing lumberjack a tree makes it turn to chop (metres from its middle to the tree's
    /// volume). The reach is in front only; this catches the trees beside and behind.</summary>
    public float turnToTreeRadius = 1.6f;
    readonly List<Collider> treesBeside = new();

    /// <summary>Standing still with the axe ready, the lumberjack turns to the nearest standing tree beside it; once it
    /// faces it, the reach in front strikes it.</summary>
    void TurnToTreeBeside()
    {
        var physics = Engine.Physics;
        if (physics == null || turnToTreeRadius <= 0f) return;
        var centre = Transform.Position + new Vec3(0, 1.2f, 0);
        int n = physics.OverlapSphere(centre, turnToTreeRadius, 1 << WeaponActivation.TreeLayer, treesBeside, hitTriggers: true);
        Collider nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = treesBeside[i];
            var tree = c.GetComponent<ResourceController>();
            if (tree == null || tree.isBroken) continue;
            float d = Vec3.DistanceSquared(c.Transform.Position, Transform.Position);
            if (d < best) { best = d; nearest = c; }
        }
        if (nearest != null) SetDirectionToResource(nearest.Transform.Position);
    }

    /// <summary>Damage one hit of the player's axe deals.</summary>
    public float HitDamage => withTheGoldenAxe ? 9999f : strokeForce;

    public void SetDirectionToResource(Vec3 _position)
    {
        if (isMoving) return;
        var d = MathX.NormalizedOrZero(_position - Transform.Position);
        d.Y = 0;
        direction = d;
    }

    public void SwitchAxe()
    {
        if (currentGreatAxe != null) return;
        var rig = FPSController.Instance;
        for (int i = 0; i < axes.Count; i++)
        {
            bool on = i == axeLevel;
            axes[i].visual?.SetActive(on);
            if (rig != null && i < rig.axeVisuels.Count) rig.axeVisuels[i]?.SetActive(on);
        }
    }

    public void EquipGoldenAxe()
    {
        var rig = FPSController.Instance;
        for (int i = 0; i < axes.Count; i++)
        {
            SetMaterial(axes[i].visual, goldMaterial);
            if (rig != null && i < rig.axeVisuels.Count) SetMaterial(rig.axeVisuels[i], goldMaterial);
        }
        SetMaterial(greatAxe?.visual, goldMaterial);
        SetMaterial(rig?.greatAxeVisuel, goldMaterial);
        withTheGoldenAxe = true;
    }

    static void SetMaterial(SceneObject o, Material m)
    {
        if (o == null || m == null) return;
        var r = o.GetComponentInChildren<MeshRenderer>(true);
        if (r == null) return;
        if (r.materials.Count == 0) r.materials.Add(m);
        else r.materials[0] = m;
    }

    public void PickUpSpecialItem(string specialDropPoolName, bool hasSeenVideo)
    {
        switch (specialDropPoolName)
        {
            case "GreatAxe":
                if (!hasSeenVideo) return;
                TakeGreatAxe(MathF.Max(0f, greatAxeRemainingTime) + GreatAxeSeconds);
                SaveManager.Save();
                break;
            case "CoinBag":
                int amount = HudLink.CoinOnReward();
                if (hasSeenVideo) amount *= 2;
                PickUpCoins(amount);
                break;
        }
    }

    /// <summary>Seconds one great axe lasts (a second one adds as much to the time left).</summary>
    public const float GreatAxeSeconds = 60f;

    /// <summary>Coins given to the player (a bag of coins).</summary>
    public static void PickUpCoins(int amount) =>
        ResourceManager.Instance?.IncreaseResources(ResourceManager.eResourceType.coin, amount);

    void TakeGreatAxe(float seconds)
    {
        if (currentGreatAxe != null) StopRoutine(currentGreatAxe);
        currentGreatAxe = null;
        currentGreatAxe = StartRoutine(GreatAxe(seconds, greatAxeWeaponTriggerHeight));
    }

    /// <summary>A great axe still held when the game was last closed comes back with its time left.</summary>
    void ResumeSavedGreatAxe()
    {
        float left = SaveManager.saveContainer?.progression.greatAxeSeconds ?? 0f;
        if (left > 0f && currentGreatAxe == null) TakeGreatAxe(left);
    }

    public IEnumerator GreatAxe(float duration, float range)
    {
        HudLink.ShowGreatAxeTimer(true);
        float timer = duration;
        var rig = FPSController.Instance;
        foreach (var axe in axes) axe.visual?.SetActive(false);
        if (rig != null) foreach (var v in rig.axeVisuels) v?.SetActive(false);
        greatAxe?.visual?.SetActive(true);
        rig?.greatAxeVisuel?.SetActive(true);
        if (weaponTrigger != null)
        {
            weaponTrigger.height = range;
            weaponTrigger.center = new Vec3(0, range * 0.5f - 0.5f, 0);
        }
        var progression = SaveManager.saveContainer?.progression;
        while (timer > 0)
        {
            timer -= Time.DeltaTime;
            greatAxeRemainingTime = timer;
            // The record keeps the time left for the next write (counts are written many times a minute).
            if (progression != null) progression.greatAxeSeconds = MathF.Max(0f, timer);
            // Shown every frame: a great axe resumed at start may begin before the screens are up.
            HudLink.ShowGreatAxeTimer(true);
            HudLink.SetGreatAxeTimerText(FormatTimer(timer));
            yield return WaitEndOfFrame.Instance;
        }
        if (progression != null) { progression.greatAxeSeconds = 0f; SaveManager.Save(); }
        greatAxe?.visual?.SetActive(false);
        rig?.greatAxeVisuel?.SetActive(false);
        if (weaponTrigger != null)
        {
            weaponTrigger.height = initialWeaponTriggerHeight;
            weaponTrigger.center = initialWeaponTriggerCenter;
        }
        HudLink.ShowGreatAxeTimer(false);
        currentGreatAxe = null;
        SwitchAxe();
    }

    /// <summary>Minutes and seconds with two digits each; the seconds are rounded to the nearest whole number.</summary>
    public static string FormatTimer(float timer)
    {
        int minutes = (int)MathF.Floor(timer / 60f);
        int seconds = (int)MathF.Round(timer % 60f, MidpointRounding.ToEven);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Wood collected by the player: the "+n" pop-up above its head.</summary>
    public void PickUpResource(int gain)
    {
        if (DebugSwitches.Saved.disableResourceRenderer) return;
        resourceComboController?.PopUp(gain);
    }
}
