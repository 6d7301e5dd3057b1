using System.Collections.Generic;

/// <summary>
/// Where the game leads once its last goal is reached and no site is left to pay: the upgrades still to buy, on this
/// island or another world's. In this order: an upgrade here the player can pay; a boat to a world with an upgrade the
/// player can pay there; then the earliest world with upgrades left (the first island first): the boat there, or, when
/// that is this island, its next upgrade by the smallest shortfall, or the stall (or the plank mill) when that upgrade
/// wants coins and the player carries wood to sell. Nothing once every upgrade is bought. The edge pointer, the finale's last line and the autoplayer all follow this one answer.
/// </summary>
public static class AfterTheEnd
{
    public enum Kind { None, Upgrade, Earn, Boat }

    /// <summary>The least wood worth a walk to the stall to sell.</summary>
    public const int WoodWorthSelling = 20;

    /// <summary>The answer: where to go (<see cref="Build"/>), and what for.</summary>
    public readonly record struct Goal(Kind Kind, Build Build, Build Upgraded, int Line, int Price, ResourceManager.eResourceType Resource, bool Payable, int WorldIndex, int UpgradesWaiting)
    {
        public static readonly Goal Nothing = default;
    }

    /// <summary>The game's last goal has been reached.</summary>
    public static bool Reached(SaveContainer save) => save != null && save.progression.finishedAt > 0;

    /// <summary>Where to go after the end, with <paramref name="wood"/> and <paramref name="coins"/> held; nothing
    /// before the end.</summary>
    public static Goal Find(Level level, SaveContainer save, int wood, int coins)
    {
        if (level == null || !Reached(save)) return Goal.Nothing;
        int Held(ResourceManager.eResourceType t) => t == ResourceManager.eResourceType.coin ? coins : wood;

        var (payable, payLine, payPrice) = CheapestHere(level.buildList, wood, coins, payableOnly: true);
        if (payable != null)
            return new Goal(Kind.Upgrade, payable, payable, payLine, payPrice, payable.upgrades[payLine].resourceType, true, level.levelIndex, UpgradesLeft(level, save, level.levelIndex));

        // Another world's upgrade that can be paid now is worth the trip.
        var lines = OtherIslands.Lines(level);
        int payableWorld = -1, firstWorldLeft = int.MaxValue;
        foreach (var line in lines)
        {
            if (line.WorldIndex == level.levelIndex || !save.CheckBuildIsUnlock(line.Build) || BoatTo(level, line.WorldIndex) == null) continue;
            int at = OtherIslands.SavedLevel(save, line);
            if (at >= (line.Upgrade.prices?.Count ?? 0)) continue;
            firstWorldLeft = Math.Min(firstWorldLeft, line.WorldIndex);
            if (payableWorld < 0 && line.Upgrade.prices[at] <= Held(line.Upgrade.resourceType)) payableWorld = line.WorldIndex;
        }
        if (payableWorld >= 0) return ToWorld(level, save, payableWorld);

        // Otherwise the earliest world with upgrades left, the first island first (its upgrades are the cheaper ones,
        // and what they give the lumberjack he keeps everywhere): back there, or here the next one to earn.
        var (next, line2, price) = CheapestHere(level.buildList, wood, coins, payableOnly: false);
        if (next == null || firstWorldLeft < level.levelIndex)
            return firstWorldLeft < int.MaxValue ? ToWorld(level, save, firstWorldLeft) : Goal.Nothing;
        var resource = next.upgrades[line2].resourceType;
        int waiting = UpgradesLeft(level, save, level.levelIndex);
        var seller = resource == ResourceManager.eResourceType.coin && wood >= WoodWorthSelling ? Seller(level.buildList) : null;
        return seller != null
            ? new Goal(Kind.Earn, seller, next, line2, price, resource, false, level.levelIndex, waiting)
            : new Goal(Kind.Upgrade, next, next, line2, price, resource, false, level.levelIndex, waiting);
    }

    static Goal ToWorld(Level level, SaveContainer save, int world) =>
        new(Kind.Boat, BoatTo(level, world), null, -1, 0, ResourceManager.eResourceType.coin, false, world, UpgradesLeft(level, save, world));

    /// <summary>The built boat of this island to world <paramref name="world"/> (its level is the world's number), or null.</summary>
    public static BuildBoat BoatTo(Level level, int world)
    {
        // An index loop over the island's builds: the pointer asks a few times a second and must not allocate.
        var builds = level.buildList;
        for (int i = 0; i < builds.Count; i++)
            if (builds[i] is BuildBoat boat && boat.levelToGoIndex == world + 1 && !boat.IsDestroyed && boat.state == Build.eState.Built
                && !boat.comingSoon && boat.buildActionTrigger != null) return boat;
        return null;
    }

    /// <summary>
    /// The built building here whose next upgrade level is the nearest to hand: of those the player can pay, the
    /// cheapest (as <see cref="NextGoalPointer.FindUpgrade"/> chooses); of all, the one with the least still to earn,
    /// then the cheapest.
    /// </summary>
    public static (Build build, int line, int price) CheapestHere(List<Build> builds, int wood, int coins, bool payableOnly)
    {
        Build best = null;
        int bestLine = -1, bestPrice = int.MaxValue, bestShort = int.MaxValue;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.IsDestroyed || b.state != Build.eState.Built || !b.canUpgrade || !b.SceneObject.ActiveInHierarchy) continue;
            for (int k = 0; k < b.upgrades.Count; k++)
            {
                var u = b.upgrades[k];
                if (u.prices == null || u.level >= u.prices.Count) continue;
                int price = u.prices[u.level];
                int shortfall = Math.Max(0, price - (u.resourceType == ResourceManager.eResourceType.coin ? coins : wood));
                if (payableOnly && shortfall > 0) continue;
                if (shortfall < bestShort || (shortfall == bestShort && price < bestPrice))
                {
                    best = b; bestLine = k; bestPrice = price; bestShort = shortfall;
                }
            }
        }
        return (best, bestLine, bestPrice);
    }

    /// <summary>Where wood turns into coins here: the plank mill while its hopper has room, else the stall.</summary>
    public static Build Seller(List<Build> builds)
    {
        Build stall = null;
        foreach (var b in builds)
        {
            if (b == null || b.IsDestroyed || b.state != Build.eState.Built || b.buildActionTrigger == null) continue;
            if (b is BuildPlankMill mill && mill.HopperRoom >= WoodWorthSelling) return mill;
            if (b is ConvertWoodToCoin && stall == null) stall = b;
        }
        return stall;
    }

    /// <summary>Levels still to buy on the built builds of world <paramref name="world"/>'s island (read from that
    /// island's content while another is played).</summary>
    public static int UpgradesLeft(Level level, SaveContainer save, int world)
    {
        if (level == null || save == null) return 0;
        if (level.levelIndex != world) return OtherIslands.UpgradesLeft(level, save, world);
        int left = 0;
        foreach (var b in level.buildList)
            if (b != null && b.state == Build.eState.Built)
                foreach (var u in b.upgrades) left += Math.Max(0, (u.prices?.Count ?? 0) - u.level);
        return left;
    }
}
