using System.Numerics;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>A corner of a ground shadow spot: where it lies, where it is in its disc (−1 … 1 across) and how dark the
/// whole spot is.</summary>
public readonly record struct ShadowVertex(Vec3 Position, Vec2 Disc, float Alpha);

/// <summary>
/// Soft round shadows as spots laid on the land: the part of each shadow's square that lies on an up-facing ground
/// face, cut to that face and lying in its plane, for a blended pass after the opaque scene. Software GL then shades
/// only the few pixels under a shadow; a shadow map read by the land's shader cost a texture read for every pixel of
/// the ground (at 1080×1920 about a fifth of the frame).
/// </summary>
public sealed class GroundShadows
{
    /// <summary>Faces steeper than this (the normal's height below it) take no shadow: the sides of the land.</summary>
    public const float MinUp = 0.7f;
    const float Cell = 4f;

    readonly List<(Vec3 a, Vec3 b, Vec3 c, float top)> faces = new();
    readonly Dictionary<(int, int), List<int>> grid = new();
    readonly List<List<int>> spareLists = new();
    int[] stamp = Array.Empty<int>();
    int query;
    readonly Vec3[] polyA = new Vec3[12], polyB = new Vec3[12];

    /// <summary>Up-facing faces of the ground drawn on its own this frame (moving, growing, not yet merged).</summary>
    readonly List<(Vec3 a, Vec3 b, Vec3 c, float top)> moving = new();

    /// <summary>Ground faces that take shadows (the merged ones and this frame's others).</summary>
    public int Faces => faces.Count + moving.Count;

    /// <summary>Forgets the ground faces of the last frame's ground drawn on its own.</summary>
    public void ClearMoving() => moving.Clear();

    /// <summary>Adds the up-facing triangles of a mesh (model space, in the rasteriser's order) placed by
    /// <paramref name="world"/>, as ground that takes shadows this frame.</summary>
    public void AddMoving(MeshData mesh, in Matrix4x4 world)
    {
        // A mirroring placement turns the triangles' order round.
        float side = world.GetDeterminant() < 0 ? -1f : 1f;
        var p = mesh.Positions;
        var ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Count; i += 3)
        {
            var a = Vector3.Transform(p[ix[i]], world);
            var b = Vector3.Transform(p[ix[i + 1]], world);
            var c = Vector3.Transform(p[ix[i + 2]], world);
            if (FacesUp(a, b, c, side)) moving.Add((a, b, c, MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        }
    }

    static bool FacesUp(Vec3 a, Vec3 b, Vec3 c, float side)
    {
        // The rasteriser's order is the reverse of counter-clockwise seen from outside.
        var n = -Vector3.Cross(b - a, c - a) * side;
        float len = n.Length();
        return len > 1e-9f && n.Y / len >= MinUp;
    }

    /// <summary>Takes the up-facing triangles of these meshes (world space, in the rasteriser's order, as the merged
    /// scenery stores them) as the faces shadows fall on, in place of the ones before.</summary>
    public void SetReceivers(IEnumerable<MeshData> meshes)
    {
        faces.Clear();
        foreach (var list in grid.Values) { list.Clear(); spareLists.Add(list); }
        grid.Clear();
        foreach (var mesh in meshes)
        {
            var p = mesh.Positions;
            var ix = mesh.Indices;
            for (int i = 0; i + 2 < ix.Count; i += 3)
            {
                Vec3 a = p[ix[i]], b = p[ix[i + 1]], c = p[ix[i + 2]];
                if (!FacesUp(a, b, c, 1f)) continue;
                int index = faces.Count;
                faces.Add((a, b, c, MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
                float z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                for (int gx = CellOf(x0); gx <= CellOf(x1); gx++)
                    for (int gz = CellOf(z0); gz <= CellOf(z1); gz++)
                    {
                        if (!grid.TryGetValue((gx, gz), out var list))
                        {
                            if (spareLists.Count > 0) { list = spareLists[^1]; spareLists.RemoveAt(spareLists.Count - 1); }
                            else list = new List<int>();
                            grid[(gx, gz)] = list;
                        }
                        list.Add(index);
                    }
            }
        }
        if (stamp.Length < faces.Count) stamp = new int[faces.Count];
        else Array.Clear(stamp);
        query = 0;
    }

    static int CellOf(float x) => (int)MathF.Floor(x / Cell);

    /// <summary>Adds the spot of a shadow centred at (<paramref name="x"/>, <paramref name="z"/>) with this radius and
    /// darkness, on every ground face no higher than <paramref name="maxY"/>, as triangles (three vertices each).</summary>
    public void AddSpot(float x, float z, float radius, float alpha, float maxY, List<ShadowVertex> into)
    {
        if (!(radius > 0) || !(alpha > 0) || Faces == 0) return;
        if (++query == int.MaxValue) { Array.Clear(stamp); query = 1; }
        float x0 = x - radius, x1 = x + radius, z0 = z - radius, z1 = z + radius;
        for (int gx = CellOf(x0); gx <= CellOf(x1); gx++)
            for (int gz = CellOf(z0); gz <= CellOf(z1); gz++)
            {
                if (!grid.TryGetValue((gx, gz), out var list)) continue;
                foreach (int f in list)
                {
                    if (stamp[f] == query) continue;
                    stamp[f] = query;
                    var (a, b, c, top) = faces[f];
                    if (top <= maxY) AddPiece(a, b, c, x, z, radius, alpha, into);
                }
            }
        foreach (var (a, b, c, top) in moving)
        {
            if (top > maxY || MathF.Max(a.X, MathF.Max(b.X, c.X)) < x0 || MathF.Min(a.X, MathF.Min(b.X, c.X)) > x1
                || MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < z0 || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > z1) continue;
            AddPiece(a, b, c, x, z, radius, alpha, into);
        }
    }

    /// <summary>The part of one ground triangle under the spot's square, as a fan of triangles.</summary>
    void AddPiece(Vec3 a, Vec3 b, Vec3 c, float x, float z, float radius, float alpha, List<ShadowVertex> into)
    {
        float inv = 1f / radius;
        int n = ClipToSquare(a, b, c, x - radius, x + radius, z - radius, z + radius, out var poly);
        for (int k = 1; k + 1 < n; k++)
        {
            into.Add(Corner(poly[0], x, z, inv, alpha));
            into.Add(Corner(poly[k], x, z, inv, alpha));
            into.Add(Corner(poly[k + 1], x, z, inv, alpha));
        }
    }

    static ShadowVertex Corner(Vec3 p, float x, float z, float inv, float alpha) => new(p, new Vec2((p.X - x) * inv, (p.Z - z) * inv), alpha);

    /// <summary>The triangle cut to the square in x and z (the heights follow the triangle's plane); the number of
    /// corners of what is left, 0 when nothing is.</summary>
    int ClipToSquare(Vec3 a, Vec3 b, Vec3 c, float x0, float x1, float z0, float z1, out Vec3[] poly)
    {
        var src = polyA;
        var dst = polyB;
        src[0] = a; src[1] = b; src[2] = c;
        int n = 3;
        n = ClipEdge(src, n, dst, 0, x0, 1); (src, dst) = (dst, src);
        n = ClipEdge(src, n, dst, 0, x1, -1); (src, dst) = (dst, src);
        n = ClipEdge(src, n, dst, 2, z0, 1); (src, dst) = (dst, src);
        n = ClipEdge(src, n, dst, 2, z1, -1);
        poly = dst;
        return n < 3 ? 0 : n;
    }

    /// <summary>One step of polygon clipping: keeps the side of the line where sign · (coordinate − at) ≥ 0.</summary>
    static int ClipEdge(Vec3[] src, int n, Vec3[] dst, int axis, float at, int sign)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = sign * ((axis == 0 ? p.X : p.Z) - at), dq = sign * ((axis == 0 ? q.X : q.Z) - at);
            if (dp >= 0) dst[m++] = p;
            if ((dp >= 0) != (dq >= 0)) dst[m++] = Vec3.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }
}
