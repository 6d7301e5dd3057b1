using System.Collections.Generic;
using Fernkit;

public enum AutoGoalKind { None, Buy, Upgrade, Collect, Sell, Chop, Pick, Sail, Wait }

/// <summary>What the autoplayer is after now, and where it walks for it.</summary>
public struct AutoGoal
{
    public AutoGoalKind kind;
    public Build build;
    public int line;
    public ResourceController tree;
    public ResourceDrop piece;
    public Vec3 target;
    public float started;
}

/// <summary>
/// The autoplayer's choices, as a sensible player makes them: the boat on as soon as it stands, the cheapest open site
/// it can afford (the stall first, as the onboarding arrow says), affordable upgrades cheapest first, full generators and
/// stocks, wood sold when coins are the nearer goal, then loose wood and the nearest standing tree. A goal that took far
/// too long is set aside for a while. After the game's end it plays on as the edge pointer leads (<see cref="AfterTheEnd"/>):
/// the boat to where an upgrade waits, wood sold for one, and trees felled for the next.
/// </summary>
public sealed class AutoPlanner
{
    public const int ConverterCount = 20;

    readonly Engine engine;
    readonly Dictionary<object, float> blockedUntil = new();

    public AutoPlanner(Engine engine) { this.engine = engine; }

    float Now => engine.Time.GameTimeSeconds;
    static Player P => Player.Instance;
    static ResourceManager Res => ResourceManager.Instance;

    public bool Blocked(object o) => o != null && blockedUntil.TryGetValue(o, out float until) && until > Now;
    public void Block(object o, float seconds) => blockedUntil[o] = Now + seconds;
    public void Forget() => blockedUntil.Clear();

    /// <summary>It has seen the game's end (or began after it): no boat leads on any more; the upgrades left lead.</summary>
    public bool PlaysOnAfterTheEnd;

    public static bool CanReplan(in AutoGoal goal) => goal.kind switch
    {
        // Paying, selling and chopping run to their end; walking goals are re-weighed as counts change.
        AutoGoalKind.Buy => !goal.build.IsPaying,
        AutoGoalKind.Sell => false,
        AutoGoalKind.Upgrade => !(goal.build.buildActionTrigger?.PlayerIsOn ?? false),
        _ => true,
    };

    public bool GoalDone(in AutoGoal goal)
    {
        switch (goal.kind)
        {
            case AutoGoalKind.None: return true;
            case AutoGoalKind.Buy: return goal.build.state == Build.eState.Built || (!goal.build.IsPaying && !CanPay(goal.build) && Now - goal.started > 0.5f);
            case AutoGoalKind.Upgrade: return !goal.build.canUpgrade || !CanPay(goal.build.upgrades[goal.line]);
            case AutoGoalKind.Collect: return goal.build.buildActionTrigger != null && goal.build.buildActionTrigger.PlayerIsOn;
            case AutoGoalKind.Sell when goal.build is BuildPlankMill mill:
                return Res.woodCount <= 0 || mill.HopperRoom <= 0 || Res.coinCount >= CheapestCoinGoal();
            case AutoGoalKind.Sell:
                return Res.woodCount < ConverterCount || Res.coinCount >= CheapestCoinGoal();
            case AutoGoalKind.Chop: return goal.tree.isBroken || !goal.tree.SceneObject.ActiveInHierarchy || Now - goal.started > 20f;
            case AutoGoalKind.Pick: return goal.piece.isAttracted || !goal.piece.SceneObject.ActiveInHierarchy || Now - goal.started > 6f;
            case AutoGoalKind.Sail: return ScreenBoat.Instance != null && ScreenBoat.Instance.IsShown && ScreenBoat.Instance.boat == goal.build;
            case AutoGoalKind.Wait: return true;
        }
        return true;
    }

    public AutoGoal Choose()
    {
        var level = Level.Instance;
        var ppos = P.Transform.Position;

        bool afterTheEnd = PlaysOnAfterTheEnd && AfterTheEnd.Reached(SaveManager.saveContainer);
        // A boat to somewhere new is the island's last goal: take it as soon as it stands.
        var boatOn = afterTheEnd ? null : NextBoat(includeComingSoon: true);
        if (boatOn != null && !Blocked(boatOn)) return new AutoGoal { kind = AutoGoalKind.Sail, build = boatOn, target = ZoneTarget(boatOn) };

        // The onboarding's arrow first: the stall, as soon as it can be paid. The boat on waits until nothing else on
        // the island is open to buy: a player finishes the island before leaving it.
        Build best = null;
        int bestPrice = int.MaxValue;
        bool othersOpen = OtherSitesOpen();
        foreach (var b in level.buildList)
        {
            if (b.state != Build.eState.Buyable || !CanPay(b) || Blocked(b) || !PlatePaths.Reachable(b)) continue;
            if (othersOpen && b is BuildBoat leaving && LeadsOn(leaving)) continue;
            int price = b.CurrentPrice;
            if (b.buildName == TutoArrowTrees.ConverterName) price = -1;
            if (price < bestPrice) { best = b; bestPrice = price; }
        }
        if (best != null) return new AutoGoal { kind = AutoGoalKind.Buy, build = best, target = SiteTarget(best) };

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
        if (upBuild != null) return new AutoGoal { kind = AutoGoalKind.Upgrade, build = upBuild, line = upLine, target = ZoneTarget(upBuild) };

        if (afterTheEnd)
        {
            // Where the pointer leads: over the sea to an upgrade, or to the stall to sell wood for one.
            var next = AfterTheEnd.Find(level, SaveManager.saveContainer, Res.woodCount, Res.coinCount);
            if (next.Kind == AfterTheEnd.Kind.Boat && !Blocked(next.Build)) return new AutoGoal { kind = AutoGoalKind.Sail, build = next.Build, target = ZoneTarget(next.Build) };
            if (next.Kind == AfterTheEnd.Kind.Earn && !Blocked(next.Build)) return new AutoGoal { kind = AutoGoalKind.Sell, build = next.Build, target = ZoneTarget(next.Build) };
        }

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
            if (worth) return new AutoGoal { kind = AutoGoalKind.Collect, build = b, target = ZoneTarget(b) };
        }

        // Selling wood when coins are the nearer goal: to the plank mill while its hopper has room (it pays better,
        // if later), else at the stall.
        Build stall = Converter();
        var mill = Mill();
        if (mill != null && mill.HopperRoom >= ConverterCount && !Blocked(mill)) stall = mill;
        // Once the boat on is open to build, the wood goes to it: a player heads for the next island. After the end
        // wood is sold only for the upgrade the pointer leads to (above): the next may want wood.
        if (!afterTheEnd && stall != null && Res.woodCount >= ConverterCount && !BoatSiteOpen())
        {
            int needCoins = CheapestCoinGoal() - Res.coinCount;
            int needWood = CheapestWoodSite() - Res.woodCount;
            if (needCoins > 0 && needCoins < int.MaxValue / 2 && (needWood <= 0 || needCoins <= needWood || CheapestWoodSite() == int.MaxValue))
                return new AutoGoal { kind = AutoGoalKind.Sell, build = stall, target = ZoneTarget(stall) };
        }

        // Wood lying around, then the nearest standing tree.
        ResourceDrop piece = null; float pd = 8f;
        foreach (var d in engine.FindAll<ResourceDrop>())
        {
            if (d.isAttracted || !d.giveResource || d.resourceType != ResourceManager.eResourceType.wood || d.mainCollider == null || !d.mainCollider.Enabled) continue;
            float dist = PlatePaths.Flat(d.Transform.Position - ppos);
            if (dist < pd && !Blocked(d)) { pd = dist; piece = d; }
        }
        if (piece != null) return new AutoGoal { kind = AutoGoalKind.Pick, piece = piece, target = piece.Transform.Position };

        ResourceController tree = null; float td = float.MaxValue;
        foreach (var t in level.resourceControllerList)
        {
            if (t == null || t.isBroken || !t.SceneObject.ActiveInHierarchy || Blocked(t)) continue;
            float dist = PlatePaths.Flat(t.Transform.Position - ppos);
            if (dist < td) { td = dist; tree = t; }
        }
        if (tree != null) return new AutoGoal { kind = AutoGoalKind.Chop, tree = tree, target = tree.Transform.Position };
        return new AutoGoal { kind = AutoGoalKind.Wait, target = ppos };
    }

    static int CurrentLevel => SaveManager.saveContainer?.progression.level ?? 1;

    /// <summary>A boat to a level further on than the one being played.</summary>
    public static bool LeadsOn(BuildBoat boat) => boat.levelToGoIndex > CurrentLevel;

    /// <summary>This island has a boat that leads on, built or not: the game goes on beyond it.</summary>
    public static bool HasBoatOn()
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

    /// <summary>A site of this island other than a boat on is open to buy (its level reached, on reachable ground).</summary>
    static bool OtherSitesOpen()
    {
        foreach (var b in Level.Instance.buildList)
            if (b.state == Build.eState.Buyable && !(b is BuildBoat boat && LeadsOn(boat)) && LevelOk(b) && PlatePaths.Reachable(b)) return true;
        return false;
    }

    static bool BoatSiteOpen()
    {
        foreach (var b in Level.Instance.buildList)
            if (b is BuildBoat boat && b.state == Build.eState.Buyable && LeadsOn(boat) && LevelOk(b)) return true;
        return false;
    }

    static ConvertWoodToCoin Converter()
    {
        foreach (var b in Level.Instance.buildList)
            if (b is ConvertWoodToCoin c && c.state == Build.eState.Built && c.buildActionTrigger != null) return c;
        return null;
    }

    static BuildPlankMill Mill()
    {
        foreach (var b in Level.Instance.buildList)
            if (b is BuildPlankMill m && m.state == Build.eState.Built && m.buildActionTrigger != null) return m;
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

    public static bool CanPay(Build b) => LevelOk(b) && Held(b.resourceTypeToBuild) >= b.CurrentPrice;
    public static bool CanPay(Build.Upgrade u) => u.level < u.prices.Count && Held(u.resourceType) >= u.prices[u.level];

    public static Vec3 SiteTarget(Build b) => b.priceInterfaceParent != null ? b.priceInterfaceParent.Transform.Position : b.Transform.Position;
    public static Vec3 ZoneTarget(Build b) => b.buildActionTrigger.Transform.Position;
}
