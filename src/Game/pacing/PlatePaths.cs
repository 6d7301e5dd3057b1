using System.Collections.Generic;
using Fernkit;

/// <summary>
/// The autoplayer's walks: waypoints over the island's bought plates and the built bridges between them, so a walk
/// never steers into the sea; and which sites stand on ground the lumberjack can reach.
/// </summary>
public sealed class PlatePaths
{
    readonly List<Platform> bfsQueue = new();
    readonly Dictionary<Platform, Platform> bfsFrom = new();
    readonly Dictionary<Platform, (Vec3 entry, Vec3 exit)> bridgeInto = new();
    // Plates joined by a built bridge, with the bridge's two ends (near the first plate, near the second).
    readonly List<(Platform a, Platform b, Vec3 endA, Vec3 endB)> crossings = new();

    public static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The plate under a world point (the nearest one whose square holds it), or null.</summary>
    public static Platform PlateAt(Vec3 p)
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

    /// <summary>A plate beside a bought one of its island, or a site on a bought plate (or off the plates).</summary>
    public static bool Reachable(Build b)
    {
        if (b is Platform plate)
        {
            foreach (var other in Level.Instance.platformList)
                if (other.state == Build.eState.Built && other.islandIndex == plate.islandIndex && Level.AreNeighbours(other.positionCoordonate, plate.positionCoordonate)) return true;
            return false;
        }
        var under = PlateAt(AutoPlanner.SiteTarget(b));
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

    /// <summary>Fills <paramref name="path"/> with waypoints over bought plates from <paramref name="start"/> to
    /// <paramref name="target"/>: plate centres (and the ends of a bridge crossed on the way), then the target. A
    /// target off the plates (a boat's deck at the end of its landing stage) is walked to from the plate under
    /// <paramref name="site"/>, the thing the target belongs to, when there is one: the nearest plate to a point out at
    /// sea can be a plate beside the stage with water between.</summary>
    public void Walk(Vec3 start, Vec3 target, List<Vec3> path, Vec3? site = null)
    {
        path.Clear();
        FindCrossings();
        bridgeInto.Clear();
        // Off the plates (on a bridge, on a landing stage): the nearest bought plate is where the walk starts or ends.
        var from = PlateAt(start);
        bool offStart = from == null;
        from ??= NearestBuiltPlate(start);
        var to = PlateAt(target);
        bool offEnd = to == null;
        if (offEnd && site is Vec3 s && PlateAt(s) is { state: Build.eState.Built } under) to = under;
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
}
