using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Models built into uploaded meshes, once per model.
public sealed unsafe partial class SceneRenderer
{
    internal ModelMeshes MeshesOf(HModel model)
    {
        if (meshes.TryGetValue(model, out var mm)) return mm;
        var data = MeshBuilder.BuildSlots(model);
        mm = new ModelMeshes { Slots = new Mesh[data.Count], Data = data, Triangles = new int[data.Count] };
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < data.Count; i++)
        {
            var d = data[i];
            mm.Triangles[i] = d.TriangleCount;
            mm.TriangleCount += d.TriangleCount;
            if (d.VertexCount == 0) continue;
            var (a, b) = d.Bounds();
            min = Vec3.Min(min, a); max = Vec3.Max(max, b);
            mm.Slots[i] = Upload(d);
        }
        if (min.X > max.X) { min = max = Vec3.Zero; }
        mm.Min = min; mm.Max = max; mm.Center = (min + max) * 0.5f; mm.Radius = (max - min).Length() * 0.5f;
        meshes[model] = mm;
        return mm;
    }

    /// <summary>Uploads a mesh as it is, with shared vertices and 16-bit indices (no normals: the sea).</summary>
    static Mesh UploadIndexed(MeshData d)
    {
        var mesh = new Mesh(d.VertexCount, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vec3>();
        for (int i = 0; i < d.VertexCount; i++) v[i] = d.Positions[i];
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Uploads a mesh with three vertices of its own per triangle, each carrying the face's outward normal
    /// (flat shading lit per vertex), drawn without an index buffer.</summary>
    static Mesh Upload(MeshData d)
    {
        int n = d.Indices.Count;
        var mesh = new Mesh(n, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var v = mesh.VerticesAs<Vec3>();
        var nrm = mesh.NormalsAs<Vec3>();
        for (int i = 0; i + 2 < n; i += 3)
        {
            Vec3 a = d.Positions[d.Indices[i]], b = d.Positions[d.Indices[i + 1]], c = d.Positions[d.Indices[i + 2]];
            // Stored in the rasteriser's order, the reverse of counter-clockwise seen from outside.
            var face = -Vector3.Cross(b - a, c - a);
            float len = face.Length();
            face = len > 1e-12f ? face / len : Vec3.UnitY;
            v[i] = a; v[i + 1] = b; v[i + 2] = c;
            nrm[i] = nrm[i + 1] = nrm[i + 2] = face;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Builds and uploads the meshes of every model of the content now (instead of on first sight).</summary>
    public void Preload(IEnumerable<HModel> models) { foreach (var m in models) Preload(m); }

    public void Preload(HModel model) { if (model != null) MeshesOf(model); }
}
