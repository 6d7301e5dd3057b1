using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// One frame of the scene: collecting what is visible into batches, ordering them, drawing them.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// seen by the main camera with the window's aspect ratio.</summary>
    // The camera of the last frame drawn, for what is drawn over it in screen space.
    Matrix4x4 lastViewProjection = Matrix4x4.Identity;
    float lastProjectionScaleY = 1f;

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
        lastViewProjection = vp;
        lastProjectionScaleY = MathF.Abs(proj.M22);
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
        if (seaSeen) foreach (var b in seaBatches)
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
        for (int i = 0; i < active.Count; i++) if (active[i].Kind != BatchKind.Transparent && active[i].Queue < 2500) active[i].SortFrontToBack();
        active.Sort(static (a, b) =>
        {
            int c = SortKey(a).CompareTo(SortKey(b));
            if (c != 0) return c;
            if (a.Large != b.Large) return a.Large ? 1 : -1;
            // The merged scenery meshes all stand at depth 0: what lies on the ground before the ground itself.
            if (a.SceneryRank > 0 && b.SceneryRank > 0) return a.SceneryRank.CompareTo(b.SceneryRank);
            return a.NearestDepth.CompareTo(b.NearestDepth);
        });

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
            bool sea = b.Kind.IsSea();
            if ((Skip & DebugParts.Sea) != 0 && sea) continue;
            if ((Skip & DebugParts.OpenWater) != 0 && b.Kind == BatchKind.OpenWater) continue;
            if ((Skip & DebugParts.Shore) != 0 && b.Kind == BatchKind.Shore) continue;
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
        bool blended = b.Queue >= 2500 || b.Kind == BatchKind.Transparent;
        long group = blended ? 2 : b.Kind.IsSea() ? 1 : 0;
        return (group << 40) + ((long)b.Queue << 8) + (long)b.Kind;
    }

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
            // The land (large opaque pieces) takes the ground shadows.
            var p = groundShadows && b.Large && b.Kind != BatchKind.Transparent ? ground : lit;
            SetVec4(p.Shader, p.Base, color);
            SetVec3(p.Shader, p.Emission, Rgb(emission) * (emission.a <= 0 ? 0 : 1));
            SetFloat(p.Shader, p.Unlit, b.Kind == BatchKind.Unlit ? 1f : 0f);
            if (b.Kind == BatchKind.Transparent) { Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            if (p == ground) Raylib.SetMaterialTexture(ref ground.Material, MaterialMapIndex.Albedo, shadowTexture);
            Raylib.DrawMeshInstanced(b.Mesh, p.Material, b.Transforms, b.Count);
            if (b.Kind == BatchKind.Transparent) Rlgl.EnableDepthMask();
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
}
