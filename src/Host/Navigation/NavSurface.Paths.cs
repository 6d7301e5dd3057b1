using System.Runtime.CompilerServices;

namespace Timberholm.Host;

// The paths over the surface: the search over its cells and the straightening of what it finds.
public sealed partial class NavSurface
{
    // ---- paths ----------------------------------------------------------------------------------

    /// <summary>
    /// A path of corners over the surface from <paramref name="from"/> to <paramref name="to"/>. The start and the end
    /// are first brought onto the surface (the nearest walkable point); an unreachable end gives the reachable point
    /// nearest to it (<see cref="NavPathStatus.Partial"/>). The first corner is the start. Replaces the list's contents.
    /// </summary>
    public NavPathStatus CalculatePath(Vec3 from, Vec3 to, List<Vec3> corners)
    {
        EnsureBuilt();
        corners.Clear();
        int s = NearestCell(from, float.PositiveInfinity);
        if (s < 0) return NavPathStatus.Invalid;
        int g = NearestCell(to, float.PositiveInfinity);
        if (g < 0) return NavPathStatus.Invalid;
        var start = CellOf(from.X, from.Z, out int fx, out int fz) && fz * width + fx == s ? new Vec3(from.X, heights[s], from.Z) : ClampIntoCell(from, s);
        var goalPoint = CellOf(to.X, to.Z, out int tx, out int tz) && tz * width + tx == g ? new Vec3(to.X, heights[g], to.Z) : ClampIntoCell(to, g);
        searched = 0;
        int end = Search(s, g);
        AddWork(searched);
        if (end != g) goalPoint = CellCenter(end);
        float miss = MathF.Sqrt((goalPoint.X - to.X) * (goalPoint.X - to.X) + (goalPoint.Z - to.Z) * (goalPoint.Z - to.Z));
        var status = miss <= cell ? NavPathStatus.Complete : NavPathStatus.Partial;

        cellPath.Clear();
        for (int k = end; k != s; k -= Step(cameFrom[k])) cellPath.Add(k);
        cellPath.Add(s);
        cellPath.Reverse();

        // Straighten: from each corner, go as far along the cell path as the straight line stays on the surface
        // (the end first, then probing forward in doubling steps and halving back).
        corners.Add(start);
        var cur = start;
        int last = cellPath.Count - 1, i = 0;
        while (i < last)
        {
            int j;
            if (LineWalkable(cur, goalPoint)) j = last;
            else
            {
                int ok = i + 1, step = 1;
                while (ok + step < last && LineWalkable(cur, PathPoint(ok + step, last, goalPoint))) { ok += step; step *= 2; }
                int bad = Math.Min(ok + step, last);
                while (bad - ok > 1)
                {
                    int mid = (ok + bad) / 2;
                    if (LineWalkable(cur, PathPoint(mid, last, goalPoint))) ok = mid; else bad = mid;
                }
                j = ok;
            }
            var p = PathPoint(j, last, goalPoint);
            corners.Add(p);
            cur = p;
            i = j;
        }
        if (corners.Count == 1) corners.Add(goalPoint);
        return status;
    }

    Vec3 PathPoint(int j, int last, Vec3 goalPoint) => j == last ? goalPoint : CellCenter(cellPath[j]);

    /// <summary>A* from cell s towards cell g; returns g, or the reached cell nearest to g when g is out of reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Search(int s, int g)
    {
        if (s == g) return s;
        int stamp = ++searchStamp;
        if (stamp >= int.MaxValue / 2) { Array.Clear(mark); searchStamp = stamp = 1; }
        int open = 2 * stamp, shut = open + 1;
        heapCount = 0;
        var goal = CellCenter(g);
        // The cell arrays as spans of exactly the grid's cells: every read and write is checked against the grid, so a
        // wrong index stops the search with an exception instead of touching the room past the grid or other memory.
        int width = this.width, depth = this.depth, cells = width * depth;
        var hs = heights.AsSpan(0, cells);
        var gs = gScore.AsSpan(0, cells);
        var ms = mark.AsSpan(0, cells);
        var fs = cameFrom.AsSpan(0, cells);
        float maxClimb = MaxClimb;
        ms[s] = open; gs[s] = 0;
        Push(s, H(s % width, s / width, goal));
        int best = s; float bestH = H(s % width, s / width, goal);
        float straight = cell, diagonal = 1.41421356f * cell;
        while (heapCount > 0)
        {
            int k = Pop();
            if (ms[k] == shut) continue;
            ms[k] = shut;
            searched++;
            if (k == g) return g;
            int z = k / width, x = k - z * width;
            float h = H(x, z, goal);
            if (h < bestH) { bestH = h; best = k; }
            float hk = hs[k], gk = gs[k];
            // Which of the eight neighbours are on the surface (row below, own row, row above; west to east).
            bool w = x > 0, e = x < width - 1, s0 = z > 0, n0 = z < depth - 1;
            bool sw = s0 && w && !float.IsNaN(hs[k - width - 1]), ss = s0 && !float.IsNaN(hs[k - width]), se = s0 && e && !float.IsNaN(hs[k - width + 1]);
            bool ww = w && !float.IsNaN(hs[k - 1]), ee = e && !float.IsNaN(hs[k + 1]);
            bool nw = n0 && w && !float.IsNaN(hs[k + width - 1]), nn = n0 && !float.IsNaN(hs[k + width]), ne = n0 && e && !float.IsNaN(hs[k + width + 1]);
            // Diagonal steps need both side cells (no corner cutting); the order of the pushes is the order of the rows.
            if (sw && ss && ww) Visit(hs, gs, ms, fs, k - width - 1, x - 1, z - 1, 0, hk, gk + diagonal, goal, open, shut, maxClimb);
            if (ss) Visit(hs, gs, ms, fs, k - width, x, z - 1, 1, hk, gk + straight, goal, open, shut, maxClimb);
            if (se && ss && ee) Visit(hs, gs, ms, fs, k - width + 1, x + 1, z - 1, 2, hk, gk + diagonal, goal, open, shut, maxClimb);
            if (ww) Visit(hs, gs, ms, fs, k - 1, x - 1, z, 3, hk, gk + straight, goal, open, shut, maxClimb);
            if (ee) Visit(hs, gs, ms, fs, k + 1, x + 1, z, 5, hk, gk + straight, goal, open, shut, maxClimb);
            if (nw && nn && ww) Visit(hs, gs, ms, fs, k + width - 1, x - 1, z + 1, 6, hk, gk + diagonal, goal, open, shut, maxClimb);
            if (nn) Visit(hs, gs, ms, fs, k + width, x, z + 1, 7, hk, gk + straight, goal, open, shut, maxClimb);
            if (ne && nn && ee) Visit(hs, gs, ms, fs, k + width + 1, x + 1, z + 1, 8, hk, gk + diagonal, goal, open, shut, maxClimb);
        }
        return best;
    }

    /// <summary>The search reaching cell nk (at nx, nz) by step <paramref name="step"/> at cost ng, from a cell at
    /// height hk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(Span<float> hs, Span<float> gs, Span<int> ms, Span<byte> fs, int nk, int nx, int nz, byte step, float hk, float ng, Vec3 goal, int open, int shut, float maxClimb)
    {
        if (MathF.Abs(hs[nk] - hk) > maxClimb) return;
        int m = ms[nk];
        if (m == shut || (m == open && ng >= gs[nk])) return;
        ms[nk] = open; gs[nk] = ng; fs[nk] = step;
        Push(nk, ng + H(nx, nz, goal));
    }

    /// <summary>The cell offset of a step (0..8: south-west to north-east, row by row, 4 standing still).</summary>
    int Step(byte step) => (step / 3 - 1) * width + step % 3 - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float H(int x, int z, Vec3 goal)
    {
        float dx = MathF.Abs(originX + (x + 0.5f) * cell - goal.X), dz = MathF.Abs(originZ + (z + 0.5f) * cell - goal.Z);
        // Weighted a fifth over the distance: the search heads for the goal instead of widening around every building
        // (a sixth of the cells looked at on a built-up island); the straightening afterwards takes out the detours
        // that leaves. The weight also breaks ties towards the goal.
        return (MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz)) * 1.2f;
    }

    void Push(int k, float key)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heapCount * 2);
        int i = heapCount++;
        var h = heap.AsSpan(0, heapCount);
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ref Open parent = ref h[p];
            if (parent.key <= key) break;
            h[i] = parent; i = p;
        }
        ref Open at = ref h[i];
        at.key = key; at.cell = k;
    }

    int Pop()
    {
        var h = heap.AsSpan(0, heapCount);
        int top = h[0].cell;
        int n = --heapCount;
        if (n == 0) return top;
        var last = h[n];
        float lk = last.key;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && h[c + 1].key < h[c].key) c++;
            ref Open child = ref h[c];
            if (child.key >= lk) break;
            h[i] = child; i = c;
        }
        h[i] = last;
        return top;
    }

    /// <summary>Whether the straight line a-b stays on walkable cells with climbable height changes. Every cell the line
    /// passes through is tested (a line that only grazes the corner of a cut cell would leave an agent walking it
    /// stuck there); where it crosses exactly through a cell corner, both side cells must be walkable too.</summary>
    internal bool LineWalkable(Vec3 a, Vec3 b)
    {
        if (!CellOf(a.X, a.Z, out int cx, out int cz) || !Walk(cx, cz)) return false;
        if (!CellOf(b.X, b.Z, out int ex, out int ez) || !Walk(ex, ez)) return false;
        float fx = (a.X - originX) / cell, fz = (a.Z - originZ) / cell;
        float dx = (b.X - a.X) / cell, dz = (b.Z - a.Z) / cell;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (cx + 1 - fx) * tdx : sx < 0 ? (fx - cx) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (cz + 1 - fz) * tdz : sz < 0 ? (fz - cz) * tdz : float.PositiveInfinity;
        float lastH = heights[cz * width + cx];
        const float corner = 1e-5f;
        for (int guard = width + depth + 2; guard > 0 && (cx != ex || cz != ez); guard--)
        {
            float t = MathF.Min(tx, tz);
            if (t > 1f) break;
            if (MathF.Abs(tx - tz) <= corner)
            {
                if (!Climbable(cx + sx, cz, lastH) || !Climbable(cx, cz + sz, lastH)) return false;
                cx += sx; cz += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { cx += sx; tx += tdx; }
            else { cz += sz; tz += tdz; }
            if (!Climbable(cx, cz, lastH)) return false;
            lastH = heights[cz * width + cx];
        }
        return MathF.Abs(heights[ez * width + ex] - lastH) <= MaxClimb;
    }

    bool Climbable(int x, int z, float fromHeight) => Walk(x, z) && MathF.Abs(heights[z * width + x] - fromHeight) <= MaxClimb;
}
