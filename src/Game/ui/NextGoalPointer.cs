using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// A small arrow at the edge of the screen that leads to the cheapest site the player can pay right now, while that
/// site is off screen. Once the game's last goal is reached, with no site left to pay, it follows
/// <see cref="AfterTheEnd"/>: to the next upgrade, here or by boat on another world, even before the player can pay
/// it, or to the stall to sell wood for it; a label beside the arrow says what for (the price with its coin or log,
/// "Sell wood", the upgrades waiting over the sea). It hides when the goal is in view, when there is none, and while a
/// screen covers the game (a boat's panel too).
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

    /// <summary>The label beside the arrow after the end (a backed pill), its text and its picture.</summary>
    public UiRect label;
    public Text labelText;
    public Image labelIcon;
    /// <summary>The gap between the arrow and its label, which stands in from it towards the middle (canvas units).</summary>
    public float labelGap = 16f;
    /// <summary>The pictures of a price in coins and in wood.</summary>
    public string coinPicture = "Coin", woodPicture = "Log";
    /// <summary>Rows of the language table: "Sell wood"; the upgrades waiting over the sea ({0}).</summary>
    public int sellTextId = 141, waitingTextId = 142;

    [NonSerialized] public Build target;
    /// <summary>What the arrow leads to after the end (nothing before it, or while a site is the goal).</summary>
    [NonSerialized] public AfterTheEnd.Goal afterTheEndGoal;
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
        // A boat's panel at the bottom of the screen would cover an arrow there (the way back from the last boat).
        bool covered = HudLink.CheckPriorityScreenOnDisplay() || (ScreenBoat.Instance?.IsShown ?? false);
        bool show = target != null && cam != null && !covered && Place(cam);
        if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
        bool labelled = show && afterTheEnd && afterTheEndGoal.Kind != AfterTheEnd.Kind.None;
        if (label != null && label.SceneObject.ActiveSelf != labelled) label.SceneObject.SetActive(labelled);
    }

    Build Search()
    {
        var level = Level.Instance;
        var resources = ResourceManager.Instance;
        var player = Player.Instance;
        afterTheEnd = false;
        afterTheEndGoal = AfterTheEnd.Goal.Nothing;
        if (level == null || resources == null || player == null) return null;
        var save = SaveManager.saveContainer;
        int playerLevel = save?.progression.playerLevel ?? 1;
        var site = FindTarget(level.buildList, resources.woodCount, resources.coinCount, playerLevel, player.Transform.Position);
        if (site != null || !AfterTheEnd.Reached(save)) return site;
        afterTheEnd = true;
        afterTheEndGoal = AfterTheEnd.Find(level, save, resources.woodCount, resources.coinCount);
        Label(afterTheEndGoal);
        return afterTheEndGoal.Build;
    }

    // The target is where the game leads after the last goal.
    bool afterTheEnd;

    /// <summary>The label's words and picture for <paramref name="goal"/>.</summary>
    void Label(in AfterTheEnd.Goal goal)
    {
        if (labelText == null) return;
        string text = "", picture = null;
        switch (goal.Kind)
        {
            case AfterTheEnd.Kind.Upgrade:
                text = goal.Price.ToString(CultureInfo.InvariantCulture);
                picture = goal.Resource == ResourceManager.eResourceType.coin ? coinPicture : woodPicture;
                break;
            case AfterTheEnd.Kind.Earn:
                text = Build.Localized(sellTextId, "Sell wood");
                picture = woodPicture;
                break;
            case AfterTheEnd.Kind.Boat:
                string format = Build.Localized(waitingTextId, "{0} upgrades");
                try { text = string.Format(CultureInfo.InvariantCulture, format, goal.UpgradesWaiting); }
                catch (FormatException) { text = format; }
                var worlds = LevelManager.Instance?.levelSettings?.worldEnvironmentSprites;
                if (worlds != null && goal.WorldIndex >= 0 && goal.WorldIndex < worlds.Count) picture = worlds[goal.WorldIndex];
                break;
        }
        if (labelText.text != text) labelText.text = text;
        if (labelIcon != null)
        {
            var sprite = string.IsNullOrEmpty(picture) ? null : Engine.Assets?.Get<Picture>(picture);
            labelIcon.sprite = sprite;
            if (labelIcon.SceneObject.ActiveSelf != (sprite != null)) labelIcon.SceneObject.SetActive(sprite != null);
        }
    }

    /// <summary>The built building whose next upgrade level the player can pay now, the cheapest first; null when none.</summary>
    public static Build FindUpgrade(List<Build> builds, int wood, int coins) => AfterTheEnd.CheapestHere(builds, wood, coins, payableOnly: true).build;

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
        if (label != null) PlaceLabel(at, dir, canvas);
        return true;
    }

    /// <summary>The label in from the arrow towards the middle, clear of it whichever way it points, and kept whole
    /// inside the allowed frame.</summary>
    void PlaceLabel(Vec2 arrowAt, Vec2 dir, Vec2 canvas)
    {
        var size = label.Size;
        float halfW = size.X * 0.5f, halfH = size.Y * 0.5f;
        float reach = MathF.Max(arrow.Size.X, arrow.Size.Y) * 0.5f + labelGap + MathF.Abs(dir.X) * halfW + MathF.Abs(dir.Y) * halfH;
        var at = arrowAt - dir * reach;
        at.X = Math.Clamp(at.X, MathF.Min(margin + halfW, canvas.X * 0.5f), MathF.Max(canvas.X - margin - halfW, canvas.X * 0.5f));
        at.Y = Math.Clamp(at.Y, MathF.Min(bottomBand + margin + halfH, canvas.Y * 0.5f), MathF.Max(canvas.Y - topBand - halfH, canvas.Y * 0.5f));
        label.ScreenPosition = Engine.Ui.CanvasToScreen(at);
    }
}
