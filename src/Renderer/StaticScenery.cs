using System.Numerics;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>One object of the merged scenery: its model, where it stands and the material of each of its slots.</summary>
public readonly record struct SceneryItem(HModel Model, Matrix4x4 World, HMaterial[] Slots);

/// <summary>
/// Merges resting ground pieces (plates, borders, large buildings) into one world-space mesh per material and leaves
/// out the box faces nobody can see: a face lying on or inside another opaque box of the set (the sand top under the
/// grass, the sides where two plates touch, the borders that overlap their neighbours). Software GL pays for every
/// pixel of every triangle it rasterises, hidden or not, so this is most of the ground's cost.
/// Faces that are only partly covered keep their visible part, cut into the cells of a grid through every cut line,
/// so that the pieces of one face meet corner to corner (no cracks from T-junctions inside a face).
/// </summary>
public static class StaticScenery
{
    const float Eps = 1e-3f;

    /// <summary>An axis-aligned opaque box of the set in world space.</summary>
    struct Box { public Vec3 Min, Max; public int Item; }

    /// <summary>The merged meshes, per material, each under 65,536 vertices.</summary>
    public static Dictionary<HMaterial, List<MeshData>> Build(IReadOnlyList<SceneryItem> items)
    {
        var result = new Dictionary<HMaterial, List<MeshData>>(ReferenceEqualityComparer.Instance);
        var boxes = new List<(Box box, HMaterial material)>();
        var grid = new Dictionary<(int, int), List<int>>();
        const float Cell = 8f;

        // Pass 1: the axis-aligned boxes (occluders and candidates for face removal); every other part goes in whole.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var model = item.Model;
            foreach (var part in model.parts)
            {
                int slot = model.SlotOf(part);
                var material = slot < item.Slots.Length ? item.Slots[slot] : null;
                if (material == null) continue;
                var m = part.LocalMatrix * item.World;
                if (part.shape == PrimitiveShape.Box && AxisAligned(m))
                {
                    var h = part.size * 0.5f;
                    var a = Vector3.Transform(-h, m);
                    var b = Vector3.Transform(h, m);
                    var box = new Box { Min = Vec3.Min(a, b), Max = Vec3.Max(a, b), Item = i };
                    int index = boxes.Count;
                    boxes.Add((box, material));
                    for (int gx = (int)MathF.Floor(box.Min.X / Cell); gx <= (int)MathF.Floor(box.Max.X / Cell); gx++)
                        for (int gz = (int)MathF.Floor(box.Min.Z / Cell); gz <= (int)MathF.Floor(box.Max.Z / Cell); gz++)
                        {
                            if (!grid.TryGetValue((gx, gz), out var list)) grid[(gx, gz)] = list = new List<int>();
                            list.Add(index);
                        }
                }
                else
                {
                    var piece = new MeshData();
                    MeshBuilder.AddPart(piece, part);
                    // AddPart placed the part in model space; carry it on to world space.
                    for (int v = 0; v < piece.Positions.Count; v++) piece.Positions[v] = Vector3.Transform(piece.Positions[v], item.World);
                    Append(result, material, piece);
                }
            }
        }

        // Pass 2: each box face minus what the other boxes cover of it.
        var near = new List<int>();
        var seen = new HashSet<int>();
        var region = new List<Rect>();
        var next = new List<Rect>();
        for (int bi = 0; bi < boxes.Count; bi++)
        {
            var (box, material) = boxes[bi];
            near.Clear(); seen.Clear();
            for (int gx = (int)MathF.Floor((box.Min.X - Eps) / Cell); gx <= (int)MathF.Floor((box.Max.X + Eps) / Cell); gx++)
                for (int gz = (int)MathF.Floor((box.Min.Z - Eps) / Cell); gz <= (int)MathF.Floor((box.Max.Z + Eps) / Cell); gz++)
                    if (grid.TryGetValue((gx, gz), out var list))
                        foreach (var o in list) if (o != bi && seen.Add(o)) near.Add(o);
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    int u = (axis + 1) % 3, v = (axis + 2) % 3;
                    float plane = sign > 0 ? C(box.Max, axis) : C(box.Min, axis);
                    var face = new Rect(C(box.Min, u), C(box.Min, v), C(box.Max, u), C(box.Max, v));
                    if (face.U1 - face.U0 <= Eps || face.V1 - face.V0 <= Eps) continue;
                    region.Clear(); region.Add(face);
                    foreach (var o in near)
                    {
                        var other = boxes[o].box;
                        // The other box covers this face where it reaches from the face's plane outwards.
                        bool covers = sign > 0
                            ? C(other.Min, axis) <= plane + Eps && C(other.Max, axis) > plane + Eps
                            : C(other.Max, axis) >= plane - Eps && C(other.Min, axis) < plane - Eps;
                        if (!covers) continue;
                        var cut = new Rect(C(other.Min, u) - Eps, C(other.Min, v) - Eps, C(other.Max, u) + Eps, C(other.Max, v) + Eps);
                        if (!cut.Overlaps(face)) continue;
                        next.Clear();
                        foreach (var r in region) r.Subtract(cut, next);
                        (region, next) = (next, region);
                        if (region.Count == 0) break;
                    }
                    if (region.Count == 0) continue;
                    var mesh = Target(result, material, 64);
                    if (region.Count == 1 && region[0].Equals(face)) { EmitRect(mesh, axis, sign, plane, face); continue; }
                    EmitCells(mesh, axis, sign, plane, face, region);
                }
        }
        return result;
    }

    /// <summary>
    /// The merged meshes in the order to draw them, smallest surface first: grass patches, paths and walls before the
    /// broad ground they lie on, so the depth test spares the ground's shading under them (drawn the other way round,
    /// every pixel of a patch is shaded twice). The depth test decides what shows either way.
    /// </summary>
    public static List<(HMaterial material, MeshData mesh)> InDrawOrder(Dictionary<HMaterial, List<MeshData>> merged)
    {
        var order = new List<(HMaterial material, MeshData mesh, float area)>();
        foreach (var (material, list) in merged)
            foreach (var mesh in list)
                if (mesh.TriangleCount > 0) order.Add((material, mesh, SurfaceArea(mesh)));
        order.Sort(static (a, b) => a.area.CompareTo(b.area));
        return order.ConvertAll(static o => (o.material, o.mesh));
    }

    /// <summary>
    /// A merged mesh cut into pieces by a square grid of <paramref name="size"/> units in x and z, each triangle going
    /// whole to the cell its centre lies in, so that the pieces out of view can be left out of the frame: the merged
    /// scenery spans the whole island, and software GL transforms and clips every triangle submitted.
    /// </summary>
    public static List<MeshData> Chunks(MeshData mesh, float size)
    {
        var cells = new Dictionary<(int, int), (MeshData mesh, Dictionary<int, ushort> at)>();
        var order = new List<MeshData>();
        var p = mesh.Positions;
        var ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Count; i += 3)
        {
            var centre = (p[ix[i]] + p[ix[i + 1]] + p[ix[i + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.X / size), (int)MathF.Floor(centre.Z / size));
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = (new MeshData(), new Dictionary<int, ushort>());
                cells[key] = cell;
                order.Add(cell.mesh);
            }
            for (int k = 0; k < 3; k++)
            {
                int v = ix[i + k];
                if (!cell.at.TryGetValue(v, out var local))
                {
                    local = (ushort)cell.mesh.Positions.Count;
                    cell.mesh.Positions.Add(p[v]);
                    cell.at[v] = local;
                }
                cell.mesh.Indices.Add(local);
            }
        }
        return order;
    }

    static float SurfaceArea(MeshData mesh)
    {
        float area = 0;
        var p = mesh.Positions;
        var ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Count; i += 3)
            area += Vector3.Cross(p[ix[i + 1]] - p[ix[i]], p[ix[i + 2]] - p[ix[i]]).Length() * 0.5f;
        return area;
    }

    static float C(in Vec3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    static Vec3 Point(int axis, float plane, float a, float b)
    {
        // a runs along (axis + 1) % 3, b along (axis + 2) % 3.
        return axis switch
        {
            0 => new Vec3(plane, a, b),
            1 => new Vec3(b, plane, a),
            _ => new Vec3(a, b, plane),
        };
    }

    static Vec3 Normal(int axis, int sign) => axis switch
    {
        0 => new Vec3(sign, 0, 0),
        1 => new Vec3(0, sign, 0),
        _ => new Vec3(0, 0, sign),
    };

    static void EmitRect(MeshData mesh, int axis, int sign, float plane, Rect r)
    {
        int b = mesh.VertexCount;
        mesh.Positions.Add(Point(axis, plane, r.U0, r.V0));
        mesh.Positions.Add(Point(axis, plane, r.U1, r.V0));
        mesh.Positions.Add(Point(axis, plane, r.U1, r.V1));
        mesh.Positions.Add(Point(axis, plane, r.U0, r.V1));
        MeshBuilder.QuadFacing(mesh, b, b + 1, b + 2, b + 3, Normal(axis, sign));
    }

    /// <summary>The visible part of a face as the cells of the grid through all cut lines, sharing their corners.</summary>
    static void EmitCells(MeshData mesh, int axis, int sign, float plane, Rect face, List<Rect> region)
    {
        var us = new List<float> { face.U0, face.U1 };
        var vs = new List<float> { face.V0, face.V1 };
        foreach (var r in region) { us.Add(r.U0); us.Add(r.U1); vs.Add(r.V0); vs.Add(r.V1); }
        Unique(us); Unique(vs);
        var corner = new Dictionary<(int, int), int>();
        int Corner(int i, int j)
        {
            if (!corner.TryGetValue((i, j), out int at))
            {
                at = mesh.VertexCount;
                mesh.Positions.Add(Point(axis, plane, us[i], vs[j]));
                corner[(i, j)] = at;
            }
            return at;
        }
        var normal = Normal(axis, sign);
        for (int i = 0; i + 1 < us.Count; i++)
            for (int j = 0; j + 1 < vs.Count; j++)
            {
                float cu = (us[i] + us[i + 1]) * 0.5f, cv = (vs[j] + vs[j + 1]) * 0.5f;
                bool inside = false;
                foreach (var r in region) if (cu > r.U0 && cu < r.U1 && cv > r.V0 && cv < r.V1) { inside = true; break; }
                if (!inside) continue;
                MeshBuilder.QuadFacing(mesh, Corner(i, j), Corner(i + 1, j), Corner(i + 1, j + 1), Corner(i, j + 1), normal);
            }
    }

    static void Unique(List<float> xs)
    {
        xs.Sort();
        int w = 0;
        for (int i = 0; i < xs.Count; i++) if (w == 0 || xs[i] - xs[w - 1] > Eps) xs[w++] = xs[i];
        xs.RemoveRange(w, xs.Count - w);
    }

    /// <summary>True when the matrix maps each axis onto an axis (any scale, quarter turns, mirrors).</summary>
    internal static bool AxisAligned(in Matrix4x4 m)
    {
        return Row(m.M11, m.M12, m.M13) && Row(m.M21, m.M22, m.M23) && Row(m.M31, m.M32, m.M33);
        static bool Row(float a, float b, float c)
        {
            float s = MathF.Abs(a) + MathF.Abs(b) + MathF.Abs(c);
            if (s < 1e-6f) return false;
            int big = (MathF.Abs(a) > 1e-4f * s ? 1 : 0) + (MathF.Abs(b) > 1e-4f * s ? 1 : 0) + (MathF.Abs(c) > 1e-4f * s ? 1 : 0);
            return big == 1;
        }
    }

    static MeshData Target(Dictionary<HMaterial, List<MeshData>> result, HMaterial material, int extraVertices)
    {
        if (!result.TryGetValue(material, out var list)) result[material] = list = new List<MeshData>();
        if (list.Count == 0 || list[^1].VertexCount + extraVertices > ushort.MaxValue) list.Add(new MeshData());
        return list[^1];
    }

    static void Append(Dictionary<HMaterial, List<MeshData>> result, HMaterial material, MeshData piece)
    {
        var mesh = Target(result, material, piece.VertexCount);
        int b = mesh.VertexCount;
        mesh.Positions.AddRange(piece.Positions);
        foreach (var i in piece.Indices) mesh.Indices.Add((ushort)(i + b));
    }

    /// <summary>A rectangle in the plane of a face.</summary>
    readonly record struct Rect(float U0, float V0, float U1, float V1)
    {
        public bool Overlaps(in Rect o) => o.U0 < U1 && o.U1 > U0 && o.V0 < V1 && o.V1 > V0;

        /// <summary>Adds what is left of this rectangle after taking <paramref name="cut"/> away (up to four pieces).</summary>
        public void Subtract(in Rect cut, List<Rect> into)
        {
            if (!Overlaps(cut)) { into.Add(this); return; }
            float u0 = MathF.Max(U0, cut.U0), u1 = MathF.Min(U1, cut.U1);
            if (cut.U0 > U0 + Eps) into.Add(new Rect(U0, V0, cut.U0, V1));
            if (cut.U1 < U1 - Eps) into.Add(new Rect(cut.U1, V0, U1, V1));
            if (cut.V0 > V0 + Eps) into.Add(new Rect(u0, V0, u1, cut.V0));
            if (cut.V1 < V1 - Eps) into.Add(new Rect(u0, cut.V1, u1, V1));
        }
    }
}
