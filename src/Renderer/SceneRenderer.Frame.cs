using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// One frame of the scene: collecting what is visible into batches, ordering them, drawing them.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Objects whose bounding radius in the world is over this many units are ground: they are drawn after
    /// what stands on them, take the ground shadows and join the merged scenery while they rest.</summary>
    internal const float LargeRadius = 2.5f;

    /// <summary>What the frame is seen with: the camera's matrices and axes, its view volume, the sun and the fog.</summary>
    struct FrameView
    {
        public Matrix4x4 View, Proj;
        public Vec3 Eye, Right, Up, Forward;
        public Vec3 LightDir, LightColor, Ambient, FogColor;
        public float ShadowStrength, FogStart, FogEnd;
    }

    readonly Vector4[] framePlanes = new Vector4[6];
    // The camera of the last frame drawn, for what is drawn over it in screen space.
    Matrix4x4 lastViewProjection = Matrix4x4.Identity;
    float lastProjectionScaleY = 1f;

    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// seen by the main camera with the window's aspect ratio.</summary>
    /// <param name="kept">The target still holds the frame this scene drew into it before: while the camera holds
    /// still only what changed since is drawn again (<see cref="SceneChanges"/>).</param>
    public void Draw(int width, int height, float aspect, bool kept = false)
    {
        Stats = default;
        var cam = engine.Render.MainCamera;
        if (cam == null) { changes.Forget(); Gl.ClearAll(new Color(30, 36, 48, 255)); return; }
        var v = ViewOf(cam, aspect);
        changes.Begin(new SceneChanges.View(lastViewProjection, width, height, v.LightDir, v.LightColor, v.Ambient, v.ShadowStrength,
            v.FogColor, v.FogStart, v.FogEnd, (int)Skip), kept && !RedrawWhole);
        RefreshLand();
        CollectBatches(v);
        OrderBatches();
        SetSceneUniforms(v);
        NoteEffects(cam);
        changes.End();
        Stats.RedrawnPixels = changes.Pixels;
        var (sea, blended) = Groups();
        if (changes.Whole)
        {
            Gl.ClearAll(ToColor(cam.backgroundColor));
            Begin3D(v.View, v.Proj);
            SubmitBatches(0, blended);
            // The ground shadows blend over the opaque scene and the sea, under what blends itself.
            DrawShadowSpots(v);
            SubmitBatches(blended, active.Count);
            DrawEffects(cam, v);
            Raylib.EndMode3D();
            return;
        }
        DrawChanged(cam, v, sea, blended);
    }

    /// <summary>Where the ordered batches' groups start: the sea after the opaque scene, then what blends.</summary>
    (int sea, int blended) Groups()
    {
        int sea = 0;
        while (sea < active.Count && SortKey(active[sea]) >> 40 == 0) sea++;
        int blended = sea;
        while (blended < active.Count && SortKey(active[blended]) >> 40 == 1) blended++;
        return (sea, blended);
    }

    /// <summary>Draws again only the changed regions of the kept frame, each under the scissor: cleared, the opaque
    /// scene, then after the sea the ground shadows (they blend over what the buffer holds: outside the regions the
    /// kept frame has them), the blended queues and the effects. The sea, whose waves move, is drawn over the
    /// whole buffer in between: its depth is the same as the frame before, and the depth test (less or equal) lets
    /// it over its own pixels and keeps it behind what the buffer holds in front of it. The regions do not overlap,
    /// so nothing blends twice.</summary>
    void DrawChanged(Camera cam, in FrameView v, int sea, int blended)
    {
        Begin3D(v.View, v.Proj);
        var regions = changes.Regions;
        for (int i = 0; i < regions.Count; i++)
        {
            repeatPass = i > 0;
            Scissor(regions[i]);
            Gl.ClearAll(ToColor(cam.backgroundColor));
            SubmitBatches(0, sea);
        }
        repeatPass = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        SubmitBatches(sea, blended);
        for (int i = 0; i < regions.Count; i++)
        {
            repeatPass = i > 0;
            Scissor(regions[i]);
            DrawShadowSpots(v);
            SubmitBatches(blended, active.Count);
            DrawEffects(cam, v);
        }
        repeatPass = false;
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    readonly SceneChanges changes = new();
    /// <summary>The frame's figures count the scene once when it is drawn again region by region.</summary>
    bool repeatPass;

    /// <summary>Every frame drawn whole, as without the kept buffer (benchmarks compare the two).</summary>
    public static bool RedrawWhole;

    static void Scissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, r.W, r.H);
    }

    FrameView ViewOf(Camera cam, float aspect)
    {
        var light = engine.Render.MainLight;
        var clear = cam.backgroundColor;
        var v = new FrameView
        {
            View = cam.ViewMatrix, Proj = cam.ProjectionMatrixFor(aspect),
            Eye = cam.Transform.Position, Right = cam.Transform.Right, Up = cam.Transform.Up, Forward = cam.Transform.Forward,
            LightDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vec3(0.35f, -1f, 0.55f)),
            LightColor = light != null ? Scale(light.color, light.intensity) : new Vec3(1.0f, 0.96f, 0.88f),
            Ambient = light != null ? Rgb(light.ambientColor) : new Vec3(0.55f, 0.58f, 0.65f),
            ShadowStrength = light?.shadowStrength ?? 0.45f,
            FogColor = Rgb(clear), FogStart = cam.farClipPlane * 0.25f, FogEnd = cam.farClipPlane * 0.7f,
        };
        lastViewProjection = v.View * v.Proj;
        lastProjectionScaleY = MathF.Abs(v.Proj.M22);
        FrustumPlanes(lastViewProjection, framePlanes);
        return v;
    }

    /// <summary>The visible renderers into batches of one mesh slot and material each; the merged scenery and the
    /// sea's grid as batches of their own.</summary>
    void CollectBatches(in FrameView v)
    {
        bool seaSeen = false;
        foreach (var b in active) b.Count = 0;
        active.Clear();
        shadowSpots.ClearMoving();
        var renderers = engine.Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.forceRenderingOff || r.model == null) continue;
            var mm = MeshesOf(r.model);
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mm.Center, world);
            float radius = mm.Radius * MaxScale(world);
            if (ReferenceEquals(r, seaRenderer) && seaBatches.Count > 0) { Stats.Objects++; seaSeen = true; continue; }
            bool large = radius > LargeRadius;
            if (large && KeepInScenery(r, mm, world)) { Stats.Objects++; continue; }
            if (!SphereVisible(framePlanes, center, radius)) { Stats.Culled++; continue; }
            Stats.Objects++;
            var (look, blended) = AddToBatches(r, mm, Matrix4x4.Transpose(world), Vector3.Dot(center - v.Eye, v.Forward), large);
            if (large) AddMovingGround(r, mm, world);
            changes.Object(r, world, r.model, look, mm.Min, mm.Max);
            // What blends is drawn over what lies behind it each frame, the sea included, which is drawn anew.
            if (blended) changes.Area(center - new Vec3(radius), center + new Vec3(radius));
        }
        SweepScenery();
        long sceneryLook = 0;
        foreach (var b in scenery) sceneryLook = HashCode.Combine(sceneryLook, SceneChanges.LookOf(b.Material));
        if (sceneryLook != lastSceneryLook) { lastSceneryLook = sceneryLook; changes.Everything(); }
        // The sea's grid stands for its renderer only while that renderer is drawn (hidden, or gone with a level).
        if (seaSeen)
            foreach (var b in seaBatches)
            {
                if (!BoxVisible(framePlanes, b.Min, b.Max)) continue;
                AddWhole(b);
                b.NearestDepth = NearestAlong(v.Eye, v.Forward, b.Min, b.Max);
            }
        AddVisibleScenery(v);
    }

    long lastSceneryLook;

    /// <summary>Adds the renderer's slots to their batches; returns the look of its materials and whether any of them blends.</summary>
    (long look, bool blended) AddToBatches(MeshRenderer r, ModelMeshes mm, in Matrix4x4 transposedWorld, float depth, bool large)
    {
        long look = 0;
        bool blended = false;
        for (int s = 0; s < mm.Slots.Length; s++)
        {
            if (mm.Triangles[s] == 0) continue;
            var mat = r.ResolveSlot(s);
            look = HashCode.Combine(look, SceneChanges.LookOf(mat));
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
                batch.Large = large;
                active.Add(batch);
            }
            batch.Add(transposedWorld, depth);
            blended |= IsBlended(batch);
        }
        return (look, blended);
    }

    /// <summary>A world-space batch drawn once as it is (merged scenery, the sea's grid).</summary>
    void AddWhole(Batch b)
    {
        b.Count = 1;
        b.Transforms[0] = Matrix4x4.Identity;
        b.NearestDepth = 0;
        active.Add(b);
    }

    static bool IsBlended(Batch b) => b.Queue >= HMaterial.QueueBlendedFrom || b.Kind == BatchKind.Transparent;

    /// <summary>Opaque instances nearest first; the batches by <see cref="SortKey"/>, then small before large, the
    /// merged scenery by its rank, and nearest first.</summary>
    void OrderBatches()
    {
        for (int i = 0; i < active.Count; i++) if (!IsBlended(active[i])) active[i].SortFrontToBack();
        active.Sort(static (a, b) =>
        {
            int c = SortKey(a).CompareTo(SortKey(b));
            if (c != 0) return c;
            if (a.Large != b.Large) return a.Large ? 1 : -1;
            // The merged scenery before the large objects drawn on their own; in it what lies on the ground before the
            // ground itself, and each mesh's pieces nearest first.
            if ((a.SceneryRank > 0) != (b.SceneryRank > 0)) return a.SceneryRank > 0 ? -1 : 1;
            if (a.SceneryRank != b.SceneryRank) return a.SceneryRank.CompareTo(b.SceneryRank);
            return a.NearestDepth.CompareTo(b.NearestDepth);
        });
    }

    /// <summary>The programs' uniforms shared by every batch, and this frame's ground shadows.</summary>
    void SetSceneUniforms(in FrameView v)
    {
        lit.SetScene(v.LightDir, v.LightColor, v.Ambient, v.Eye, v.FogColor, v.FogStart, v.FogEnd);
        CollectShadows(v.ShadowStrength, framePlanes);
        water.SetScene(v.LightColor, v.Eye, v.FogColor, v.FogStart, v.FogEnd, engine.Time.RealTimeSinceStartup, shoreRect);
        openWater.SetScene(v.LightColor, v.Eye, v.FogColor, v.FogStart, v.FogEnd, engine.Time.RealTimeSinceStartup, shoreRect);
    }

    void SubmitBatches(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var b = active[i];
            if (!Skipped(b)) DrawBatch(b);
        }
    }

    static bool Skipped(Batch b)
    {
        if (Skip == 0) return false;
        bool sea = b.Kind.IsSea();
        return ((Skip & DebugParts.Sea) != 0 && sea)
            || ((Skip & DebugParts.OpenWater) != 0 && b.Kind == BatchKind.OpenWater)
            || ((Skip & DebugParts.Shore) != 0 && b.Kind == BatchKind.Shore)
            || ((Skip & DebugParts.Large) != 0 && b.Large && !sea)
            || ((Skip & DebugParts.Lit) != 0 && !b.Large && !sea);
    }

    /// <summary>Trails, particles and world texts: blended, seen from both sides, leaving the depth buffer alone.</summary>
    void DrawEffects(Camera cam, in FrameView v)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(v.Eye);
        DrawParticles(v.Right, v.Up);
        Rlgl.DrawRenderBatchActive();
        DrawTexts(cam, v.Right, v.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Opaque first by queue; the sea after the rest of the opaque scene, so that the land hides sea pixels before
    // they are shaded; then the blended queues in order.
    static long SortKey(Batch b)
    {
        long group = IsBlended(b) ? 2 : b.Kind.IsSea() ? 1 : 0;
        return (group << 40) + ((long)b.Queue << 8) + (long)b.Kind;
    }

    /// <summary>
    /// Never yields OpenWater: only BuildSea gives a batch that kind. A shader name not listed here
    /// is judged by IsTransparent.
    /// </summary>
    static BatchKind KindOf(HMaterial m) => m == null ? BatchKind.Lit : m.shader switch
    {
        "unlit" => BatchKind.Unlit,
        "water" => BatchKind.Shore,
        "transparent" => BatchKind.Transparent,
        _ => m.IsTransparent ? BatchKind.Transparent : BatchKind.Lit,
    };

    void DrawBatch(Batch b)
    {
        var m = b.Material;
        if (b.Kind.IsSea() && (Skip & DebugParts.SeaShading) == 0)
        {
            var w = b.Kind == BatchKind.Shore ? water : openWater;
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
            var p = lit;
            SetVec4(p.Shader, p.Base, color);
            SetVec3(p.Shader, p.Emission, Rgb(emission) * (emission.a <= 0 ? 0 : 1));
            SetFloat(p.Shader, p.Unlit, b.Kind == BatchKind.Unlit ? 1f : 0f);
            if (b.Kind == BatchKind.Transparent) { Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            Raylib.DrawMeshInstanced(b.Mesh, p.Material, b.Transforms, b.Count);
            if (b.Kind == BatchKind.Transparent) Rlgl.EnableDepthMask();
        }
        if (repeatPass) return;
        Stats.DrawCalls++;
        Stats.Triangles += b.Triangles * b.Count;
    }

    static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // BeginMode3D saves the 2-D projection and turns on depth testing; the matrices are then replaced by ours
        // (Raylib's own look-at would mirror the world: it treats the view as right-handed).
        var dummy = new Camera3D(new Vec3(0, 0, -1), Vec3.Zero, Vec3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        // System.Numerics multiplies row vectors and Raylib column vectors, hence the transpose,
        // as for the world matrices in Draw.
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
                // MultMatrixf multiplies onto the current matrix, so the first attempt has to be
                // wiped before the other layout is loaded.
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
    /// <summary>
    /// Static because the layout belongs to the binding, not to one renderer; the first frame's
    /// finding serves all later ones.
    /// </summary>
    static bool viewLayoutChecked, viewLayoutTransposed;
}
