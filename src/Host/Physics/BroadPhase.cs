using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// The broad phase: a sparse uniform grid of cubic cells. A collider is listed in every cell its bounds cover and is
/// moved between cells only when its bounds leave the cells it covers, so resting and static colliders cost nothing
/// per step. Colliders that would cover too many cells (a sea plane) go to a short list that every query checks.
/// Queries mark visited colliders with a stamp, so a collider in several cells is reported once. Each cell knows the
/// layers of what it lists, so a query for a few layers passes over the cells of a heap of wood it has no use for.
/// A cell keeps its list when it empties: each list then grows only to the most its own cell has held, where lists
/// handed from cell to cell would keep meeting crowds larger than any they had held (wood heaped on a plate), and grow
/// again, all game long. That holds for the cells made with the island's solids (<see cref="Reserve"/>); an emptied
/// cell elsewhere (a chunk falling through the void), or past <see cref="MaxEmptyCells"/> empty cells, is dropped and
/// its list kept for the next new cell.
/// </summary>
internal sealed class SpatialGrid
{
    public readonly float CellSize;
    readonly float inv;
    const int MaxCellsPerCollider = 512;
    readonly Dictionary<long, Cell> cells = new();
    internal const int MaxEmptyCells = 8192;
    /// <summary>Room of a new cell: more than most cells ever hold.</summary>
    const int CellRoom = 32;
    /// <summary>Room of a reserved cell at the top of a solid and of the one over it, where things come to lie and
    /// their pick-up volumes reach: a plate's busiest cells with a thousand pieces lying about.</summary>
    const int SurfaceCellRoom = 64;
    int emptyCells;
    readonly Stack<Cell> spare = new(64); // lists of dropped cells, for new ones
    const int SpareLists = 8;
    readonly HashSet<long> reserved = new();        // cells made or claimed by Reserve: kept when they empty
    internal readonly List<Collider> oversize = new();
    static int stamp; // shared by every grid, so that a collider moving between grids is never skipped
    /// <summary>Bounds of everything ever inserted (grows only), to clip rays.</summary>
    internal Vec3 worldMin = new(float.PositiveInfinity), worldMax = new(float.NegativeInfinity);
    public int Count { get; private set; }

    public SpatialGrid(float cellSize) { CellSize = cellSize; inv = 1f / cellSize; }

    internal int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * inv, -1_000_000f, 1_000_000f));
    /// <summary>Vertical cells are shifted by half a cell: the ground sits at height 0, so what lies on it stays in
    /// one layer of cells instead of straddling two (half the cells per collider and per query).</summary>
    internal int CellY(float v) => (int)MathF.Floor(Math.Clamp(v * inv + 0.5f, -1_000_000f, 1_000_000f));
    /// <summary>Height of the lower face of vertical cell <paramref name="iy"/>.</summary>
    internal float CellFloor(int iy) => (iy - 0.5f) * CellSize;

    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    internal Cell CellAt(int x, int y, int z) => cells.TryGetValue(Key(x, y, z), out var l) ? l : null;

    public void Insert(Collider c)
    {
        var b = c.shape.Bounds;
        var min = b.Min; var max = b.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) { c.oversize = true; c.inGrid = true; c.grid = this; oversize.Add(c); Count++; return; }
        int x0 = Cell(min.X), y0 = CellY(min.Y), z0 = Cell(min.Z), x1 = Cell(max.X), y1 = CellY(max.Y), z1 = Cell(max.Z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        c.inGrid = true; Count++; c.grid = this; c.gridLayer = c.seenLayer;
        if (n > MaxCellsPerCollider) { c.oversize = true; oversize.Add(c); return; }
        c.oversize = false;
        c.gx0 = x0; c.gy0 = y0; c.gz0 = z0; c.gx1 = x1; c.gy1 = y1; c.gz1 = z1;
        worldMin = Vector3.Min(worldMin, min); worldMax = Vector3.Max(worldMax, max);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var list)) { list = spare.Count > 0 ? spare.Pop() : new Cell(CellRoom); cells.Add(k, list); }
                    else if (list.Count == 0) emptyCells--;
                    list.Add(c);
                    list.Note(c);
                }
    }

    /// <summary>
    /// Makes the empty cells of <paramref name="b"/>, of <paramref name="layersAbove"/> layers of cells over it and of a
    /// ring of cells around and under it, so what comes to lie, fly or fall off the edge there later (wood on a plate,
    /// a tree's chunks) finds its cells made. Nothing for a box
    /// too large to list a collider in, nor past <see cref="MaxEmptyCells"/>. The cells at the top of the box, where
    /// things lie, and those over them get more room.
    /// </summary>
    public void Reserve(in Bounds b, int layersAbove)
    {
        // A few lists ready for cells made in play: what falls off the island's edge takes these and hands them on.
        while (spare.Count < SpareLists) spare.Push(new Cell(CellRoom));
        var min = b.Min; var max = b.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return;
        int x0 = Cell(min.X) - 1, y0 = CellY(min.Y) - 1, z0 = Cell(min.Z) - 1, x1 = Cell(max.X) + 1, top = CellY(max.Y), y1 = top + layersAbove, z1 = Cell(max.Z) + 1;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) return;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (emptyCells >= MaxEmptyCells) return;
                    reserved.Add(k);
                    int room = y == top || y == top + 1 ? SurfaceCellRoom : CellRoom;
                    // A cell made before (by what lay there first) gets the same room.
                    if (cells.TryGetValue(k, out var list)) { if (list.Capacity < room) list.Capacity = room; continue; }
                    list = spare.Count > 0 ? spare.Pop() : new Cell(room);
                    if (list.Capacity < room) list.Capacity = room;
                    cells.Add(k, list);
                    emptyCells++;
                }
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false; Count--; c.grid = null;
        if (c.oversize) { oversize.Remove(c); c.oversize = false; return; }
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int y = c.gy0; y <= c.gy1; y++)
                for (int z = c.gz0; z <= c.gz1; z++)
                {
                    long k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var list) || !list.Remove(c)) continue;
                    list.Forget();
                    if (list.Count > 0) continue;
                    if (emptyCells < MaxEmptyCells && reserved.Contains(k)) emptyCells++;
                    else { cells.Remove(k); spare.Push(list); }
                }
    }

    /// <summary>Re-files a collider whose shape changed; nothing happens while it stays within its cells.</summary>
    public void Update(Collider c)
    {
        if (!c.inGrid) { Insert(c); return; }
        if (!c.oversize)
        {
            var b = c.shape.Bounds; var min = b.Min; var max = b.Max;
            if (c.gridLayer == c.seenLayer && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z) &&
                Cell(min.X) == c.gx0 && CellY(min.Y) == c.gy0 && Cell(min.Z) == c.gz0 &&
                Cell(max.X) == c.gx1 && CellY(max.Y) == c.gy1 && Cell(max.Z) == c.gz1) return;
        }
        Remove(c);
        Insert(c);
    }

    public static int NewStamp() => Interlocked.Increment(ref stamp);

    /// <summary>Adds to <paramref name="results"/> every collider on the layers of <paramref name="layerMask"/> whose
    /// cells meet <paramref name="b"/> (each once).</summary>
    public void Query(in Bounds b, List<Collider> results, int layerMask = PhysicsWorld.AllLayers)
    {
        int s = NewStamp();
        var min = b.Min; var max = b.Max;
        int x0 = Cell(min.X), y0 = CellY(min.Y), z0 = Cell(min.Z), x1 = Cell(max.X), y1 = CellY(max.Y), z1 = Cell(max.Z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (n > cells.Count)
        {
            // A query larger than the populated grid: walk the cells instead of the box.
            foreach (var list in cells.Values) Collect(list, b, s, results, layerMask);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        if (cells.TryGetValue(Key(x, y, z), out var list) && (layerMask == PhysicsWorld.AllLayers || (list.Layers & layerMask) != 0))
                            Collect(list, b, s, results, layerMask);
        }
        Collect(oversize, b, s, results, layerMask);
    }

    static void Collect(List<Collider> list, in Bounds b, int s, List<Collider> results, int layerMask)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.queryStamp == s || (layerMask & (1 << c.gridLayer)) == 0) continue;
            c.queryStamp = s;
            if (c.shape.Bounds.Intersects(b)) results.Add(c);
        }
    }
}

/// <summary>The colliders listed in one cell of a <see cref="SpatialGrid"/>, and the layers they are on. A removal
/// only marks the layers for a recount, made when a query next asks: a lumberjack walking through a heap of wood costs
/// one pass over the heap's cells, not one on every step.</summary>
internal sealed class Cell : List<Collider>
{
    int layers;
    bool recount;

    public Cell(int room) : base(room) { }

    /// <summary>A collider was added to the list.</summary>
    public void Note(Collider c) => layers |= 1 << c.gridLayer;

    /// <summary>A collider was taken out of the list.</summary>
    public void Forget() => recount = true;

    /// <summary>The layers (bits 1 &lt;&lt; layer) of what the cell lists.</summary>
    public int Layers
    {
        get
        {
            if (recount)
            {
                int l = 0;
                for (int i = 0; i < Count; i++) l |= 1 << this[i].gridLayer;
                layers = l; recount = false;
            }
            return layers;
        }
    }
}
