using System.Numerics;
using System.Runtime.CompilerServices;

namespace Timberholm.Host;

public enum NavPathStatus
{
    /// <summary>The path ends at the destination (within a cell of the surface grid).</summary>
    Complete,
    /// <summary>The destination is off the surface or cut off from the start; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: there is no walkable surface near the start.</summary>
    Invalid,
}

/// <summary>
/// The walkable surface: the upward-facing tops of the active, static, solid colliders on <see cref="WalkableLayerMask"/>
/// (the island's ground plates), sampled on a square grid of <see cref="CellSize"/> (the highest top under each cell's
/// centre). Neighbouring cells connect when their heights differ by at most <see cref="MaxClimb"/>; diagonal steps need
/// both side cells. Paths are found with A* over the cells and straightened where the straight line stays on the
/// surface. After any static solid collider of those layers (or of the obstacle layers) appears, disappears, moves or
/// changes shape, the next request re-samples the cells around it (a plate bought at the edge grows the grid); a
/// change of the layers or the cell size builds it all again. Static solid colliders on
/// <see cref="ObstacleLayerMask"/> (none by default) are cut out with a margin.
/// </summary>
public sealed partial class NavSurface
{
    readonly PhysicsWorld world;
    /// <summary>Layers whose colliders are walked on (default: layer 0 only; a game names its ground).</summary>
    public int WalkableLayerMask = 1;
    public float CellSize = 0.25f;
    /// <summary>Largest height difference between neighbouring cells that an agent walks over.</summary>
    public float MaxClimb = 0.4f;
    /// <summary>Steepest walkable top, degrees.</summary>
    public float MaxSlope = 50f;
    /// <summary>Layers of static solid colliders that agents walk around (none by default: the surface is the plates
    /// alone). For example trees (layer 9) and buildings.</summary>
    public int ObstacleLayerMask;
    /// <summary>How far from an obstacle an agent's centre keeps (its radius).</summary>
    public float ObstacleMargin = 0.35f;
    /// <summary>Obstacles higher above the surface than this do not block.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>The grid never holds more cells than this (the cell size grows instead).</summary>
    public int MaxCells = 1 << 20;

    /// <summary>Plans made at once in one frame; agents that want one after that wait for the next frames (keeping
    /// their path meanwhile), so no frame pays for every agent re-planning together. Outside a frame plans are never
    /// held back.</summary>
    public int PlansPerFrame = 3;
    /// <summary>The navigation work one frame takes on, in cells a plan's search looks at. Once a frame has done this
    /// much, further plans wait for the next frame (the first plan of a frame is always made); a frame that samples
    /// changed ground again makes no plans.</summary>
    public int WorkPerFrame = 1500;

    int builtRevision, builtMask, builtObstacles, version, walkableCount;
    float builtCellSize;
    bool built;
    float cell, originX, originZ;
    int width, depth;
    // The cell arrays have room for more cells than the grid holds (cell k = z * width + x, k < width * depth): a plate
    // bought past the edge lays the grown grid out in the same arrays instead of making new ones, which for a grid of
    // this size costs more than the rest of the frame and sets off a full garbage collection.
    float[] heights = Array.Empty<float>();     // NaN: not walkable
    // A* scratch, reused across searches: a cell's mark is 2 * stamp while it is open and 2 * stamp + 1 once closed
    // (an older stamp: not seen by this search); gScore and cameFrom (the step that reached it) hold while it is marked.
    float[] gScore = Array.Empty<float>();
    int[] mark = Array.Empty<int>();
    byte[] cameFrom = Array.Empty<byte>();
    int searchStamp;
    /// <summary>Arrays made for a grid have room for this many times its cells (three times its width and depth), so
    /// an island bought plate by plate seldom if ever needs new ones.</summary>
    const int RoomFactor = 9;
    // The room past the cells in use is written through a slice a frame (see TouchRoom); cells below this are done.
    int touchedTo, touchFrame = -1;
    const int TouchSlice = 4096;
    /// <summary>An entry of the search's open list: a cell and its estimate (the two side by side, as the heap compares
    /// the one and moves both).</summary>
    struct Open { public float key; public int cell; }
    Open[] heap = new Open[256]; int heapCount;
    readonly List<int> cellPath = new();

    // Static colliders of the surface's layers that appeared, went or changed since the last build (their old and new
    // bounds): the next build re-samples only the cells around them.
    readonly List<(Bounds bounds, int layer)> changes = new();
    bool changesOverflow;
    const int MaxChanges = 64;
    // The ground the last builds changed (x/z rectangles; a full build changes everything), newest last, so that an
    // agent whose path stays clear of them keeps it.
    readonly (int version, float x0, float z0, float x1, float z1)[] recent = new (int, float, float, float, float)[8];
    int recentCount;
    int planFrame = -1, plansThisFrame, workThisFrame, searched;

    internal NavSurface(PhysicsWorld world) { this.world = world; }

    /// <summary>Bumps at every rebuild (agents re-plan when it changes).</summary>
    public int Version { get { EnsureBuilt(); return version; } }
    public int WalkableCellCount { get { EnsureBuilt(); return walkableCount; } }
    /// <summary>Cells of the grid, walkable or not (for statistics).</summary>
    public int GridCellCount { get { EnsureBuilt(); return width * depth; } }
    /// <summary>Full builds so far, and builds that re-sampled only the changed ground (for statistics and tests).</summary>
    public int FullBuilds { get; private set; }
    public int PartialBuilds { get; private set; }

    /// <summary>Forces a full rebuild at the next request.</summary>
    public void MarkDirty() => built = false;

    int Revision() => world.StaticRevision(WalkableLayerMask | ObstacleLayerMask);

    /// <summary>A static solid collider of some layer appeared, went, moved or changed (bounds before or after).</summary>
    internal void NoteChange(in Bounds b, int layer)
    {
        if (!built || ((WalkableLayerMask | ObstacleLayerMask) & (1 << layer)) == 0) return;
        if (changes.Count >= MaxChanges) { changesOverflow = true; return; }
        changes.Add((b, layer));
    }

    internal void EnsureBuilt()
    {
        if (touchedTo < heights.Length) TouchRoom();
        if (built && Revision() == builtRevision && builtMask == WalkableLayerMask && builtObstacles == ObstacleLayerMask && builtCellSize == CellSize) return;
        bool same = built && builtMask == WalkableLayerMask && builtObstacles == ObstacleLayerMask && builtCellSize == CellSize;
        world.SyncTransforms();
        if (!same || changesOverflow || changes.Count == 0 || width == 0 || !Update()) Rebuild();
        changes.Clear();
        changesOverflow = false;
        built = true;
        builtRevision = Revision();
        builtMask = WalkableLayerMask;
        builtObstacles = ObstacleLayerMask;
        builtCellSize = CellSize;
    }

    void Remember(float x0, float z0, float x1, float z1)
    {
        if (recentCount == recent.Length) { Array.Copy(recent, 1, recent, 0, recent.Length - 1); recentCount--; }
        recent[recentCount++] = (version, x0, z0, x1, z1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rebuild()
    {
        version++;
        FullBuilds++;
        Remember(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var cols = world.colliders;
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        int count = 0;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!IsWalkableCollider(c)) continue;
            min = Vector3.Min(min, c.shape.Bounds.Min); max = Vector3.Max(max, c.shape.Bounds.Max);
            count++;
        }
        walkableCount = 0;
        if (count == 0) { width = depth = 0; return; }
        cell = MathF.Max(CellSize, 0.01f);
        while ((long)Math.Ceiling((max.X - min.X) / cell + 2) * (long)Math.Ceiling((max.Z - min.Z) / cell + 2) > MaxCells) cell *= 1.5f;
        // The grid is laid on multiples of the cell size, so a grid grown for a new plate has the cells a full
        // build would have.
        originX = MathF.Floor(min.X / cell) * cell; originZ = MathF.Floor(min.Z / cell) * cell;
        width = Math.Max(1, (int)MathF.Ceiling((max.X - originX) / cell));
        depth = Math.Max(1, (int)MathF.Ceiling((max.Z - originZ) / cell));
        int n = width * depth;
        EnsureRoom(n);
        Array.Fill(heights, float.NaN, 0, n);
        SampleRegion(0, width - 1, 0, depth - 1);
    }

    /// <summary>
    /// Re-samples only the cells the noted changes can reach (their bounds, widened by the obstacle margin and a
    /// cell), growing the grid first when a new walkable collider reaches past it. False when a full build is needed
    /// instead (the grid would grow past <see cref="MaxCells"/>).
    /// </summary>
    bool Update()
    {
        float reach = MathF.Max(ObstacleMargin, 0) + cell;
        float rx0 = float.PositiveInfinity, rz0 = float.PositiveInfinity, rx1 = float.NegativeInfinity, rz1 = float.NegativeInfinity;
        float gx0 = originX, gz0 = originZ, gx1 = originX + width * cell, gz1 = originZ + depth * cell;
        foreach (var (b, layer) in changes)
        {
            var mn = b.Min; var mx = b.Max;
            if (!float.IsFinite(mn.X + mn.Z + mx.X + mx.Z)) return false;
            rx0 = MathF.Min(rx0, mn.X - reach); rz0 = MathF.Min(rz0, mn.Z - reach);
            rx1 = MathF.Max(rx1, mx.X + reach); rz1 = MathF.Max(rz1, mx.Z + reach);
            if ((WalkableLayerMask & (1 << layer)) == 0) continue;
            gx0 = MathF.Min(gx0, mn.X); gz0 = MathF.Min(gz0, mn.Z); gx1 = MathF.Max(gx1, mx.X); gz1 = MathF.Max(gz1, mx.Z);
        }
        if (gx0 < originX || gz0 < originZ || gx1 > originX + width * cell || gz1 > originZ + depth * cell)
        {
            int left = (int)MathF.Ceiling((originX - gx0) / cell), below = (int)MathF.Ceiling((originZ - gz0) / cell);
            float nox = originX - left * cell, noz = originZ - below * cell;
            int nw = Math.Max(width + left, (int)MathF.Ceiling((gx1 - nox) / cell));
            int nd = Math.Max(depth + below, (int)MathF.Ceiling((gz1 - noz) / cell));
            if ((long)nw * nd > MaxCells) return false;
            Grow(nw, nd, left, below);
            originX = nox; originZ = noz;
        }
        int x0 = Math.Max(0, (int)MathF.Floor((rx0 - originX) / cell)), x1 = Math.Min(width - 1, (int)MathF.Floor((rx1 - originX) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((rz0 - originZ) / cell)), z1 = Math.Min(depth - 1, (int)MathF.Floor((rz1 - originZ) / cell));
        version++;
        PartialBuilds++;
        Remember(rx0, rz0, rx1, rz1);
        if (x0 > x1 || z0 > z1) return true;
        AddWork(WorkPerFrame); // the re-plans this causes start in the next frame
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * width + x;
                if (!float.IsNaN(heights[k])) walkableCount--;
                heights[k] = float.NaN;
            }
        SampleRegion(x0, x1, z0, z1);
        return true;
    }

    /// <summary>Gives the cell arrays room for at least <paramref name="n"/> cells; new arrays (room for
    /// <see cref="RoomFactor"/> times as many, within <see cref="MaxCells"/>) start with no heights.</summary>
    void EnsureRoom(int n)
    {
        if (heights.Length >= n) return;
        int room = (int)Math.Clamp((long)n * RoomFactor, n, Math.Max(n, MaxCells));
        heights = new float[room]; gScore = new float[room]; mark = new int[room]; cameFrom = new byte[room];
        searchStamp = 0;
        // The cells in use are written through once here, where a full build is paid for anyway: the first write to each
        // page of a new large array costs a fault (a few microseconds a page, more on a busy machine), which would
        // otherwise land on the first searches. Writing the room beyond now would cost several times the build: it is
        // written a slice a frame instead, so a later growth finds it ready.
        Array.Fill(heights, float.NaN, 0, n); Array.Fill(gScore, 0f, 0, n); Array.Fill(mark, 0, 0, n); Array.Fill(cameFrom, (byte)0, 0, n);
        touchedTo = n;
    }

    /// <summary>Writes the next <see cref="TouchSlice"/> cells of the room past the grid's cells, once a frame (outside
    /// a frame, not at all). Between searches these values mean nothing: heights past the grid are not cells, and a mark
    /// of 0 is unseen by any search.</summary>
    void TouchRoom()
    {
        var e = world.Engine;
        if (!e.InFrame || e.Time.FrameCount == touchFrame) return;
        touchFrame = e.Time.FrameCount;
        int from = Math.Max(touchedTo, width * depth), count = Math.Min(TouchSlice, heights.Length - from);
        if (count > 0)
        {
            Array.Fill(heights, float.NaN, from, count); Array.Fill(gScore, 0f, from, count);
            Array.Fill(mark, 0, from, count); Array.Fill(cameFrom, (byte)0, from, count);
        }
        touchedTo = from + Math.Max(count, 0);
    }

    /// <summary>Widens the grid to <paramref name="nw"/> x <paramref name="nd"/> cells, the old ones moved
    /// <paramref name="left"/> columns and <paramref name="below"/> rows on; the new cells are not walkable. Searches
    /// need nothing cleared: the next one's stamp is new.</summary>
    void Grow(int nw, int nd, int left, int below)
    {
        int n = nw * nd;
        if (heights.Length < n)
        {
            var old = heights;
            EnsureRoom(n);
            Array.Fill(heights, float.NaN, 0, n);
            for (int z = 0; z < depth; z++) Array.Copy(old, z * width, heights, (z + below) * nw + left, width);
        }
        else
        {
            // In place, from the last row back: a row's new place lies past every row still to be moved.
            for (int z = depth - 1; z >= 0; z--) Array.Copy(heights, z * width, heights, (z + below) * nw + left, width);
            // Then the cells between the moved rows.
            int at = 0;
            for (int z = 0; z < depth; z++)
            {
                int rowStart = (z + below) * nw + left;
                Array.Fill(heights, float.NaN, at, rowStart - at);
                at = rowStart + width;
            }
            Array.Fill(heights, float.NaN, at, n - at);
        }
        width = nw; depth = nd;
    }

    /// <summary>Heights of the cells x0..x1, z0..z1 (all not walkable before): the walkable tops over them, then the
    /// obstacles cut out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SampleRegion(int rx0, int rx1, int rz0, int rz1)
    {
        var cols = world.colliders;
        float cosSlope = MathF.Cos(Math.Clamp(MaxSlope, 0, 90) * MathX.Deg2Rad);
        var down = -Vector3.UnitY;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!IsWalkableCollider(c)) continue;
            var b = c.shape.Bounds;
            int x0 = Math.Max(rx0, (int)MathF.Floor((b.Min.X - originX) / cell)), x1 = Math.Min(rx1, (int)MathF.Floor((b.Max.X - originX) / cell));
            int z0 = Math.Max(rz0, (int)MathF.Floor((b.Min.Z - originZ) / cell)), z1 = Math.Min(rz1, (int)MathF.Floor((b.Max.Z - originZ) / cell));
            if (x0 > x1 || z0 > z1) continue;
            float top = b.Max.Y + 1f;
            float span = b.Size.Y + 2f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var o = new Vec3(originX + (x + 0.5f) * cell, top, originZ + (z + 0.5f) * cell);
                    if (!Geo.Ray(c.shape, o, down, span, out float t, out var nrm) || nrm.Y < cosSlope) continue;
                    float h = top - t;
                    int k = z * width + x;
                    if (float.IsNaN(heights[k]) || h > heights[k]) heights[k] = h;
                }
        }
        if (ObstacleLayerMask != 0) CarveObstacles(cols, rx0, rx1, rz0, rz1);
        for (int z = rz0; z <= rz1; z++)
            for (int x = rx0; x <= rx1; x++)
                if (!float.IsNaN(heights[z * width + x])) walkableCount++;
    }

    /// <summary>Cells closer than <see cref="ObstacleMargin"/> (horizontally) to a static solid collider of
    /// <see cref="ObstacleLayerMask"/> standing within <see cref="AgentHeight"/> above them are not walkable (only the
    /// cells x0..x1, z0..z1 are looked at).</summary>
    void CarveObstacles(List<Collider> cols, int rx0, int rx1, int rz0, int rz1)
    {
        float margin = MathF.Max(ObstacleMargin, 0);
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.registered || c.isTrigger || c.body != null || (ObstacleLayerMask & (1 << c.seenLayer)) == 0) continue;
            if (IsWalkableCollider(c)) continue; // a plate is not an obstacle to itself
            var b = c.shape.Bounds;
            int x0 = Math.Max(rx0, (int)MathF.Floor((b.Min.X - margin - originX) / cell)), x1 = Math.Min(rx1, (int)MathF.Floor((b.Max.X + margin - originX) / cell));
            int z0 = Math.Max(rz0, (int)MathF.Floor((b.Min.Z - margin - originZ) / cell)), z1 = Math.Min(rz1, (int)MathF.Floor((b.Max.Z + margin - originZ) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = z * width + x;
                    float h = heights[k];
                    if (float.IsNaN(h) || b.Max.Y < h + 0.05f || b.Min.Y > h + AgentHeight) continue;
                    // Nearest point of the obstacle to the cell's vertical line (sampled at a few heights).
                    float cx = originX + (x + 0.5f) * cell, cz = originZ + (z + 0.5f) * cell;
                    bool blocked = false;
                    for (int sIdx = 0; sIdx < 3 && !blocked; sIdx++)
                    {
                        var probe = new Vec3(cx, MathX.Clamp(h + AgentHeight * (0.2f + 0.3f * sIdx), b.Min.Y, b.Max.Y), cz);
                        var q = Geo.ClosestPoint(c.shape, probe);
                        float dx = q.X - cx, dz = q.Z - cz;
                        blocked = dx * dx + dz * dz <= margin * margin;
                    }
                    if (blocked) heights[k] = float.NaN;
                }
        }
    }

    /// <summary>Whether a plan may be made now: always outside a frame; inside one, the first
    /// <see cref="PlansPerFrame"/> of the frame.</summary>
    internal bool TakePlan()
    {
        var e = world.Engine;
        if (!e.InFrame) return true;
        NewFrame(e);
        if (plansThisFrame >= Math.Max(1, PlansPerFrame) || (workThisFrame > 0 && workThisFrame >= WorkPerFrame)) return false;
        plansThisFrame++;
        return true;
    }

    void NewFrame(Engine e)
    {
        int frame = e.Time.FrameCount;
        if (frame != planFrame) { planFrame = frame; plansThisFrame = 0; workThisFrame = 0; }
    }

    void AddWork(int cells)
    {
        var e = world.Engine;
        if (!e.InFrame) return;
        NewFrame(e);
        workThisFrame += cells;
    }

    /// <summary>Whether the ground changed since <paramref name="sinceVersion"/> anywhere along a path: from
    /// <paramref name="from"/> through <paramref name="corners"/> (from index <paramref name="first"/> on).</summary>
    internal bool ChangedAlong(int sinceVersion, Vec3 from, List<Vec3> corners, int first)
    {
        EnsureBuilt();
        if (recentCount == 0 || recent[0].version > sinceVersion + 1) return true; // older than what is remembered
        for (int r = 0; r < recentCount; r++)
        {
            var (v, x0, z0, x1, z1) = recent[r];
            if (v <= sinceVersion) continue;
            if (float.IsInfinity(x0)) return true;
            var a = from;
            for (int i = first; i < corners.Count; i++)
            {
                if (SegmentMeetsRect(a.X, a.Z, corners[i].X, corners[i].Z, x0, z0, x1, z1)) return true;
                a = corners[i];
            }
            if (first >= corners.Count && from.X >= x0 && from.X <= x1 && from.Z >= z0 && from.Z <= z1) return true;
        }
        return false;
    }

    static bool SegmentMeetsRect(float ax, float az, float bx, float bz, float x0, float z0, float x1, float z1)
    {
        float t0 = 0, t1 = 1, dx = bx - ax, dz = bz - az;
        return Clip(-dx, ax - x0, ref t0, ref t1) && Clip(dx, x1 - ax, ref t0, ref t1)
            && Clip(-dz, az - z0, ref t0, ref t1) && Clip(dz, z1 - az, ref t0, ref t1);
    }

    static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float t = q / p;
        if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }

    bool IsWalkableCollider(Collider c) =>
        c.registered && !c.isTrigger && c.body == null && (WalkableLayerMask & (1 << c.seenLayer)) != 0;

    // ---- cells ----------------------------------------------------------------------------------

    bool CellOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - originX) / cell); cz = (int)MathF.Floor((z - originZ) / cell);
        return cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    bool Walk(int cx, int cz) => cx >= 0 && cz >= 0 && cx < width && cz < depth && !float.IsNaN(heights[cz * width + cx]);
    Vec3 CellCenter(int k) => new(originX + (k % width + 0.5f) * cell, heights[k], originZ + (k / width + 0.5f) * cell);

    /// <summary>Whether a point is above the walkable surface (x and z; height ignored).</summary>
    public bool IsWalkable(Vec3 position)
    {
        EnsureBuilt();
        return CellOf(position.X, position.Z, out int cx, out int cz) && Walk(cx, cz);
    }

    /// <summary>The surface height under a point, or NaN off the surface.</summary>
    public float HeightAt(Vec3 position)
    {
        EnsureBuilt();
        return CellOf(position.X, position.Z, out int cx, out int cz) && Walk(cx, cz) ? heights[cz * width + cx] : float.NaN;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (horizontal), at the surface's height.</summary>
    public bool SamplePosition(Vec3 position, float maxDistance, out Vec3 onSurface)
    {
        EnsureBuilt();
        onSurface = position;
        int k = NearestCell(position, maxDistance);
        if (k < 0) return false;
        onSurface = Walk(PX(position), PZ(position)) && CellOf(position.X, position.Z, out int cx, out int cz) && cz * width + cx == k
            ? new Vec3(position.X, heights[k], position.Z)
            : ClampIntoCell(position, k);
        return true;
    }

    int PX(Vec3 p) => (int)MathF.Floor((p.X - originX) / cell);
    int PZ(Vec3 p) => (int)MathF.Floor((p.Z - originZ) / cell);

    /// <summary>The point of cell k nearest to p (kept a little inside the cell).</summary>
    Vec3 ClampIntoCell(Vec3 p, int k)
    {
        float x0 = originX + (k % width) * cell, z0 = originZ + (k / width) * cell;
        float e = cell * 0.02f;
        return new Vec3(Math.Clamp(p.X, x0 + e, x0 + cell - e), heights[k], Math.Clamp(p.Z, z0 + e, z0 + cell - e));
    }

    /// <summary>The walkable cell nearest to a point (rings outward), or −1.</summary>
    int NearestCell(Vec3 p, float maxDistance)
    {
        if (width == 0) return -1;
        int cx = PX(p), cz = PZ(p);
        if (Walk(cx, cz)) return cz * width + cx;
        int maxRing = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e5f) / cell) + 1;
        maxRing = Math.Min(maxRing, Math.Max(width, depth) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1);
        int best = -1; float bestD = float.PositiveInfinity;
        for (int ring = 1; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!Walk(x, z)) continue;
                    int k = z * width + x;
                    var c = CellCenter(k);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD) { bestD = d; best = k; }
                }
            // Cells of a later ring are at least (ring - 1) cells away: stop once the best is nearer than that.
            if (best >= 0 && MathF.Sqrt(bestD) <= (ring - 0.5f) * cell) break;
        }
        if (best < 0 || MathF.Sqrt(bestD) > maxDistance + cell) return -1;
        return best;
    }
}
