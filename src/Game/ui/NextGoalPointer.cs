using System.Collections.Generic;

/// <summary>
/// A small arrow at the edge of the screen that leads to the cheapest site the player can pay right now, while that
/// site is off screen. Once the game's last goal is reached, with no site left to pay, it leads to the cheapest upgrade
/// the player can pay, or to the boat back to the first island while upgrades wait there. It hides when the goal is in
/// view, when there is none, and while a screen covers the game.
/// </summary>
public class NextGoalPointer : Component
{
    /// <summary>The arrow (its picture points right, +x).</summary>
    public UiRect arrow;
    /// <summary>Distance kept from the screen's sides, in canvas units.</summary>
    public float margin = 80f;
    /// <summary>Bands at the top and bottom kept free for the heads-up displays, in canvas units.</summary>
    public float topBand = 300f;
    public float bottomBand = 120f;
    /// <summary>A site counts as in view with its pay spot this far inside the screen (viewport fraction).</summary>
    public float inViewInset = 0.06f;
    /// <summary>How often the target is chosen again (seconds); the arrow itself follows every frame.</summary>
    public float searchInterval = 0.25f;

    [NonSerialized] public Build target;
    float untilSearch;
    float pulse;

    /// <summary>
    /// The open site whose whole remaining price the player holds, cheapest first and the nearest of equal ones;
    /// null when none can be paid.
    /// </summary>
    public static Build FindTarget(List<Build> builds, int wood, int coins, int playerLevel, Vec3 from)
    {
        Build best = null;
        float bestDistance = 0;
        // An index loop: the search runs a few times a second and must not allocate.
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.IsDestroyed || !b.CanPayNow(wood, coins, playerLevel)) continue;
            float d = Vec3.Distance(b.PaySpot, from);
            if (best == null || b.CurrentPrice < best.CurrentPrice || (b.CurrentPrice == best.CurrentPrice && d < bestDistance))
            {
                best = b;
                bestDistance = d;
            }
        }
        return best;
    }

    protected override void OnLateUpdate()
    {
        if (arrow == null) return;
        untilSearch -= Time.UnscaledDeltaTime;
        if (untilSearch <= 0f || (target != null && (target.IsDestroyed || (target.state != Build.eState.Buyable && !afterTheEnd))))
        {
            untilSearch = searchInterval;
            target = Search();
        }
        var cam = Camera.Main;
        bool show = target != null && cam != null && !HudLink.CheckPriorityScreenOnDisplay() && Place(cam);
        if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
    }

    Build Search()
    {
        var level = Level.Instance;
        var resources = ResourceManager.Instance;
        var player = Player.Instance;
        if (level == null || resources == null || player == null) return null;
        var save = SaveManager.saveContainer;
        int playerLevel = save?.progression.playerLevel ?? 1;
        var site = FindTarget(level.buildList, resources.woodCount, resources.coinCount, playerLevel, player.Transform.Position);
        afterTheEnd = false;
        if (site != null || save == null || save.progression.finishedAt <= 0) return site;
        afterTheEnd = true;
        return FindUpgrade(level.buildList, resources.woodCount, resources.coinCount)
            ?? (level.levelIndex != 0 && ScreenFinale.UpgradesLeftOnFirstIsland() > 0 ? LevelManager.Instance?.FindBoatTo(1) : null);
    }

    // The target is an upgrade or the boat back, after the last goal.
    bool afterTheEnd;

    /// <summary>The built building whose next upgrade level the player can pay now, the cheapest first; null when none.</summary>
    public static Build FindUpgrade(List<Build> builds, int wood, int coins)
    {
        Build best = null;
        int bestPrice = int.MaxValue;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.IsDestroyed || b.state != Build.eState.Built || !b.canUpgrade || !b.SceneObject.ActiveInHierarchy) continue;
            foreach (var u in b.upgrades)
            {
                if (u.prices == null || u.level >= u.prices.Count) continue;
                int price = u.prices[u.level];
                int have = u.resourceType == ResourceManager.eResourceType.coin ? coins : wood;
                if (price <= have && price < bestPrice) { best = b; bestPrice = price; }
            }
        }
        return best;
    }

    // A site is paid on its pad; an upgrade is bought and a boat boarded in the building's action zone.
    static Vec3 Spot(Build b) => b.state == Build.eState.Built && b.buildActionTrigger != null ? b.buildActionTrigger.Transform.Position : b.PaySpot;

    /// <summary>Puts the arrow on the screen's edge towards the target; false when the target is in view.</summary>
    bool Place(Camera cam)
    {
        var v = cam.WorldToViewportPoint(Spot(target));
        bool behind = v.Z <= 0f;
        var ui = Engine.Ui;
        var canvas = ui.CanvasSize;
        // A site under the heads-up display at the top is as good as out of view.
        float visibleTop = 1f - MathF.Max(inViewInset, topBand / MathF.Max(1f, canvas.Y));
        if (!behind && v.X >= inViewInset && v.X <= 1f - inViewInset && v.Y >= inViewInset && v.Y <= visibleTop) return false;

        var centre = canvas * 0.5f;
        // Behind the camera the projection mirrors: the way to the site is the opposite one.
        var dir = new Vec2(v.X - 0.5f, v.Y - 0.5f) * canvas;
        if (behind) dir = -dir;
        if (dir.LengthSquared() < 1e-6f) dir = new Vec2(0, -1);
        dir = Vec2.Normalize(dir);

        // Walk from the centre along the direction to the edge of the allowed frame.
        float left = margin, right = canvas.X - margin, bottom = bottomBand + margin, top = canvas.Y - topBand;
        float tx = dir.X > 1e-5f ? (right - centre.X) / dir.X : dir.X < -1e-5f ? (left - centre.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 1e-5f ? (top - centre.Y) / dir.Y : dir.Y < -1e-5f ? (bottom - centre.Y) / dir.Y : float.MaxValue;
        var at = centre + dir * MathF.Max(0f, MathF.Min(tx, ty));

        pulse += Time.UnscaledDeltaTime;
        // A gentle nudge towards the site, so the arrow is noticed without flashing.
        at += dir * (8f * MathF.Sin(pulse * 5f));
        arrow.ScreenPosition = ui.CanvasToScreen(at);
        arrow.Transform.LocalRotation = Quat.CreateFromAxisAngle(new Vec3(0, 0, 1), MathF.Atan2(dir.Y, dir.X));
        return true;
    }
}
