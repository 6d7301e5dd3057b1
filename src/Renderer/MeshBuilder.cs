using System.Numerics;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Vertex positions and triangle indices of one mesh, before upload.</summary>
public sealed class MeshData
{
    public readonly List<Vec3> Positions = new();
    public readonly List<ushort> Indices = new();
    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public (Vec3 min, Vec3 max) Bounds()
    {
        if (Positions.Count == 0) return (Vec3.Zero, Vec3.Zero);
        Vec3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions) { min = Vec3.Min(min, p); max = Vec3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>
/// Builds hand-made low-poly meshes from model primitives. Faces carry no normals: the lit shader shades them flat
/// from screen-space derivatives, so vertices are shared between faces and the vertex count stays low.
/// </summary>
public static class MeshBuilder
{
    /// <summary>One mesh per material slot of the model, each merging the parts that use that slot.</summary>
    public static List<MeshData> BuildSlots(Model model)
    {
        var slots = model.MaterialSlots;
        var meshes = new List<MeshData>(slots.Count);
        for (int i = 0; i < slots.Count; i++) meshes.Add(new MeshData());
        foreach (var part in model.parts)
        {
            int slot = model.SlotOf(part);
            AddPart(meshes[slot], part);
        }
        return meshes;
    }

    public static void AddPart(MeshData mesh, ModelPart part)
    {
        var m = part.LocalMatrix;
        int segments = Math.Clamp(part.segments, 3, 64);
        var s = part.size;
        switch (part.shape)
        {
            case PrimitiveShape.Box: AddBox(mesh, s, m); break;
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone: AddFrustum(mesh, s, part.TopScale, segments, m); break;
            case PrimitiveShape.Sphere: AddSphere(mesh, s, segments, m); break;
            case PrimitiveShape.Capsule: AddCapsule(mesh, s, segments, m); break;
            case PrimitiveShape.Plane: AddPlane(mesh, s, m); break;
            default: AddBox(mesh, s, m); break;
        }
    }

    // Triangles are given counter-clockwise seen from outside in the world's own axes (x right, y up, z forward);
    // the camera's view maps those axes to the screen with a mirror, so they are stored in the opposite order to be
    // front faces for the GL rasteriser.
    static void Tri(MeshData mesh, int a, int b, int c)
    {
        mesh.Indices.Add((ushort)a); mesh.Indices.Add((ushort)c); mesh.Indices.Add((ushort)b);
    }

    static int V(MeshData mesh, Vec3 p, in Matrix4x4 m)
    {
        mesh.Positions.Add(Vector3.Transform(p, m));
        return mesh.Positions.Count - 1;
    }

    public static void AddBox(MeshData mesh, Vec3 size, in Matrix4x4 m)
    {
        var h = size * 0.5f;
        int b = mesh.VertexCount;
        for (int i = 0; i < 8; i++)
            V(mesh, new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
        // Corner index bits: x = 1, y = 2, z = 4. Each face: four corners counter-clockwise seen from outside
        // (outward normal = (c1 - c0) x (c2 - c0)).
        Quad(mesh, b + 1, b + 3, b + 7, b + 5); // +x
        Quad(mesh, b + 0, b + 4, b + 6, b + 2); // -x
        Quad(mesh, b + 2, b + 6, b + 7, b + 3); // +y
        Quad(mesh, b + 0, b + 1, b + 5, b + 4); // -y
        Quad(mesh, b + 4, b + 5, b + 7, b + 6); // +z
        Quad(mesh, b + 0, b + 2, b + 3, b + 1); // -z
    }

    static void Quad(MeshData mesh, int a, int b, int c, int d) { Tri(mesh, a, b, c); Tri(mesh, a, c, d); }

    /// <summary>A flat quad of four corners in order round its edge, turned to face <paramref name="outward"/>.</summary>
    public static void QuadFacing(MeshData mesh, int a, int b, int c, int d, Vec3 outward)
    {
        var p = mesh.Positions;
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(n, outward) >= 0) Quad(mesh, a, b, c, d);
        else Quad(mesh, a, d, c, b);
    }

    public static void AddPlane(MeshData mesh, Vec3 size, in Matrix4x4 m)
    {
        float x = size.X * 0.5f, z = size.Z * 0.5f;
        int a = V(mesh, new Vec3(-x, 0, -z), m), b = V(mesh, new Vec3(-x, 0, z), m);
        int c = V(mesh, new Vec3(x, 0, z), m), d = V(mesh, new Vec3(x, 0, -z), m);
        Quad(mesh, a, b, c, d);
    }

    /// <summary>Cylinder (topScale 1), cone (0) or anything between, along y, centred.</summary>
    public static void AddFrustum(MeshData mesh, Vec3 size, float topScale, int n, in Matrix4x4 m)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, hy = size.Y * 0.5f;
        int bottom = mesh.VertexCount;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            V(mesh, new Vec3(MathF.Sin(a) * rx, -hy, MathF.Cos(a) * rz), m);
        }
        bool apex = topScale <= 0.001f;
        int top = mesh.VertexCount;
        if (apex) V(mesh, new Vec3(0, hy, 0), m);
        else
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                V(mesh, new Vec3(MathF.Sin(a) * rx * topScale, hy, MathF.Cos(a) * rz * topScale), m);
            }
        // Going round with increasing angle turns from +z towards +x.
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (apex) Tri(mesh, bottom + i, bottom + j, top);
            else Quad(mesh, bottom + i, bottom + j, top + j, top + i);
        }
        // Flat caps as fans from their first corner: n − 2 triangles each, no centre vertex.
        for (int i = 1; i + 1 < n; i++) Tri(mesh, bottom, bottom + i + 1, bottom + i);
        if (!apex)
            for (int i = 1; i + 1 < n; i++) Tri(mesh, top, top + i, top + i + 1);
    }

    public static void AddSphere(MeshData mesh, Vec3 size, int n, in Matrix4x4 m)
    {
        int rings = Math.Max(2, n / 2);
        var r = size * 0.5f;
        AddRings(mesh, n, rings, i =>
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            return (MathF.Cos(phi) * r.Y, MathF.Sin(phi));
        }, r.X, r.Z, m);
    }

    public static void AddCapsule(MeshData mesh, Vec3 size, int n, in Matrix4x4 m)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, hy = size.Y * 0.5f;
        float cap = MathF.Min(MathF.Max(rx, rz), hy);
        int capRings = Math.Max(1, n / 4);
        int rings = capRings * 2 + 1;
        AddRings(mesh, n, rings, i =>
        {
            if (i <= capRings)
            {
                float phi = MathF.PI * 0.5f * i / capRings;
                return (hy - cap + MathF.Cos(phi) * cap, MathF.Sin(phi));
            }
            int k = i - capRings - 1;
            float phi2 = MathF.PI * 0.5f + MathF.PI * 0.5f * k / capRings;
            return (-hy + cap + MathF.Cos(phi2) * cap, MathF.Sin(phi2));
        }, rx, rz, m);
    }

    /// <summary>A closed surface of revolution: ring i (0 = top pole, rings = bottom pole) at height y with radius scale s.</summary>
    static void AddRings(MeshData mesh, int n, int rings, Func<int, (float y, float s)> ring, float rx, float rz, in Matrix4x4 m)
    {
        var (ty, _) = ring(0);
        int topPole = V(mesh, new Vec3(0, ty, 0), m);
        int first = mesh.VertexCount;
        for (int i = 1; i < rings; i++)
        {
            var (y, s) = ring(i);
            for (int k = 0; k < n; k++)
            {
                float a = k * MathF.PI * 2f / n;
                V(mesh, new Vec3(MathF.Sin(a) * rx * s, y, MathF.Cos(a) * rz * s), m);
            }
        }
        var (by, _) = ring(rings);
        int bottomPole = V(mesh, new Vec3(0, by, 0), m);
        for (int k = 0; k < n; k++) Tri(mesh, topPole, first + k, first + (k + 1) % n);
        for (int i = 0; i < rings - 2; i++)
        {
            int r0 = first + i * n, r1 = first + (i + 1) * n;
            for (int k = 0; k < n; k++)
            {
                int k1 = (k + 1) % n;
                Quad(mesh, r1 + k, r1 + k1, r0 + k1, r0 + k);
            }
        }
        int last = first + (rings - 2) * n;
        for (int k = 0; k < n; k++) Tri(mesh, bottomPole, last + (k + 1) % n, last + k);
    }
}
