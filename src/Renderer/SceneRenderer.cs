using System.Numerics;
using Raylib_cs;
using Timberholm.Host;
using HMaterial = Timberholm.Host.Material;
using HModel = Timberholm.Host.Model;
using RMaterial = Raylib_cs.Material;

namespace Timberholm.Renderer;

/// <summary>Uploaded meshes of one model, one per material slot, with the model's local bounds.</summary>
sealed class ModelMeshes
{
    public Mesh[] Slots;
    public int[] Triangles;
    public Vec3 Min, Max, Center;
    public float Radius;
    public int TriangleCount;
}

/// <summary>Objects of one mesh slot and one material, drawn with one instanced call.</summary>
sealed class Batch
{
    public Mesh Mesh;
    public HMaterial Material;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public float[] Depths = new float[16];
    public int Count;
    public float NearestDepth;
    /// <summary>Large pieces (ground plates) are drawn after the small ones standing on them.</summary>
    public bool Large;
    public int Triangles;
    public int Queue;
    public int Kind; // 0 lit, 1 unlit, 2 water, 3 transparent

    public void Add(in Matrix4x4 m, float depth)
    {
        if (Count == Transforms.Length) { Array.Resize(ref Transforms, Count * 2); Array.Resize(ref Depths, Count * 2); }
        if (Count == 0 || depth < NearestDepth) NearestDepth = depth;
        Depths[Count] = depth;
        Transforms[Count++] = m;
    }

    /// <summary>Nearest first, so that the depth test spares the shading of what lies behind.</summary>
    public void SortFrontToBack() => Array.Sort(Depths, Transforms, 0, Count);
}

/// <summary>Per-frame figures of the scene pass.</summary>
public struct SceneStats
{
    public int DrawCalls, Triangles, Objects, Culled, Blobs, Particles;
}

/// <summary>
/// Draws the host's render world: instanced low-poly meshes with a flat-shaded lit shader, the sea with its shore foam,
/// soft ground shadows, particles, trails and world texts. Only valid while a window (GL context) exists.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly Engine engine;
    internal readonly FontAtlas Fonts;
    readonly LitProgram lit, ground;
    readonly WaterProgram water, openWater;
    Texture2D discTexture, shoreTexture, shadowTexture;
    readonly Dictionary<HModel, ModelMeshes> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(HModel, int, HMaterial), Batch> batchMap = new();
    readonly List<Batch> active = new();
    readonly List<(Vec3 min, Vec3 max)> land = new();
    int landFrame = -1000, landCount = -1;
    long shoreHash;
    Vector4 shoreRect;
    internal const float ShoreRange = 6f;
    /// <summary>Batch kind of the open water (the sea beyond the shore's reach, drawn without the distance map).</summary>
    const int OpenWaterKind = 4;
    float waterLevel;
    public SceneStats Stats;

    /// <summary>Parts of the scene pass left out, for measuring what each costs (benchmark only).</summary>
    [Flags]
    public enum DebugParts { None = 0, Sea = 1, Shadows = 2, Large = 4, Lit = 8, SeaShading = 16 }
    public static DebugParts Skip;

    /// <summary>A compiled lit shader with its material and uniform locations (plain, or the ground's with shadows).</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public RMaterial Material;
        public int Base, Emission, LightDir, LightColor, Ambient, ViewPos, FogColor, FogStart, FogEnd, Unlit;
        public int ShadowRect, ShadowMaxY, ShadowColor;

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault(); Material.Shader = Shader;
            Base = L(Shader, "baseColor"); Emission = L(Shader, "emission"); LightDir = L(Shader, "lightDir");
            LightColor = L(Shader, "lightColor"); Ambient = L(Shader, "ambientColor"); ViewPos = L(Shader, "viewPos");
            FogColor = L(Shader, "fogColor"); FogStart = L(Shader, "fogStart"); FogEnd = L(Shader, "fogEnd"); Unlit = L(Shader, "unlit");
            ShadowRect = L(Shader, "shadowRect"); ShadowMaxY = L(Shader, "shadowMaxY"); ShadowColor = L(Shader, "shadowColor");
        }

        public void SetScene(Vec3 lightDir, Vec3 lightCol, Vec3 ambient, Vec3 eye, Vec3 fogColor, float fogStart, float fogEnd)
        {
            SetVec3(Shader, LightDir, lightDir); SetVec3(Shader, LightColor, lightCol); SetVec3(Shader, Ambient, ambient);
            SetVec3(Shader, ViewPos, eye); SetVec3(Shader, FogColor, fogColor);
            SetFloat(Shader, FogStart, fogStart); SetFloat(Shader, FogEnd, fogEnd);
        }
    }

    // Uniform locations of the sea.
    /// <summary>A compiled sea shader (the shore's, or the open water's) with its material and uniform locations.</summary>
    sealed class WaterProgram
    {
        public Shader Shader;
        public RMaterial Material;
        public int Water, Shallow, Rim, RimSize, Foam, Time, ShoreRect, ShoreRange, LightColor, ViewPos, FogColor, FogStart, FogEnd;

        public WaterProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, fragment);
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault(); Material.Shader = Shader;
            Water = L(Shader, "waterColor"); Shallow = L(Shader, "shallowColor"); Rim = L(Shader, "rimColor");
            RimSize = L(Shader, "rimSize"); Foam = L(Shader, "foamOpacity"); Time = L(Shader, "time");
            ShoreRect = L(Shader, "shoreRect"); ShoreRange = L(Shader, "shoreRange");
            LightColor = L(Shader, "lightColor"); ViewPos = L(Shader, "viewPos"); FogColor = L(Shader, "fogColor");
            FogStart = L(Shader, "fogStart"); FogEnd = L(Shader, "fogEnd");
        }

        public void SetScene(Vec3 lightCol, Vec3 eye, Vec3 fogColor, float fogStart, float fogEnd, float time, Vector4 shoreRect)
        {
            SetVec3(Shader, LightColor, lightCol); SetVec3(Shader, ViewPos, eye); SetVec3(Shader, FogColor, fogColor);
            SetFloat(Shader, FogStart, fogStart); SetFloat(Shader, FogEnd, fogEnd);
            SetFloat(Shader, Time, time);
            SetFloat(Shader, ShoreRange, SceneRenderer.ShoreRange);
            Raylib.SetShaderValue(Shader, ShoreRect, shoreRect, ShaderUniformDataType.Vec4);
        }
    }

    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        Fonts = new FontAtlas();
        lit = new LitProgram(Shaders.LitFragment);
        ground = new LitProgram(Shaders.GroundFragment);
        water = new WaterProgram(Shaders.WaterFragment);
        openWater = new WaterProgram(Shaders.OpenWaterFragment);
        discTexture = MakeDiscTexture(32);
        var img = Raylib.GenImageColor(4, 4, new Color(255, 255, 255, 255));
        shoreTexture = Raylib.LoadTextureFromImage(img);
        shadowTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    static int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>A white disc with an edge smoothed over one texel (the particles' billboard).</summary>
    static Texture2D MakeDiscTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01((1 - d) * size * 0.5f);
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // ---- meshes -------------------------------------------------------------------------------------------------

    internal ModelMeshes MeshesOf(HModel model)
    {
        if (meshes.TryGetValue(model, out var mm)) return mm;
        var data = MeshBuilder.BuildSlots(model);
        mm = new ModelMeshes { Slots = new Mesh[data.Count], Triangles = new int[data.Count] };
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
    public void Preload(IEnumerable<HModel> models) { foreach (var m in models) if (m != null) MeshesOf(m); }

    // ---- frame ----------------------------------------------------------------------------------------------------

    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// seen by the main camera with the window's aspect ratio.</summary>
    public void Draw(int width, int height, float aspect)
    {
        Stats = default;
        var cam = engine.Render.MainCamera;
        if (cam == null) { Gl.ClearAll(new Color(30, 36, 48, 255)); return; }
        var clear = cam.backgroundColor;
        Gl.ClearAll(ToColor(clear));

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrixFor(aspect);
        var vp = view * proj;
        var eye = cam.Transform.Position;
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        var camForward = cam.Transform.Forward;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(vp, planes);

        var light = engine.Render.MainLight;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vec3(0.35f, -1f, 0.55f));
        var lightCol = light != null ? Scale(light.color, light.intensity) : new Vec3(1.0f, 0.96f, 0.88f);
        var ambient = light != null ? Rgb(light.ambientColor) : new Vec3(0.55f, 0.58f, 0.65f);
        float shadowStrength = light?.shadowStrength ?? 0.45f;
        var fogColor = Rgb(clear);
        float fogStart = cam.farClipPlane * 0.25f, fogEnd = cam.farClipPlane * 0.7f;

        RefreshLand();

        // Collect the visible renderers into batches.
        bool seaSeen = false;
        foreach (var b in active) b.Count = 0;
        active.Clear();
        var renderers = engine.Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.forceRenderingOff || r.model == null) continue;
            var mm = MeshesOf(r.model);
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mm.Center, world);
            float scale = MaxScale(world);
            if (ReferenceEquals(r, seaRenderer) && seaBatches.Count > 0) { Stats.Objects++; seaSeen = true; continue; }
            if (mm.Radius * scale > 2.5f && KeepInScenery(r, mm, world)) { Stats.Objects++; continue; }
            if (!SphereVisible(planes, center, mm.Radius * scale)) { Stats.Culled++; continue; }
            Stats.Objects++;
            var tw = Matrix4x4.Transpose(world);
            float depth = Vector3.Dot(center - eye, camForward);
            for (int s = 0; s < mm.Slots.Length; s++)
            {
                if (mm.Triangles[s] == 0) continue;
                var mat = r.ResolveSlot(s);
                var key = (r.model, s, mat);
                if (!batchMap.TryGetValue(key, out var batch))
                {
                    batch = new Batch { Mesh = mm.Slots[s], Material = mat, Triangles = mm.Triangles[s] };
                    batchMap[key] = batch;
                }
                if (batch.Count == 0)
                {
                    batch.Queue = mat?.renderQueue ?? HMaterial.QueueGeometry;
                    batch.Kind = KindOf(mat);
                    batch.Large = mm.Radius * scale > 2.5f;
                    active.Add(batch);
                }
                batch.Add(tw, depth);
            }
        }
        SweepScenery();
        // The sea's grid stands for its renderer only while that renderer is drawn (hidden, or gone with a level).
        if (!seaSeen) landFrame = -1000;
        else foreach (var b in seaBatches)
        {
            b.Count = 1;
            b.Transforms[0] = Matrix4x4.Identity;
            b.NearestDepth = 0;
            active.Add(b);
        }
        foreach (var b in scenery)
        {
            b.Count = 1;
            b.Transforms[0] = Matrix4x4.Identity;
            b.NearestDepth = 0;
            active.Add(b);
        }
        for (int i = 0; i < active.Count; i++) if (active[i].Kind != 3 && active[i].Queue < 2500) active[i].SortFrontToBack();
        active.Sort(static (a, b) => { int c = SortKey(a).CompareTo(SortKey(b)); if (c != 0) return c; if (a.Large != b.Large) return a.Large ? 1 : -1; return a.NearestDepth.CompareTo(b.NearestDepth); });

        // Shared uniforms.
        lit.SetScene(lightDir, lightCol, ambient, eye, fogColor, fogStart, fogEnd);
        ground.SetScene(lightDir, lightCol, ambient, eye, fogColor, fogStart, fogEnd);
        groundShadows = PaintShadows(shadowStrength, planes);
        water.SetScene(lightCol, eye, fogColor, fogStart, fogEnd, engine.Time.RealTimeSinceStartup, shoreRect);
        openWater.SetScene(lightCol, eye, fogColor, fogStart, fogEnd, engine.Time.RealTimeSinceStartup, shoreRect);

        Begin3D(view, proj);
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            bool sea = b.Kind is 2 or OpenWaterKind;
            if ((Skip & DebugParts.Sea) != 0 && sea) continue;
            if ((Skip & DebugParts.Large) != 0 && b.Large && !sea) continue;
            if ((Skip & DebugParts.Lit) != 0 && !b.Large && !sea) continue;
            DrawBatch(b);
        }

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(eye);
        DrawParticles(camRight, camUp);
        Rlgl.DrawRenderBatchActive();
        DrawTexts(cam, camRight, camUp);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    // Opaque first by queue; the sea after the rest of the opaque scene, so that the land hides sea pixels before
    // they are shaded; then the blended queues in order.
    static long SortKey(Batch b)
    {
        bool blended = b.Queue >= 2500 || b.Kind == 3;
        long group = blended ? 2 : b.Kind is 2 or OpenWaterKind ? 1 : 0;
        return (group << 40) + ((long)b.Queue << 8) + b.Kind;
    }

    static int KindOf(HMaterial m) => m == null ? 0 : m.shader switch
    {
        "unlit" => 1,
        "water" => 2,
        "transparent" => 3,
        _ => m.IsTransparent ? 3 : 0,
    };

    void DrawBatch(Batch b)
    {
        var m = b.Material;
        if ((b.Kind == 2 || b.Kind == OpenWaterKind) && (Skip & DebugParts.SeaShading) == 0)
        {
            var w = b.Kind == 2 ? water : openWater;
            var deep = m != null && m.HasColor("_WaterColor") ? m.GetColor("_WaterColor") : Rgba.FromBytes(40, 140, 220);
            var shallow = m != null && m.HasColor("_WaterShallowColor") ? m.GetColor("_WaterShallowColor") : Rgba.FromBytes(70, 200, 230);
            var rim = m != null && m.HasColor("_RimColor") ? m.GetColor("_RimColor") : Rgba.White;
            SetVec4(w.Shader, w.Water, deep); SetVec4(w.Shader, w.Shallow, shallow); SetVec4(w.Shader, w.Rim, rim);
            SetFloat(w.Shader, w.RimSize, RimSizeOf(m));
            SetFloat(w.Shader, w.Foam, m?.GetFloat("_FoamOpacity", 0.044f) ?? 0.044f);
            Raylib.SetMaterialTexture(ref w.Material, MaterialMapIndex.Albedo, shoreTexture);
            Raylib.DrawMeshInstanced(b.Mesh, w.Material, b.Transforms, b.Count);
        }
        else
        {
            var color = m?.Color ?? new Rgba(0.8f, 0.8f, 0.8f);
            var emission = m?.EmissionColor ?? Rgba.Clear;
            // The land (large opaque pieces) takes the ground shadows.
            var p = groundShadows && b.Large && b.Kind != 3 ? ground : lit;
            SetVec4(p.Shader, p.Base, color);
            SetVec3(p.Shader, p.Emission, Rgb(emission) * (emission.a <= 0 ? 0 : 1));
            SetFloat(p.Shader, p.Unlit, b.Kind == 1 ? 1f : 0f);
            if (b.Kind == 3) { Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            if (p == ground) Raylib.SetMaterialTexture(ref ground.Material, MaterialMapIndex.Albedo, shadowTexture);
            Raylib.DrawMeshInstanced(b.Mesh, p.Material, b.Transforms, b.Count);
            if (b.Kind == 3) Rlgl.EnableDepthMask();
        }
        Stats.DrawCalls++;
        Stats.Triangles += b.Triangles * b.Count;
    }

    static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // BeginMode3D saves the 2-D projection and turns on depth testing; the matrices are then replaced by ours
        // (Raylib's own look-at would mirror the world: it treats the view as right-handed).
        var dummy = new Camera3D(new Vec3(0, 0, -1), Vec3.Zero, Vec3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.LoadIdentity();
        var want = Matrix4x4.Transpose(view);
        Rlgl.MultMatrixf(viewLayoutTransposed ? want : view);
        if (!viewLayoutChecked)
        {
            // The binding's matrix layout for MultMatrixf is checked once against the modelview Raylib reports back.
            viewLayoutChecked = true;
            if (!Near(Rlgl.GetMatrixModelview(), want))
            {
                viewLayoutTransposed = !viewLayoutTransposed;
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(viewLayoutTransposed ? want : view);
            }
        }
    }

    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
    static bool viewLayoutChecked, viewLayoutTransposed;

    // ---- resting ground, merged ---------------------------------------------------------------------------------

    /// <summary>What is known of a large renderer: where it stood, since when, and whether it is in the merged scenery.</summary>
    sealed class Resting
    {
        public HModel Model;
        public Matrix4x4 World;
        public HMaterial[] Slots;
        public int StillSince, Seen;
        public bool Merged;
    }

    /// <summary>Frames a large object must stand still, with the same model and materials, before it is merged.</summary>
    const int SettleFrames = 30;
    readonly Dictionary<MeshRenderer, Resting> resting = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> scenery = new();
    readonly List<MeshRenderer> gone = new();
    bool sceneryDirty;

    /// <summary>True when the renderer is drawn from the merged scenery this frame (it has rested long enough and
    /// all its materials are opaque); false when it is drawn on its own. A change of place, scale, model or
    /// material takes it out of the scenery at once.</summary>
    bool KeepInScenery(MeshRenderer r, ModelMeshes mm, in Matrix4x4 world)
    {
        int frame = engine.Time.FrameCount;
        if (!resting.TryGetValue(r, out var e))
        {
            e = new Resting { Model = r.model, World = world, Slots = new HMaterial[mm.Slots.Length], StillSince = frame };
            resting[r] = e;
        }
        e.Seen = frame;
        bool changed = !ReferenceEquals(e.Model, r.model) || !e.World.Equals(world);
        if (e.Slots.Length != mm.Slots.Length) { e.Slots = new HMaterial[mm.Slots.Length]; changed = true; }
        bool opaque = true;
        for (int s = 0; s < e.Slots.Length; s++)
        {
            var mat = r.ResolveSlot(s);
            if (!ReferenceEquals(e.Slots[s], mat)) { e.Slots[s] = mat; changed = true; }
            if (mm.Triangles[s] > 0 && (mat == null || KindOf(mat) > 1 || mat.renderQueue >= 2500)) opaque = false;
        }
        if (changed)
        {
            e.Model = r.model; e.World = world; e.StillSince = frame;
            if (e.Merged) { e.Merged = false; sceneryDirty = true; }
        }
        else if (!e.Merged && opaque && frame - e.StillSince >= SettleFrames)
        {
            e.Merged = true;
            sceneryDirty = true;
        }
        if (e.Merged && !opaque) { e.Merged = false; sceneryDirty = true; }
        return e.Merged;
    }

    /// <summary>Forgets renderers not seen this frame (destroyed, hidden, shrunk) and rebuilds the merged meshes when
    /// the set changed.</summary>
    void SweepScenery()
    {
        int frame = engine.Time.FrameCount;
        gone.Clear();
        foreach (var (r, e) in resting) if (e.Seen != frame) { gone.Add(r); if (e.Merged) sceneryDirty = true; }
        foreach (var r in gone) resting.Remove(r);
        if (!sceneryDirty) return;
        sceneryDirty = false;
        foreach (var b in scenery) Raylib.UnloadMesh(b.Mesh);
        scenery.Clear();
        var items = new List<SceneryItem>();
        foreach (var e in resting.Values) if (e.Merged) items.Add(new SceneryItem(e.Model, e.World, e.Slots));
        if (items.Count == 0) return;
        foreach (var (material, list) in StaticScenery.Build(items))
            foreach (var data in list)
            {
                if (data.TriangleCount == 0) continue;
                scenery.Add(new Batch
                {
                    Mesh = Upload(data), Material = material, Triangles = data.TriangleCount, Large = true,
                    Queue = material.renderQueue, Kind = KindOf(material),
                });
            }
    }

    // ---- land, shore and shadows -----------------------------------------------------------------------------

    /// <summary>Finds the land outline (renderers that cross the water surface) every half second or when renderers change.</summary>
    void RefreshLand()
    {
        var renderers = engine.Render.Renderers;
        int frame = engine.Time.FrameCount;
        if (renderers.Count == landCount && frame - landFrame < 30 && frame >= landFrame) return;
        landCount = renderers.Count; landFrame = frame;
        land.Clear();
        bool haveWater = false;
        MeshRenderer sea = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.model == null) continue;
            if (KindOf(r.ResolveSlot(0)) == 2) { waterLevel = r.Transform.Position.Y; haveWater = true; sea = r; break; }
        }
        if (!haveWater) waterLevel = 0;
        long hash = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.model == null || r.forceRenderingOff) continue;
            if (KindOf(r.ResolveSlot(0)) == 2) continue;
            var (min, max) = WorldBounds(r);
            if (min.Y < waterLevel + 0.05f && max.Y > waterLevel - 0.05f && (max.X - min.X) > 0.8f && (max.Z - min.Z) > 0.8f)
            {
                land.Add((min, max));
                hash = hash * 31 + (long)(min.X * 16) * 7 + (long)(min.Z * 16) * 13 + (long)(max.X * 16) * 17 + (long)(max.Z * 16) * 19 + (long)(max.Y * 16);
            }
        }
        bool landChanged = hash != shoreHash;
        if (landChanged) { shoreHash = hash; BuildShoreMap(); BuildShadowTarget(); }
        var seaWorld = sea?.Transform.LocalToWorld ?? default;
        var seaMat = sea?.ResolveSlot(0);
        if (landChanged || !ReferenceEquals(sea, seaRenderer) || !seaWorld.Equals(seaRendererWorld) || !ReferenceEquals(seaMat, seaMaterial)
            || (sea != null && !ReferenceEquals(sea.model, seaModel)))
        {
            seaRenderer = sea; seaRendererWorld = seaWorld; seaMaterial = seaMat; seaModel = sea?.model;
            BuildSea();
        }
    }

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
        const int N = 192;
        if (land.Count == 0) { shoreRect = new Vector4(0, 0, 0, 0); return; }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var (a, b) in land) { x0 = MathF.Min(x0, a.X); z0 = MathF.Min(z0, a.Z); x1 = MathF.Max(x1, b.X); z1 = MathF.Max(z1, b.Z); }
        x0 -= ShoreRange + 1; z0 -= ShoreRange + 1; x1 += ShoreRange + 1; z1 += ShoreRange + 1;
        var pixels = new byte[N * N];
        for (int j = 0; j < N; j++)
        {
            float z = z0 + (j + 0.5f) / N * (z1 - z0);
            for (int i = 0; i < N; i++)
            {
                float x = x0 + (i + 0.5f) / N * (x1 - x0);
                float best = ShoreRange;
                foreach (var (a, b) in land)
                {
                    float dx = MathF.Max(MathF.Max(a.X - x, x - b.X), 0), dz = MathF.Max(MathF.Max(a.Z - z, z - b.Z), 0);
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    if (d < best) best = d;
                }
                pixels[j * N + i] = (byte)(best / ShoreRange * 255);
            }
        }
        ReplaceGreyTexture(ref shoreTexture, pixels, N, N);
        shoreRect = new Vector4(x0, z0, 1f / (x1 - x0), 1f / (z1 - z0));
    }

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
        foreach (var (data, kind) in new[] { (grid.Shore, 2), (grid.Open, OpenWaterKind) })
        {
            if (data.TriangleCount == 0) continue;
            seaBatches.Add(new Batch
            {
                Mesh = UploadIndexed(data), Material = seaMaterial, Triangles = data.TriangleCount, Kind = kind,
                Queue = seaMaterial.renderQueue,
            });
        }
    }

    static float RimSizeOf(HMaterial m) => m?.GetFloat("_RimSize", 0.8f) ?? 0.8f;

    readonly Dictionary<long, int> blobCells = new();
    readonly List<(Vec3 pos, float radius, float alpha)> blobs = new();
    byte[] shadowPixels = Array.Empty<byte>();
    int shadowW, shadowH;
    float shadowX0, shadowZ0, shadowTexel;
    bool groundShadows, shadowMapBlank = true;
    /// <summary>Texels of the ground shadow map per world unit at most, and its largest side.</summary>
    const float ShadowTexelsPerUnit = 10f;
    const int ShadowMapMax = 512;

    /// <summary>Soft round shadows on the land under shadow-casting objects, painted into a top-down map that the
    /// land's shader reads (one texture read per land pixel instead of hundreds of blended quads). Returns whether
    /// the land is to be drawn with it.</summary>
    bool PaintShadows(float strength, ReadOnlySpan<Vector4> planes)
    {
        Stats.Blobs = 0;
        if (strength <= 0 || land.Count == 0 || shadowW == 0 || (Skip & DebugParts.Shadows) != 0) return false;
        blobs.Clear(); blobCells.Clear();
        var renderers = engine.Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.castShadow || r.forceRenderingOff || r.model == null) continue;
            if (KindOf(r.ResolveSlot(0)) is 2 or 3) continue;
            var (min, max) = WorldBounds(r);
            if (min.Y < waterLevel + 0.05f && max.Y > waterLevel - 0.05f && (max.X - min.X) > 0.8f && (max.Z - min.Z) > 0.8f) continue; // land itself
            float cx = (min.X + max.X) * 0.5f, cz = (min.Z + max.Z) * 0.5f;
            if (!SphereVisible(planes, new Vec3(cx, min.Y, cz), MathF.Max(max.X - min.X, max.Z - min.Z))) continue;
            float groundY = float.MinValue;
            foreach (var (a, b) in land)
                if (cx >= a.X && cx <= b.X && cz >= a.Z && cz <= b.Z && b.Y <= min.Y + 0.6f && b.Y > groundY) groundY = b.Y;
            if (groundY == float.MinValue) continue;
            float radius = MathX.Clamp(0.55f * MathF.Max(max.X - min.X, max.Z - min.Z), 0.2f, 3f);
            float height = MathF.Max(0, min.Y - groundY);
            float alpha = strength * MathX.Clamp(1f - height / 5f, 0.25f, 1f);
            long cell = ((long)MathF.Floor(cx * 2.5f) << 32) ^ (uint)(int)MathF.Floor(cz * 2.5f);
            if (blobCells.TryGetValue(cell, out int at))
            {
                var e = blobs[at];
                if (radius > e.radius) blobs[at] = (new Vec3(cx, groundY, cz), radius, MathF.Max(alpha, e.alpha));
                continue;
            }
            blobCells[cell] = blobs.Count;
            blobs.Add((new Vec3(cx, groundY, cz), radius, alpha));
        }
        Stats.Blobs = blobs.Count;
        if (blobs.Count == 0 && shadowMapBlank) return false;
        Array.Clear(shadowPixels);
        float inv = 1f / shadowTexel;
        foreach (var (p, rad, a) in blobs) PaintBlob(shadowPixels, shadowW, shadowH, (p.X - shadowX0) * inv, (p.Z - shadowZ0) * inv, rad * inv, MathX.Clamp01(a));
        fixed (byte* px = shadowPixels) Raylib.UpdateTexture(shadowTexture, px);
        shadowMapBlank = blobs.Count == 0;
        var shadowColor = new Vec3(16 / 255f, 40 / 255f, 44 / 255f);
        SetVec3(ground.Shader, ground.ShadowColor, shadowColor);
        SetFloat(ground.Shader, ground.ShadowMaxY, shadowMaxY);
        Raylib.SetShaderValue(ground.Shader, ground.ShadowRect,
            new Vector4(shadowX0, shadowZ0, 1f / (shadowW * shadowTexel), 1f / (shadowH * shadowTexel)), ShaderUniformDataType.Vec4);
        return blobs.Count > 0;
    }

    float shadowMaxY;

    /// <summary>Adds a soft disc (smooth fall-off over its outer half) of darkness <paramref name="alpha"/> at a texel
    /// position; overlapping shadows darken like blended layers, 1 − (1 − a)(1 − b).</summary>
    internal static void PaintBlob(byte[] pixels, int w, int h, float cx, float cz, float radius, float alpha)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + radius));
        int z0 = Math.Max(0, (int)MathF.Floor(cz - radius)), z1 = Math.Min(h - 1, (int)MathF.Ceiling(cz + radius));
        float invR = 1f / MathF.Max(radius, 1e-3f);
        for (int z = z0; z <= z1; z++)
        {
            float dz = (z + 0.5f - cz) * invR;
            int row = z * w;
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) * invR;
                float d2 = dx * dx + dz * dz;
                if (d2 >= 1f) continue;
                float e = MathX.Clamp01((1f - MathF.Sqrt(d2)) * 2f);
                float v = e * e * (3 - 2 * e) * alpha;
                float old = pixels[row + x] / 255f;
                pixels[row + x] = (byte)((1f - (1f - old) * (1f - v)) * 255f + 0.5f);
            }
        }
    }

    /// <summary>Sizes the ground shadow map to the land's outline (when the land changes).</summary>
    void BuildShadowTarget()
    {
        if (land.Count == 0) { shadowW = shadowH = 0; return; }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue, top = float.MinValue;
        foreach (var (a, b) in land) { x0 = MathF.Min(x0, a.X); z0 = MathF.Min(z0, a.Z); x1 = MathF.Max(x1, b.X); z1 = MathF.Max(z1, b.Z); top = MathF.Max(top, b.Y); }
        x0 -= 1; z0 -= 1; x1 += 1; z1 += 1;
        float texel = MathF.Max(1f / ShadowTexelsPerUnit, MathF.Max(x1 - x0, z1 - z0) / ShadowMapMax);
        int w = Math.Clamp((int)MathF.Ceiling((x1 - x0) / texel), 1, ShadowMapMax), h = Math.Clamp((int)MathF.Ceiling((z1 - z0) / texel), 1, ShadowMapMax);
        shadowX0 = x0; shadowZ0 = z0; shadowTexel = texel; shadowMaxY = top + 0.1f;
        if (w == shadowW && h == shadowH) return;
        shadowW = w; shadowH = h;
        shadowPixels = new byte[w * h];
        ReplaceGreyTexture(ref shadowTexture, shadowPixels, w, h);
        shadowMapBlank = true;
    }

    /// <summary>Replaces a texture by a one-channel one of these pixels, filtered and clamped at its edges.</summary>
    static void ReplaceGreyTexture(ref Texture2D texture, byte[] pixels, int w, int h)
    {
        Raylib.UnloadTexture(texture);
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    // ---- effects ----------------------------------------------------------------------------------------------

    void DrawParticles(Vec3 right, Vec3 up)
    {
        var systems = engine.Render.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(discTexture.Id); // after Begin: a change of mode resets the batch's texture
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            foreach (ref readonly var p in ps.Particles)
            {
                float h = ps.SizeOf(p) * 0.5f;
                var c = ToColor(p.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = p.Position - right * h - up * h; var b = p.Position - right * h + up * h;
                var cc = p.Position + right * h + up * h; var d = p.Position + right * h - up * h;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Stats.Particles++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawTrails(Vec3 eye)
    {
        var trails = engine.Render.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            var pts = tr.Points;
            if (pts.Count < 2) continue;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); // untextured: not the texture of an earlier draw of this mode
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var p0 = pts[i]; var p1 = pts[i + 1];
                float a0 = tr.AgeOf(p0), a1 = tr.AgeOf(p1);
                var dir = p1.Position - p0.Position;
                if (dir.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Normalize(Vector3.Cross(dir, eye - p0.Position));
                float w0 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, a0) * 0.5f, w1 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, a1) * 0.5f;
                var c0 = ToColor(Rgba.Lerp(tr.startColor, tr.endColor, a0)); var c1 = ToColor(Rgba.Lerp(tr.startColor, tr.endColor, a1));
                var q0 = p0.Position - side * w0; var q1 = p0.Position + side * w0; var q2 = p1.Position + side * w1; var q3 = p1.Position - side * w1;
                V(c0, q0); V(c0, q1); V(c1, q2);
                V(c0, q0); V(c1, q2); V(c1, q3);
            }
            Rlgl.End();
        }

        static void V(Color c, Vec3 p) { Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    }

    void DrawTexts(Camera cam, Vec3 camRight, Vec3 camUp)
    {
        var texts = engine.Render.Texts;
        if (texts.Count == 0 || !Fonts.Loaded) return;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.forceRenderingOff || string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f) continue;
            Vec3 right, up;
            if (t.faceCamera) { right = camRight; up = camUp; }
            else { right = t.Transform.Right; up = t.Transform.Up; }
            var scale = t.Transform.LossyScale;
            float size = t.fontSize * MathF.Abs(scale.Y);
            var origin = t.Transform.Position;
            if (t.faceCamera)
            {
                // A text turned to the camera leans out of the board it is written on; drawn a little towards the
                // viewer it is not cut by that board.
                var toEye = cam.Transform.Position - origin;
                float dist = toEye.Length();
                if (dist > 1e-3f) origin += toEye / dist * MathF.Min(size * 0.6f, dist * 0.5f);
            }
            right *= MathF.Abs(scale.X) / MathF.Max(1e-4f, MathF.Abs(scale.Y));
            if (t.overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            if (t.outline > 0 && t.outlineColor.a > 0)
            {
                var oc = t.outlineColor.WithAlpha(t.outlineColor.a * t.color.a);
                float o = t.outline * size;
                // Slightly behind the text towards the viewer's far side, so the fill draws over it.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    var off = right * (MathF.Cos(ang) * o) + up * (MathF.Sin(ang) * o);
                    Text3D(t.text, origin + off, right, up, size, oc, t.alignment);
                }
            }
            Text3D(t.text, origin, right, up, size, t.color, t.alignment);
            if (t.overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthTest(); }
        }
    }

    /// <summary>Draws a (possibly multi-line) text centred on <paramref name="origin"/> in the plane of <paramref name="right"/> and <paramref name="up"/>.</summary>
    void Text3D(string text, Vec3 origin, Vec3 right, Vec3 up, float size, Rgba color, string alignment)
    {
        float scale = size / FontAtlas.BaseSize;
        var c = ToColor(color);
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float y = lines * size * 0.5f;
        int start = 0;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Fonts.Font.Texture.Id); // after Begin: a change of mode resets the batch's texture
        float tw = Fonts.Font.Texture.Width, th = Fonts.Font.Texture.Height;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float w = Fonts.MeasureLine(text, start, end, size);
            float x = alignment == "left" ? 0 : alignment == "right" ? -w : -w * 0.5f;
            for (int i = start; i < end; i++)
            {
                int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
                var (rec, g) = Fonts.Glyph(cp);
                if (cp != ' ')
                {
                    float gx = x + g.OffsetX * scale, gy = y - g.OffsetY * scale;
                    float gw = rec.Width * scale, gh = rec.Height * scale;
                    var p0 = origin + right * gx + up * gy;            // top left
                    var p1 = origin + right * gx + up * (gy - gh);     // bottom left
                    var p2 = origin + right * (gx + gw) + up * (gy - gh);
                    var p3 = origin + right * (gx + gw) + up * gy;
                    float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
                }
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            }
            y -= size;
            start = end + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> p)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c4 + c1; p[1] = c4 - c1; p[2] = c4 + c2; p[3] = c4 - c2; p[4] = c4 + c3; p[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vec3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 0) p[i] /= len;
        }
    }

    static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vec3 c, float r)
    {
        for (int i = 0; i < 6; i++)
            if (planes[i].X * c.X + planes[i].Y * c.Y + planes[i].Z * c.Z + planes[i].W < -r) return false;
        return true;
    }

    static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vec3(m.M11, m.M12, m.M13).Length(), sy = new Vec3(m.M21, m.M22, m.M23).Length(), sz = new Vec3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    internal static Color ToColor(Rgba c) => new(
        (byte)(MathX.Clamp01(c.r) * 255 + 0.5f), (byte)(MathX.Clamp01(c.g) * 255 + 0.5f),
        (byte)(MathX.Clamp01(c.b) * 255 + 0.5f), (byte)(MathX.Clamp01(c.a) * 255 + 0.5f));

    static Vec3 Rgb(Rgba c) => new(c.r, c.g, c.b);
    static Vec3 Scale(Rgba c, float k) => new(c.r * k, c.g * k, c.b * k);
    static void SetVec3(Shader s, int loc, Vec3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetVec4(Shader s, int loc, Rgba c) { if (loc >= 0) Raylib.SetShaderValue(s, loc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4); }
    static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }

    public void Dispose()
    {
        foreach (var b in scenery) Raylib.UnloadMesh(b.Mesh);
        scenery.Clear();
        foreach (var b in seaBatches) Raylib.UnloadMesh(b.Mesh);
        seaBatches.Clear();
        foreach (var mm in meshes.Values)
            foreach (var m in mm.Slots) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        meshes.Clear();
        Raylib.UnloadTexture(discTexture); Raylib.UnloadTexture(shoreTexture); Raylib.UnloadTexture(shadowTexture);
        Raylib.UnloadShader(lit.Shader); Raylib.UnloadShader(ground.Shader); Raylib.UnloadShader(water.Shader); Raylib.UnloadShader(openWater.Shader);
        Fonts.Dispose();
    }
}
