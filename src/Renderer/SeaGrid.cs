using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// The sea surface cut into the cells of one rectilinear grid: fine cells over the shore region, cells growing towards
/// the sea's edge. Cells within reach of the foam and the shallows go into the shore mesh (drawn with the full sea
/// shader and its distance texture); the open water beyond goes into a second mesh with a cheaper shader that gives
/// the same colour there. Cells wholly under the land (one piece or several together) are left out. Both meshes share the grid's lines, so
/// their cells meet corner to corner (no cracks where one shader hands over to the other).
/// </summary>
public static class SeaGrid
{
    public sealed class Result
    {
        public readonly MeshData Shore = new(), Open = new();
        public int Cells, Dropped;
    }

    /// <param name="min">Lower corner of the sea (x, z) in world space.</param>
    /// <param name="max">Upper corner of the sea.</param>
    /// <param name="y">Height of the surface.</param>
    /// <param name="land">Footprints of the land (x/z of each box's lower and upper corner).</param>
    /// <param name="reach">Distance from the land beyond which the water is open (no shallows, no foam).</param>
    /// <param name="cell">Size of the fine cells near the land.</param>
    public static Result Build(Vec2 min, Vec2 max, float y, IReadOnlyList<(Vec3 min, Vec3 max)> land, float reach, float cell = 3f)
    {
        var result = new Result();
        if (!(max.X > min.X) || !(max.Y > min.Y)) return result;
        float lx0 = float.MaxValue, lz0 = float.MaxValue, lx1 = float.MinValue, lz1 = float.MinValue;
        foreach (var (a, b) in land) { lx0 = MathF.Min(lx0, a.X); lz0 = MathF.Min(lz0, a.Z); lx1 = MathF.Max(lx1, b.X); lz1 = MathF.Max(lz1, b.Z); }
        if (land.Count == 0) { lx0 = lx1 = (min.X + max.X) * 0.5f; lz0 = lz1 = (min.Y + max.Y) * 0.5f; }
        float pad = reach + cell;
        var xs = Lines(min.X, max.X, lx0 - pad, lx1 + pad, cell);
        var zs = Lines(min.Y, max.Y, lz0 - pad, lz1 + pad, cell);
        var splitX = new List<float>();
        var splitZ = new List<float>();
        var shoreIndex = new Dictionary<(int, int), int>();
        var openIndex = new Dictionary<(int, int), int>();
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                result.Cells++;
                float best = float.MaxValue;
                bool covered = Covered(x0, x1, z0, z1, land, splitX, splitZ);
                if (!covered) foreach (var (a, b) in land)
                {
                    float dx = MathF.Max(0, MathF.Max(a.X - x1, x0 - b.X)), dz = MathF.Max(0, MathF.Max(a.Z - z1, z0 - b.Z));
                    best = MathF.Min(best, dx * dx + dz * dz);
                }
                if (covered) { result.Dropped++; continue; }
                bool open = best >= reach * reach;
                var mesh = open ? result.Open : result.Shore;
                var index = open ? openIndex : shoreIndex;
                int Corner(int ci, int cj)
                {
                    if (!index.TryGetValue((ci, cj), out int at))
                    {
                        at = mesh.VertexCount;
                        mesh.Positions.Add(new Vec3(xs[ci], y, zs[cj]));
                        index[(ci, cj)] = at;
                    }
                    return at;
                }
                MeshBuilder.QuadFacing(mesh, Corner(i, j), Corner(i + 1, j), Corner(i + 1, j + 1), Corner(i, j + 1), Vec3.UnitY);
            }
        return result;
    }

    /// <summary>True when the land's footprints together cover the cell: cut by every footprint edge that crosses it,
    /// each piece's centre lies in some footprint. (A cell under two touching plates is hidden as surely as one under a
    /// single plate; drawn, its pixels would each be rasterised and depth-tested for nothing.)</summary>
    internal static bool Covered(float x0, float x1, float z0, float z1, IReadOnlyList<(Vec3 min, Vec3 max)> land, List<float> xs, List<float> zs)
    {
        xs.Clear(); zs.Clear();
        xs.Add(x0); xs.Add(x1); zs.Add(z0); zs.Add(z1);
        bool any = false;
        foreach (var (a, b) in land)
        {
            if (a.X >= x1 || b.X <= x0 || a.Z >= z1 || b.Z <= z0) continue;
            any = true;
            if (a.X > x0) xs.Add(a.X);
            if (b.X < x1) xs.Add(b.X);
            if (a.Z > z0) zs.Add(a.Z);
            if (b.Z < z1) zs.Add(b.Z);
        }
        if (!any) return false;
        xs.Sort(); zs.Sort();
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            if (xs[i + 1] - xs[i] < 1e-5f) continue;
            float cx = (xs[i] + xs[i + 1]) * 0.5f;
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                if (zs[j + 1] - zs[j] < 1e-5f) continue;
                float cz = (zs[j] + zs[j + 1]) * 0.5f;
                bool inside = false;
                foreach (var (a, b) in land)
                    if (cx >= a.X && cx <= b.X && cz >= a.Z && cz <= b.Z) { inside = true; break; }
                if (!inside) return false;
            }
        }
        return true;
    }

    /// <summary>Grid lines from <paramref name="lo"/> to <paramref name="hi"/>: every <paramref name="cell"/> between
    /// <paramref name="a"/> and <paramref name="b"/>, then steps doubling from 2 cells towards either edge.</summary>
    internal static List<float> Lines(float lo, float hi, float a, float b, float cell)
    {
        a = Math.Clamp(a, lo, hi); b = Math.Clamp(b, lo, hi);
        // At most 200 fine cells along an axis, so that the lattice fits 16-bit indices.
        cell = MathF.Max(cell, (b - a) / 200f);
        var lines = new List<float>();
        float step = cell * 2;
        var below = new List<float>();
        for (float x = a - step; x > lo + 1e-3f; step *= 2, x -= step) below.Add(x);
        lines.Add(lo);
        for (int k = below.Count - 1; k >= 0; k--) lines.Add(below[k]);
        if (a > lo + 1e-3f) lines.Add(a);
        int n = Math.Max(1, (int)MathF.Ceiling((b - a) / cell - 1e-3f));
        for (int k = 1; k <= n; k++) { float x = k == n ? b : a + k * cell; if (x > lines[^1] + 1e-3f) lines.Add(x); }
        step = cell * 2;
        for (float x = b + step; x < hi - 1e-3f; step *= 2, x += step) lines.Add(x);
        if (hi > lines[^1] + 1e-3f) lines.Add(hi);
        return lines;
    }
}
