using System.Collections.Generic;
using Fernkit;

/// <summary>
/// Plays the game by itself through the same touches a person makes: a finger held and dragged to walk, taps on
/// buttons. It behaves as a sensible player would: it follows the onboarding arrow, pays the cheapest open site it can
/// afford, buys affordable upgrades on the upgrade screen, collects full generators and stocks, sells wood at the stall when coins
/// are the nearer goal, and otherwise fells the nearest standing tree and picks up its wood. Walks follow the bought
/// plates and the built bridges between them, so it never steers into the sea. Once a boat to a world it has not been to
/// is built it sails there and plays on; it stops at a boat whose destination is still coming. The designers' balance
/// tool: a <see cref="PacingRecorder"/> watches the run.
/// </summary>
public sealed class AutoPlayer : ITouchSource
{
    enum GoalKind { None, Buy, Upgrade, Collect, Sell, Chop, Pick, Sail, Wait }

    struct Goal
    {
        public GoalKind kind;
        public Build build;
        public int line;
        public ResourceController tree;
        public ResourceDrop piece;
        public Vec3 target;
        public float started;
    }

    public const int Finger = 7;
    static readonly string[] ConsentToggles = { "PrivacyPolicyToggle", "AnalyticsToggle", "TailoredAdsToggle" };
    // Where the walking finger goes down: the first of these spots with no interface under it (a press on a panel or a
    // button would hold the lumberjack still, as it does for a person).
    static readonly Vec2[] AnchorSpots = { new(0.5f, 0.35f), new(0.5f, 0.6f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.75f), new(0.2f, 0.2f), new(0.8f, 0.2f) };
    Vec2 anchor = AnchorSpots[0];
    const float DragLength = 0.08f;
    const float ReplanSeconds = 0.25f;
    const int ConverterCount = 20;

    readonly Engine engine;
    public readonly PacingRecorder Recorder;
    Goal goal;
    bool fingerDown;
    int tapCooldownFrames;
    float lastPlan = -10f;
    float progressCheckTime;
    float progressBestDistance = float.MaxValue;
    readonly Dictionary<object, float> blockedUntil = new();
    readonly List<Vec3> path = new();
    readonly List<Platform> bfsQueue = new();
    readonly Dictionary<Platform, Platform> bfsFrom = new();
    readonly Dictionary<Platform, (Vec3 entry, Vec3 exit)> bridgeInto = new();
    // Plates joined by a built bridge, with the bridge's two ends (near the first plate, near the second).
    readonly List<(Platform a, Platform b, Vec3 endA, Vec3 endB)> crossings = new();
    Level playedLevel;

    /// <summary>It stood at a boat whose destination is still coming: the end of the game as it is.</summary>
    public bool ReachedComingSoon { get; private set; }

    /// <summary>Seconds of game time spent with nothing to do (no tree standing, nothing affordable).</summary>
    public float IdleSeconds { get; private set; }
    /// <summary>The longest unattended run, in game seconds from the first tap.</summary>
    public const float MaximumSeconds = 3 * 3600f;

    /// <summary>The island is complete and every upgrade line is at its top: nothing is left to do.</summary>
    public bool Finished
    {
        get
        {
            if (ReachedComingSoon) return true;
            if (!Recorder.IslandComplete || Level.Instance == null || HasBoatOn()) return false;
            foreach (var b in Level.Instance.buildList)
                foreach (var u in b.upgrades)
                    if (b.canUpgrade && u.level < u.prices.Count) return false;
            return true;
        }
    }

    /// <summary>What it is doing now, for the log and the report.</summary>
    public string Activity => goal.kind.ToString();

    public AutoPlayer(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Recorder = new PacingRecorder(engine);
    }

    float Now => engine.Time.GameTimeSeconds;
    static Player P => Player.Instance;
    static ResourceManager Res => ResourceManager.Instance;

    public void Poll(InputSystem input)
    {
        Recorder.Sample(goal.kind == GoalKind.Wait);
        if (tapCooldownFrames > 0) { tapCooldownFrames--; return; }

        // The data-use question of a first start: it plays once every box is ticked.
        var accept = engine.Ui.FindWidget("AcceptAndPlayButton");
        if (accept != null)
        {
            foreach (var name in ConsentToggles)
            {
                var toggle = engine.Ui.FindWidget(name)?.GetComponent<Toggle>();
                if (toggle != null && !toggle.isOn) { TapAt(input, engine.Ui.ScreenCenterOf(toggle.SceneObject)); return; }
            }
            TapAt(input, engine.Ui.ScreenCenterOf(accept));
            return;
        }

        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        if (gm == null || ui == null || P == null || Level.Instance == null || Res == null) return;

        if (Fernkit.Controller.Instance == null || !Fernkit.Controller.Instance.isInputEnabled)
        {
            if (ui.startScreen != null && ui.startScreen.IsShown) TapWidget(input, "TapToPlayButton");
            return;
        }
        if (CloseInterruptions(input)) return;
        if (AnswerBoat(input)) return;
        if (!P.canMove) { Release(input); return; }   // a camera flight or a boat trip holds the lumberjack still
        if (Level.Instance != playedLevel)
        {
            // A new island: what it planned belongs to the one left behind.
            playedLevel = Level.Instance;
            goal = default;
            path.Clear();
            blockedUntil.Clear();
            Release(input);
        }

        if (goal.kind == GoalKind.Upgrade && TryTapUpgrade(input)) return;
        if (UpgradePanelMissing()) { blockedUntil[goal.build] = Now + 3f; goal.kind = GoalKind.None; }

        if (GoalDone()) Plan(force: true);
        else if (Now - lastPlan >= ReplanSeconds && CanReplan()) Plan(force: false);
        if (goal.kind == GoalKind.Wait) IdleSeconds += engine.Time.DeltaTime;
        Act(input);
    }

    // ---- screens --------------------------------------------------------------------------------------

    bool CloseInterruptions(InputSystem input)
    {
        // A special item's offer: take the item without the video. The rating pop-up: later.
        foreach (var name in new[] { "SkipButton", "LaterButton" })
        {
            var w = engine.Ui.FindWidget(name);
            if (w == null) continue;
            TapAt(input, engine.Ui.ScreenCenterOf(w));
            return true;
        }
        return false;
    }

    /// <summary>On a boat's landing stage: sails on to a world not yet reached; at a boat still to come, stops.</summary>
    bool AnswerBoat(InputSystem input)
    {
        var screen = ScreenBoat.Instance;
        if (screen == null || !screen.IsShown || screen.boat == null || screen.boat.IsDestroyed) return false;
        var boat = screen.boat;
        if (boat.comingSoon)
        {
            ReachedComingSoon = true;
            Release(input);
            return true;
        }
        if (!LeadsOn(boat) || goal.kind != GoalKind.Sail) return false;
        var go = engine.Ui.FindWidget("ChangeWorldButton");
        if (go == null) return false;
        TapAt(input, engine.Ui.ScreenCenterOf(go));
        goal.kind = GoalKind.None;
        return true;
    }

    static int CurrentLevel => SaveManager.saveContainer?.progression.level ?? 1;

    /// <summary>A boat to a level further on than the one being played.</summary>
    static bool LeadsOn(BuildBoat boat) => boat.levelToGoIndex > CurrentLevel;

    /// <summary>This island has a boat that leads on, built or not: the game goes on beyond it.</summary>
    static bool HasBoatOn()
    {
        foreach (var b in Level.Instance.buildList)
            if (b is BuildBoat boat && LeadsOn(boat)) return true;
        return false;
    }

    /// <summary>The built boat of this island that leads on (or, when asked, one still to come), or null.</summary>
    static BuildBoat NextBoat(bool includeComingSoon)
    {
        foreach (var b in Level.Instance.buildList)
            if (b is BuildBoat boat && boat.state == Build.eState.Built && boat.buildActionTrigger != null && LeadsOn(boat) && (includeComingSoon || !boat.comingSoon))
                return boat;
        return null;
    }

    bool TryTapUpgrade(InputSystem input)
    {
        var screen = ScreenBuild.Instance;
        if (screen == null || !screen.IsShown || screen.buildToUpgrade != goal.build) return false;
        var b = goal.build;
        if (goal.line < 0 || goal.line >= b.upgrades.Count || goal.line >= screen.upgradeButtons.Count) return false;
        var button = screen.upgradeButtons[goal.line].upgradeUnlockedButton;
        if (button == null || !button.SceneObject.ActiveInHierarchy) return false;
        if (!CanPay(b.upgrades[goal.line])) return false;
        TapAt(input, engine.Ui.ScreenCenterOf(button.SceneObject));
        goal.kind = GoalKind.None;   // plan again: another line may be affordable now
        return true;
    }

    float panelMissingSince = -1f;

    /// <summary>At a building for its upgrades while its panel is not up (another screen closed it; or the zone grew
    /// around the lumberjack as the building popped up, standing still, and took no notice of it): after a second it
    /// steps off, as a person would, to walk in again.</summary>
    bool UpgradePanelMissing()
    {
        if (goal.kind != GoalKind.Upgrade) { panelMissingSince = -1f; return false; }
        var screen = ScreenBuild.Instance;
        bool on = goal.build.buildActionTrigger?.PlayerIsOn ?? false;
        bool there = Flat(goal.target - P.Transform.Position) <= ArriveRadius + 0.1f;
        bool missing = (on || there) && (screen == null || !screen.IsShown || screen.buildToUpgrade != goal.build);
        if (!missing) { panelMissingSince = -1f; return false; }
        if (panelMissingSince < 0f) panelMissingSince = Now;
        if (Now - panelMissingSince < 1f) return false;
        panelMissingSince = -1f;
        return true;
    }

    void TapWidget(InputSystem input, string name)
    {
        var w = engine.Ui.FindWidget(name);
        if (w != null) TapAt(input, engine.Ui.ScreenCenterOf(w));
    }

    void TapAt(InputSystem input, Vec2 pixels)
    {
        Release(input);
        input.PointerDown(Finger + 1, pixels);
        input.PointerUp(Finger + 1, pixels);
        tapCooldownFrames = 3;
    }

    // ---- planning -------------------------------------------------------------------------------------

    bool CanReplan() => goal.kind switch
    {
        // Paying, selling and chopping run to their end; walking goals are re-weighed as counts change.
        GoalKind.Buy => !goal.build.IsPaying,
        GoalKind.Sell => false,
        GoalKind.Upgrade => !(goal.build.buildActionTrigger?.PlayerIsOn ?? false),
        _ => true,
    };

    bool GoalDone()
    {
        switch (goal.kind)
        {
            case GoalKind.None: return true;
            case GoalKind.Buy: return goal.build.state == Build.eState.Built || (!goal.build.IsPaying && !CanPay(goal.build) && Now - goal.started > 0.5f);
            case GoalKind.Upgrade: return !goal.build.canUpgrade || !CanPay(goal.build.upgrades[goal.line]);
            case GoalKind.Collect: return goal.build.buildActionTrigger != null && goal.build.buildActionTrigger.PlayerIsOn;
            case GoalKind.Sell:
                return Res.woodCount < ConverterCount || Res.coinCount >= CheapestCoinGoal();
            case GoalKind.Chop: return goal.tree.isBroken || !goal.tree.SceneObject.ActiveInHierarchy || Now - goal.started > 20f;
            case GoalKind.Pick: return goal.piece.isAttracted || !goal.piece.SceneObject.ActiveInHierarchy || Now - goal.started > 6f;
            case GoalKind.Sail: return ScreenBoat.Instance != null && ScreenBoat.Instance.IsShown && ScreenBoat.Instance.boat == goal.build;
            case GoalKind.Wait: return true;
        }
        return true;
    }

    void Plan(bool force)
    {
        lastPlan = Now;
        // A tree or a piece that took far too long is set aside for a while (out of reach, behind an edge).
        if (force && (goal.kind == GoalKind.Chop && !goal.tree.isBroken || goal.kind == GoalKind.Pick && !goal.piece.isAttracted))
            blockedUntil[(object)goal.tree ?? goal.piece] = Now + 15f;
        var next = Choose();
        if (force || next.kind != goal.kind || next.build != goal.build || next.tree != goal.tree || next.piece != goal.piece || next.line != goal.line)
        {
            next.started = Now;
            goal = next;
            progressBestDistance = float.MaxValue;
            progressCheckTime = Now;
            BuildPath(goal.target);
        }
    }

    bool Blocked(object o) => o != null && blockedUntil.TryGetValue(o, out float until) && until > Now;

    Goal Choose()
    {
        var level = Level.Instance;
        var ppos = P.Transform.Position;

        // A boat to somewhere new is the island's last goal: take it as soon as it stands.
        var boatOn = NextBoat(includeComingSoon: true);
        if (boatOn != null && !Blocked(boatOn)) return new Goal { kind = GoalKind.Sail, build = boatOn, target = ZoneTarget(boatOn) };

        // The onboarding's arrow first: the stall, as soon as it can be paid.
        Build best = null;
        int bestPrice = int.MaxValue;
        foreach (var b in level.buildList)
        {
            if (b.state != Build.eState.Buyable || !CanPay(b) || Blocked(b) || !Reachable(b)) continue;
            int price = b.CurrentPrice;
            if (b.buildName == TutoArrowTrees.ConverterName) price = -1;
            if (price < bestPrice) { best = b; bestPrice = price; }
        }
        if (best != null) return new Goal { kind = GoalKind.Buy, build = best, target = SiteTarget(best) };

        // Upgrades it can pay, cheapest first.
        Build upBuild = null; int upLine = -1; int upPrice = int.MaxValue;
        foreach (var b in level.buildList)
        {
            if (b.state != Build.eState.Built || !b.canUpgrade || b.buildActionTrigger == null || Blocked(b)) continue;
            for (int k = 0; k < b.upgrades.Count; k++)
            {
                var u = b.upgrades[k];
                if (u.level >= u.prices.Count || !CanPay(u)) continue;
                if (u.prices[u.level] < upPrice) { upBuild = b; upLine = k; upPrice = u.prices[u.level]; }
            }
        }
        if (upBuild != null) return new Goal { kind = GoalKind.Upgrade, build = upBuild, line = upLine, target = ZoneTarget(upBuild) };

        // A generator or a worker's stock worth the walk.
        foreach (var b in level.buildList)
        {
            if (b.state != Build.eState.Built || Blocked(b) || b.buildActionTrigger == null || b.buildActionTrigger.PlayerIsOn) continue;
            bool worth = b switch
            {
                BuildGenerator g => g.resourceCount >= MathF.Max(5f, g.Capacity * 0.6f),
                BuildResourceStockAI s => s.resourceCount >= Math.Max(5, s.Capacity * 6 / 10),
                _ => false,
            };
            if (worth) return new Goal { kind = GoalKind.Collect, build = b, target = ZoneTarget(b) };
        }

        // Selling wood when coins are the nearer goal.
        var stall = Converter();
        if (stall != null && Res.woodCount >= ConverterCount)
        {
            int needCoins = CheapestCoinGoal() - Res.coinCount;
            int needWood = CheapestWoodSite() - Res.woodCount;
            if (needCoins > 0 && needCoins < int.MaxValue / 2 && (needWood <= 0 || needCoins <= needWood || CheapestWoodSite() == int.MaxValue))
                return new Goal { kind = GoalKind.Sell, build = stall, target = ZoneTarget(stall) };
        }

        // Wood lying around, then the nearest standing tree.
        ResourceDrop piece = null; float pd = 8f;
        foreach (var d in engine.FindAll<ResourceDrop>())
        {
            if (d.isAttracted || !d.giveResource || d.resourceType != ResourceManager.eResourceType.wood || d.mainCollider == null || !d.mainCollider.Enabled) continue;
            float dist = Flat(d.Transform.Position - ppos);
            if (dist < pd && !Blocked(d)) { pd = dist; piece = d; }
        }
        if (piece != null) return new Goal { kind = GoalKind.Pick, piece = piece, target = piece.Transform.Position };

        ResourceController tree = null; float td = float.MaxValue;
        foreach (var t in level.resourceControllerList)
        {
            if (t == null || t.isBroken || !t.SceneObject.ActiveInHierarchy || Blocked(t)) continue;
            float dist = Flat(t.Transform.Position - ppos);
            if (dist < td) { td = dist; tree = t; }
        }
        if (tree != null) return new Goal { kind = GoalKind.Chop, tree = tree, target = tree.Transform.Position };
        return new Goal { kind = GoalKind.Wait, target = ppos };
    }

    static ConvertWoodToCoin Converter()
    {
        foreach (var b in Level.Instance.buildList)
            if (b is ConvertWoodToCoin c && c.state == Build.eState.Built && c.buildActionTrigger != null) return c;
        return null;
    }

    /// <summary>The cheapest coin price among open coin sites and upgrade lines (int.MaxValue when there is none).</summary>
    static int CheapestCoinGoal()
    {
        int best = int.MaxValue;
        foreach (var b in Level.Instance.buildList)
        {
            if (b.state == Build.eState.Buyable && b.resourceTypeToBuild == ResourceManager.eResourceType.coin && LevelOk(b)) best = Math.Min(best, b.CurrentPrice);
            if (b.state != Build.eState.Built || !b.canUpgrade) continue;
            foreach (var u in b.upgrades)
                if (u.resourceType == ResourceManager.eResourceType.coin && u.level < u.prices.Count) best = Math.Min(best, u.prices[u.level]);
        }
        return best;
    }

    static int CheapestWoodSite()
    {
        int best = int.MaxValue;
        foreach (var b in Level.Instance.buildList)
            if (b.state == Build.eState.Buyable && b.resourceTypeToBuild == ResourceManager.eResourceType.wood && LevelOk(b)) best = Math.Min(best, b.CurrentPrice);
        return best;
    }

    static bool LevelOk(Build b) => (SaveManager.saveContainer?.progression.playerLevel ?? 1) >= b.playerLevelNeedToBuyable;

    static int Held(ResourceManager.eResourceType t) => t switch
    {
        ResourceManager.eResourceType.wood => Res.woodCount,
        ResourceManager.eResourceType.coin => Res.coinCount,
        _ => int.MaxValue,
    };

    static bool CanPay(Build b) => LevelOk(b) && Held(b.resourceTypeToBuild) >= b.CurrentPrice;
    static bool CanPay(Build.Upgrade u) => u.level < u.prices.Count && Held(u.resourceType) >= u.prices[u.level];

    static Vec3 SiteTarget(Build b) => b.priceInterfaceParent != null ? b.priceInterfaceParent.Transform.Position : b.Transform.Position;
    static Vec3 ZoneTarget(Build b) => b.buildActionTrigger.Transform.Position;

    // ---- walking --------------------------------------------------------------------------------------

    static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The plate under a world point (the nearest one whose square holds it), or null.</summary>
    static Platform PlateAt(Vec3 p)
    {
        Platform best = null; float bd = float.MaxValue;
        foreach (var plate in Level.Instance.platformList)
        {
            var c = plate.Transform.Position;
            float dx = MathF.Abs(p.X - c.X), dz = MathF.Abs(p.Z - c.Z);
            if (dx > 5.3f || dz > 5.3f) continue;
            float d = dx + dz;
            if (d < bd) { bd = d; best = plate; }
        }
        return best;
    }

    static Platform NearestBuiltPlate(Vec3 p)
    {
        Platform best = null; float bd = float.MaxValue;
        foreach (var plate in Level.Instance.platformList)
        {
            if (plate.state != Build.eState.Built) continue;
            float d = Flat(plate.Transform.Position - p);
            if (d < bd) { bd = d; best = plate; }
        }
        return best;
    }

    static bool Reachable(Build b)
    {
        if (b is Platform plate)
        {
            foreach (var other in Level.Instance.platformList)
                if (other.state == Build.eState.Built && other.islandIndex == plate.islandIndex && Level.AreNeighbours(other.positionCoordonate, plate.positionCoordonate)) return true;
            return false;
        }
        var under = PlateAt(SiteTarget(b));
        return under == null || under.state == Build.eState.Built;
    }

    /// <summary>The built bridges of the island as links between the plates at their two ends.</summary>
    void FindCrossings()
    {
        crossings.Clear();
        foreach (var b in Level.Instance.buildList)
        {
            if (b is not BuildBridge bridge || bridge.state != Build.eState.Built || bridge.buildParent == null) continue;
            var deck = bridge.buildParent.GetComponentInChildren<GroundLimit>();
            if (deck == null) continue;
            var c = deck.Transform.Position;
            bool alongX = deck.xLimit >= deck.zLimit;
            var axis = alongX ? new Vec3(1, 0, 0) : new Vec3(0, 0, 1);
            float half = (alongX ? deck.xLimit : deck.zLimit) * 0.5f;
            Vec3 endA = c - axis * (half - 0.5f), endB = c + axis * (half - 0.5f);
            var a = PlateAt(c - axis * (half + 1f));
            var z = PlateAt(c + axis * (half + 1f));
            if (a != null && z != null) crossings.Add((a, z, endA, endB));
        }
    }

    /// <summary>Waypoints over bought plates from the lumberjack to <paramref name="target"/>: plate centres (and the
    /// ends of a bridge crossed on the way), then the target.</summary>
    void BuildPath(Vec3 target)
    {
        path.Clear();
        FindCrossings();
        bridgeInto.Clear();
        // Off the plates (on a bridge, on a landing stage): the nearest bought plate is where the walk starts or ends.
        var from = PlateAt(P.Transform.Position);
        bool offStart = from == null;
        from ??= NearestBuiltPlate(P.Transform.Position);
        var to = PlateAt(target);
        bool offEnd = to == null;
        to ??= NearestBuiltPlate(target);
        if (offStart && from != null) path.Add(from.Transform.Position);
        if (from != null && to != null && from != to)
        {
            bfsQueue.Clear();
            bfsFrom.Clear();
            bfsQueue.Add(from);
            bfsFrom[from] = null;
            for (int i = 0; i < bfsQueue.Count; i++)
            {
                var cur = bfsQueue[i];
                if (cur == to) break;
                foreach (var n in Level.Instance.platformList)
                {
                    if (bfsFrom.ContainsKey(n) || n.islandIndex != cur.islandIndex || !Level.AreNeighbours(n.positionCoordonate, cur.positionCoordonate)) continue;
                    if (n.state != Build.eState.Built && n != to) continue;
                    bfsFrom[n] = cur;
                    bfsQueue.Add(n);
                }
                foreach (var (a, z, endA, endB) in crossings)
                {
                    Platform n = cur == a ? z : cur == z ? a : null;
                    if (n == null || bfsFrom.ContainsKey(n) || (n.state != Build.eState.Built && n != to)) continue;
                    bfsFrom[n] = cur;
                    bridgeInto[n] = cur == a ? (endA, endB) : (endB, endA);
                    bfsQueue.Add(n);
                }
            }
            if (bfsFrom.ContainsKey(to))
            {
                // Walked backwards from the target: a plate reached over a bridge is preceded by the bridge's far end,
                // then its near end.
                var chain = new List<Vec3>();
                for (var c = to; c != null && c != from; c = bfsFrom[c])
                {
                    if (c != to) chain.Add(c.Transform.Position);
                    if (bridgeInto.TryGetValue(c, out var ends)) { chain.Add(ends.exit); chain.Add(ends.entry); }
                }
                chain.Reverse();
                path.AddRange(chain);
            }
        }
        if (offEnd && to != null) path.Add(to.Transform.Position);
        path.Add(target);
    }

    float ArriveRadius => goal.kind switch
    {
        GoalKind.Chop => 1.5f,
        GoalKind.Pick => 0.3f,
        GoalKind.Buy => goal.build is Platform ? 0.3f : 0.8f,
        GoalKind.Sail => 0.4f,
        _ => 0.5f,
    };

    void Act(InputSystem input)
    {
        var ppos = P.Transform.Position;
        switch (goal.kind)
        {
            case GoalKind.Wait: Release(input); return;
            case GoalKind.Buy when goal.build.IsPaying: Release(input); return;
            case GoalKind.Sell when goal.build.buildActionTrigger.PlayerIsOn: Release(input); return;
            case GoalKind.Upgrade when goal.build.buildActionTrigger.PlayerIsOn: Release(input); return;
            case GoalKind.Sail when goal.build.buildActionTrigger.PlayerIsOn: Release(input); return;
            // A building just built is still popping up to its size (a boat's landing stage, a generator's zone): where
            // its zone is, is only known once it stands.
            case GoalKind.Sail or GoalKind.Upgrade or GoalKind.Collect or GoalKind.Sell when Flat(ZoneTarget(goal.build) - goal.target) > 0.5f:
                goal.target = ZoneTarget(goal.build);
                BuildPath(goal.target);
                break;
            // Near enough, the axe swings by itself; a tree still standing after a while is beside or behind the
            // lumberjack, out of the reach in front of it: walking into it turns the lumberjack to face it.
            case GoalKind.Chop when Flat(goal.tree.Transform.Position - ppos) <= ArriveRadius:
                if (Now - goal.started < 3f || Flat(goal.tree.Transform.Position - ppos) < 0.8f) { Release(input); return; }
                Steer(input, new Vec2(goal.tree.Transform.Position.X - ppos.X, goal.tree.Transform.Position.Z - ppos.Z));
                return;
            case GoalKind.Pick: path.Clear(); path.Add(goal.piece.Transform.Position); break;
            // A tree may have been chosen while its plate was still popping up: aim where it stands now.
            case GoalKind.Chop when path.Count == 1: path[0] = goal.tree.Transform.Position; break;
        }
        if (path.Count == 0) { Release(input); return; }
        var wp = path[0];
        float dist = Flat(wp - ppos);
        if (path.Count > 1 && dist < 1.0f) { path.RemoveAt(0); progressBestDistance = float.MaxValue; return; }
        if (path.Count == 1 && dist <= ArriveRadius) { Release(input); return; }

        // Stuck (an edge, a plate not bought yet): give the goal up for a while.
        if (dist < progressBestDistance - 0.3f) { progressBestDistance = dist; progressCheckTime = Now; }
        else if (Now - progressCheckTime > 2f)
        {
            var key = (object)goal.build ?? (object)goal.tree ?? goal.piece;
            if (key != null) blockedUntil[key] = Now + 15f;
            goal.kind = GoalKind.None;
            Release(input);
            return;
        }
        Steer(input, new Vec2(wp.X - ppos.X, wp.Z - ppos.Z));
    }

    void Steer(InputSystem input, Vec2 dir)
    {
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vec2.Normalize(dir);
        if (!fingerDown)
        {
            anchor = AnchorSpots[0];
            foreach (var spot in AnchorSpots)
                if (!engine.Ui.IsPointerOverUi(input.RatioToPixels(spot)) && !engine.Ui.IsPointerOverUi(input.RatioToPixels(spot + dir * DragLength))) { anchor = spot; break; }
            input.PointerDown(Finger, input.RatioToPixels(anchor));
            fingerDown = true;
            return;
        }
        input.PointerMove(Finger, input.RatioToPixels(anchor + dir * DragLength));
    }

    void Release(InputSystem input)
    {
        if (!fingerDown) return;
        input.PointerUp(Finger);
        fingerDown = false;
    }
}
