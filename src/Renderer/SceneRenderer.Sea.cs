using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// The land outline, the distance-to-shore map and the sea grid.
public sealed unsafe partial class SceneRenderer
{
    readonly ShoreLand shoreLand = new();

    /// <summary>Keeps the land outline (renderers that cross the water surface and rest there) up to date, and
    /// rebuilds the distance map, the shadow map's frame and the sea grid only when that outline changed.</summary>
    void RefreshLand()
    {
        var renderers = engine.Render.Renderers;
        MeshRenderer sea = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.model == null) continue;
            if (KindOf(r.ResolveSlot(0)) == BatchKind.Shore) { sea = r; break; }
        }
        waterLevel = sea?.Transform.Position.Y ?? 0;
        bool newLevel = waterLevel != landWaterLevel;
        landWaterLevel = waterLevel;
        shoreLand.Begin(engine.Time.FrameCount);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.model == null || r.forceRenderingOff || ReferenceEquals(r, sea)) continue;
            var (min, max) = WorldBounds(r);
            if (CrossesWater(min, max)) shoreLand.Observe(r, min, max);
        }
        bool landChanged = shoreLand.End(force: newLevel);
        if (landChanged)
        {
            land.Clear();
            land.AddRange(shoreLand.Land);
            BuildShoreMap(); MeasureLandTop();
            changes.Everything();
        }
        var seaWorld = sea?.Transform.LocalToWorld ?? default;
        var seaMat = sea?.ResolveSlot(0);
        if (landChanged || !ReferenceEquals(sea, seaRenderer) || !seaWorld.Equals(seaRendererWorld) || !ReferenceEquals(seaMat, seaMaterial)
            || (sea != null && !ReferenceEquals(sea.model, seaModel)))
        {
            seaRenderer = sea; seaRendererWorld = seaWorld; seaMaterial = seaMat; seaModel = sea?.model;
            BuildSea();
            changes.Everything();
        }
    }

    float landWaterLevel = float.NaN;

    /// <summary>Whether bounds reach through the water surface with a footprint large enough to be ground.</summary>
    bool CrossesWater(Vec3 min, Vec3 max) =>
        min.Y < waterLevel + 0.05f && max.Y > waterLevel - 0.05f && (max.X - min.X) > 0.8f && (max.Z - min.Z) > 0.8f;

    (Vec3 min, Vec3 max) WorldBounds(MeshRenderer r)
    {
        var mm = MeshesOf(r.model);
        var m = r.Transform.LocalToWorld;
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? mm.Min.X : mm.Max.X, (i & 2) == 0 ? mm.Min.Y : mm.Max.Y, (i & 4) == 0 ? mm.Min.Z : mm.Max.Z);
            var w = Vector3.Transform(c, m);
            min = Vec3.Min(min, w); max = Vec3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>A small texture of the distance to the nearest land, which the sea shader turns into shallows and foam.</summary>
    void BuildShoreMap()
    {
        const int N = ShoreMapSize;
        if (land.Count == 0) { shoreRect = new Vector4(0, 0, 0, 0); return; }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var (a, b) in land) { x0 = MathF.Min(x0, a.X); z0 = MathF.Min(z0, a.Z); x1 = MathF.Max(x1, b.X); z1 = MathF.Max(z1, b.Z); }
        x0 -= ShoreRange + 1; z0 -= ShoreRange + 1; x1 += ShoreRange + 1; z1 += ShoreRange + 1;
        ShoreLand.Distances(land, x0, z0, x1, z1, N, ShoreRange, shoreDistances);
        var best = shoreDistances;
        var pixels = shorePixels;
        for (int k = 0; k < N * N; k++) pixels[k] = (byte)(best[k] / ShoreRange * 255);
        if (shoreTexture.Width == N && shoreTexture.Height == N && shoreTexture.Format == PixelFormat.UncompressedGrayscale)
            fixed (byte* px = pixels) Raylib.UpdateTexture(shoreTexture, px);
        else ReplaceGreyTexture(ref shoreTexture, pixels, N, N);
        shoreRect = new Vector4(x0, z0, 1f / (x1 - x0), 1f / (z1 - z0));
    }

    const int ShoreMapSize = 192;
    readonly float[] shoreDistances = new float[ShoreMapSize * ShoreMapSize];
    readonly byte[] shorePixels = new byte[ShoreMapSize * ShoreMapSize];

    MeshRenderer seaRenderer;
    Matrix4x4 seaRendererWorld;
    HMaterial seaMaterial;
    HModel seaModel;
    readonly List<Batch> seaBatches = new();

    /// <summary>Rebuilds the sea of a flat, unturned sea quad as a grid: shore cells and open-water cells. Any other
    /// water model is drawn as it is, with the shore shader.</summary>
    void BuildSea()
    {
        foreach (var b in seaBatches) Raylib.UnloadMesh(b.Mesh);
        seaBatches.Clear();
        var r = seaRenderer;
        if (r == null || r.model == null || r.model.parts.Count != 1 || r.model.parts[0].shape != PrimitiveShape.Plane || seaMaterial == null) return;
        var m = r.model.parts[0].LocalMatrix * seaRendererWorld;
        if (!StaticScenery.AxisAligned(m) || MathF.Abs(m.M22) < 1e-6f || m.M12 != 0 || m.M32 != 0) return;
        var (min, max) = WorldBounds(r);
        float y = (min.Y + max.Y) * 0.5f;
        // Open water starts where the distance map is at full range and the shallows, the rim and the foam lines
        // have all faded; the half unit covers the map's texels.
        float rimSize = RimSizeOf(seaMaterial);
        float reach = MathF.Max(ShoreRange, MathF.Max(ShoreRange * 0.55f + 0.2f, rimSize + 1.7f)) + 0.5f;
        var grid = SeaGrid.Build(new Vec2(min.X, min.Z), new Vec2(max.X, max.Z), y, land, reach);
        foreach (var (data, kind) in new[] { (grid.Shore, BatchKind.Shore), (grid.Open, BatchKind.OpenWater) })
        {
            if (data.TriangleCount == 0) continue;
            // In squares like the merged scenery (wider: its cells are few and plain), so that the sea out of view
            // is not submitted.
            foreach (var piece in StaticScenery.Chunks(data, SeaChunkSize))
            {
                var (lo, hi) = piece.Bounds();
                seaBatches.Add(new Batch
                {
                    Mesh = UploadIndexed(piece), Material = seaMaterial, Triangles = piece.TriangleCount, Kind = kind,
                    Queue = seaMaterial.renderQueue, Min = lo, Max = hi,
                });
            }
        }
    }

    const float SeaChunkSize = 32f;

    static float RimSizeOf(HMaterial m) => m?.GetFloat("_RimSize", 0.8f) ?? 0.8f;
}
