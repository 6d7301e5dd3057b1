/*
 * Checks the data and arithmetic behind drawing: camera projection, primitive meshes, particles,
 * trails, materials, the list of renderers, the render scale and the screenshot option. Tests that
 * need a scene create an Engine of their own and dispose it, so they share no scene state. Game
 * time moves only through the step calls, which lets the particle and trail tests reason in
 * lifetimes and frame counts.
 */
using System.Numerics;
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>The render model the window draws, checked without a window.</summary>
public sealed class RenderModelTests
{
    /// <summary>
    /// No tag is set here; the main-camera test relies on that when it tags its second camera
    /// itself.
    /// </summary>
    static Camera MakeCamera(Engine e, Vec3 pos, Quat rot, bool ortho = false)
    {
        var o = e.CreateObject("Cam");
        o.Transform.Position = pos; o.Transform.Rotation = rot;
        var c = o.AddComponent<Camera>();
        c.orthographic = ortho;
        return c;
    }

    [Fact]
    public void Camera_looking_along_forward_puts_world_right_on_screen_right_and_up_on_screen_top()
    {
        using var e = new Engine(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(e, Vec3.Zero, Quat.Identity);
        // The camera sits at the origin and looks along +z, so this point lies on its axis: half
        // of 540 by 960 is (270, 480), and the third component is the depth, 10.
        var centre = cam.WorldToScreenPoint(new Vec3(0, 0, 10));
        Assert.Equal(270f, centre.X, 2); Assert.Equal(480f, centre.Y, 2); Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vec3(2, 0, 10)).X > 300, "+x must be right on screen (no mirror)");
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 2, 10)).Y > 500, "+y must be up (screen y from the bottom)");
        // Turned right by 90 degrees, the camera looks along +x; what was on its left (−x… now +z) is left on screen.
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.True(cam.WorldToScreenPoint(new Vec3(10, 0, 0)).Z > 9.9f);
        // A yaw of 90 degrees turns the camera's right axis to −z, so z = 2 is two units to its
        // left and falls below the centre column, 270.
        Assert.True(cam.WorldToScreenPoint(new Vec3(10, 0, 2)).X < 270, "+z is on the left of a camera looking along +x");
    }

    /// <summary>
    /// Each row is an orthographic flag and a point in the camera's own space, so the last number
    /// is its depth. Both projections and a depth below 1 are covered.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 1, 2, 8 }, { false, -3, 0.5f, 20 }, { false, 0, -1, 0.5f }, { true, 1, 2, 8 }, { true, -3, -2, 40 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_and_world_conversions_invert_each_other(bool ortho, float x, float y, float z)
    {
        using var e = new Engine(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var cam = MakeCamera(e, new Vec3(0, 12, -14), MathX.Euler(40, 15, 0), ortho);
        // Starting from camera space keeps each point in front of the tilted camera at a known
        // depth.
        var world = cam.Transform.TransformPoint(new Vec3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        // The allowed error grows with depth: 0.001 up to a depth of 1, 0.04 at a depth of 40.
        Assert.True(Vector3.Distance(world, back) < 1e-3f * MathF.Max(1, z), $"{world} -> {screen} -> {back}");
        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(screen.X / 720f, vp.X, 4);
        var ray = cam.ScreenPointToRay(new Vec2(screen.X, screen.Y));
        // The dot product is the distance along the ray to the spot nearest the point, which holds
        // only for a Direction of length 1.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(closest, world) < 2e-3f * MathF.Max(1, z), "the ray through the point's pixel passes the point");
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera_else_the_first_enabled()
    {
        using var e = new Engine();
        var a = MakeCamera(e, Vec3.Zero, Quat.Identity);
        var b = MakeCamera(e, Vec3.Zero, Quat.Identity);
        // With no tag in play the camera created first wins. The steps below change one condition
        // at a time: the tag beats creation order, a disabled camera loses its claim despite the
        // tag, and an inactive object takes its camera out as well, which leaves null.
        Assert.Same(a, e.Render.MainCamera);
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, e.Render.MainCamera);
        b.Enabled = false;
        Assert.Same(a, e.Render.MainCamera);
        a.SceneObject.SetActive(false);
        Assert.Null(e.Render.MainCamera);
    }

    /// <summary>
    /// Shape, segment count and expected triangles. A cylinder of n segments has 2n side triangles
    /// and n − 2 in each cap, so 8 gives 16 + 12 = 28. A cone has n side triangles and n − 2 in its
    /// base, so 7 gives 12. The box has two per face.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "box", 8, 12 }, { "cylinder", 8, 28 }, { "cone", 7, 12 }, { "sphere", 8, 48 }, { "capsule", 8, 64 }, { "cylinder", 5, 16 }, { "cone", 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_closed_low_poly_shells_with_faces_turned_outwards(string shape, int segments, int triangles)
    {
        var mesh = new MeshData();
        MeshBuilder.AddPart(mesh, new ModelPart { shape = shape, segments = segments, size = new Vec3(1.2f, 2f, 0.8f) });
        Assert.Equal(triangles, mesh.TriangleCount);
        // The part sets no position, so its middle is the origin. These shapes are all convex, so
        // a face is turned outwards exactly when its normal points away from the middle.
        var centre = Vec3.Zero;
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            // Stored in the rasteriser's order (a, c, b); the authored order (a, b, c) is counter-clockwise from outside.
            int a = mesh.Indices[t], c = mesh.Indices[t + 1], b = mesh.Indices[t + 2];
            var pa = mesh.Positions[a]; var pb = mesh.Positions[b]; var pc = mesh.Positions[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            Assert.True(n.Length() > 1e-6f, "degenerate triangle");
            Assert.True(Vector3.Dot(n, (pa + pb + pc) / 3 - centre) > 0, $"triangle {t / 3} faces inwards");
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                // The lower index goes first, so that two triangles sharing an edge count on the
                // same key although they run along it in opposite directions.
                var key = u < v ? (u, v) : (v, u);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // In a closed shell each edge belongs to exactly two triangles; a hole would leave a 1.
        // Edges are told apart by vertex index, so this also demands that neighbouring faces share
        // vertices and do not have copies of their own.
        Assert.All(edges, kv => Assert.Equal(2, kv.Value));
    }

    [Fact]
    public void A_model_gets_one_mesh_per_material_slot_with_its_parts_placed()
    {
        var model = new Model
        {
            name = "Tree",
            parts =
            {
                new ModelPart { shape = "cylinder", material = "Trunk", size = new Vec3(0.3f, 1, 0.3f), position = new Vec3(0, 0.5f, 0) },
                new ModelPart { shape = "cone", material = "Leaves", size = new Vec3(1.5f, 1.5f, 1.5f), position = new Vec3(0, 1.7f, 0) },
                new ModelPart { shape = "cone", material = "Leaves", size = new Vec3(1, 1, 1), position = new Vec3(0, 2.4f, 0) },
            },
        };
        // Slots come in order of first use without repeats, and the meshes below follow the same
        // order.
        Assert.Equal(new[] { "Trunk", "Leaves" }, model.MaterialSlots);
        var meshes = MeshBuilder.BuildSlots(model);
        Assert.Equal(2, meshes.Count);
        Assert.Equal(28, meshes[0].TriangleCount);
        // Both cones land in one mesh with 14 triangles each.
        Assert.Equal(28, meshes[1].TriangleCount);
        // The lower cone spans 1.7 ± 0.75 and the upper one 2.4 ± 0.5, so the leaves reach from
        // 0.95 to 2.9. The whole model starts at 0 because the trunk does.
        var (min, max) = meshes[1].Bounds();
        Assert.Equal(0.95f, min.Y, 4); Assert.Equal(2.9f, max.Y, 4);
        var (lmin, lmax) = model.LocalBounds();
        Assert.Equal(0f, lmin.Y, 4); Assert.Equal(2.9f, lmax.Y, 4);
    }

    [Fact]
    public void Particle_system_plays_its_duration_then_stops_once_its_particles_are_gone()
    {
        using var e = new Engine();
        // Fields are set before creation, as the content loader does; it plays on creation.
        var fx = e.BeginBuild("Fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.duration = 0.5f; ps.startLifetime = 0.4f; ps.burstCount = 10;
        e.FinishBuild(fx);
        e.StepFrames(1);
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);
        Assert.True(e.StepUntil(() => !ps.isPlaying, 120));
        // A particle born at the very end of the 0.5 s lives another 0.4 s, so 0.9 s is the latest
        // end, with 0.05 s to spare for whole frames. The lower limit says that the system may not
        // stop before its duration is over.
        Assert.InRange(e.Time.GameTimeSeconds, 0.5f, 0.95f);
        Assert.Equal(0, ps.particleCount);

        ps.loop = true; ps.Play();
        e.StepFrames(120);
        Assert.True(ps.isPlaying);
        ps.Stop();
        Assert.True(ps.isPlaying, "live particles finish their lives after Stop");
        Assert.True(e.StepUntil(() => !ps.isPlaying, 60));
        // With clear the particles go within the call, so no frame is stepped before the checks,
        // unlike after the plain Stop above.
        ps.Play(); ps.Stop(clear: true);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Renderers_are_listed_while_active_and_enabled_and_hidden_ones_stay_listed_but_invisible()
    {
        using var e = new Engine();
        var o = e.CreateObject("Tree");
        var r = o.AddComponent<MeshRenderer>();
        r.model = new Model { name = "M", parts = { new ModelPart() } };
        Assert.Contains(r, e.Render.Renderers);
        o.SetActive(false);
        Assert.DoesNotContain(r, e.Render.Renderers);
        o.SetActive(true);
        // An inactive object drops out of the list, while forceRenderingOff leaves the renderer
        // listed and only turns IsVisible off. Code that walks the list therefore has to ask
        // IsVisible too.
        r.forceRenderingOff = true;
        Assert.Contains(r, e.Render.Renderers);
        Assert.False(r.IsVisible);
        // The renderer has to leave the list at once, without a frame step.
        e.DestroyImmediate(o);
        Assert.DoesNotContain(r, e.Render.Renderers);
    }

    [Fact]
    public void Shared_materials_change_for_every_user_while_an_own_copy_changes_alone()
    {
        using var e = new Engine();
        var grass = new Material { name = "Grass" };
        Assert.Equal(Rgba.White, grass.GetColor("_Color"));
        Assert.Equal(Rgba.Clear, grass.GetColor("_EmissionColor"));
        var r1 = e.CreateObject("A").AddComponent<MeshRenderer>(); r1.sharedMaterial = grass;
        var r2 = e.CreateObject("B").AddComponent<MeshRenderer>(); r2.sharedMaterial = grass;
        var green = Rgba.FromBytes(12, 204, 0);
        grass.SetColor("_Color", green);
        Assert.Equal(green, r2.sharedMaterial.Color);
        // The first read of material makes a private copy and puts it into the renderer, so the
        // second read returns the same object and sharedMaterial returns the copy from then on.
        // The other renderer keeps using grass.
        var own = r1.material;
        Assert.NotSame(grass, own);
        Assert.Same(own, r1.material);
        own.SetColor("_Color", Rgba.Black);
        Assert.Equal(green, grass.Color);
        Assert.Equal(Rgba.Black, r1.sharedMaterial.Color);
        // The version rises with a change, so a holder of the material can notice one without
        // comparing values.
        int v = grass.Version;
        grass.SetFloat("_RimSize", 0.8f);
        Assert.True(grass.Version > v);
        Assert.Equal(0.8f, grass.GetFloat("_RimSize"));
    }

    [Theory]
    [InlineData(0.75f, 0.6f, 0.75f, 0.6f)]
    [InlineData(0.2f, 1.5f, 0.5f, 1f)]
    [InlineData(float.NaN, 0.5f, 1f, 0.5f)]
    public void Render_scale_is_clamped_to_half_and_full_resolution(float w, float h, float ew, float eh)
    {
        // Each factor is limited to 0.5 to 1 on its own. NaN needs a rule of its own, because it
        // passes through an ordinary clamp unchanged; here it becomes full scale.
        var s = new RenderSettings();
        s.ResizeBuffers(w, h);
        Assert.Equal((ew, eh), (s.WidthScaleFactor, s.HeightScaleFactor));
    }

    [Fact]
    public void Trail_keeps_the_points_of_its_time_and_fades_them_with_age()
    {
        using var e = new Engine();
        var o = e.CreateObject("Axe");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        for (int i = 0; i < 30; i++) { o.Transform.Position = new Vec3(i * 0.1f, 0, 0); e.Step(1f / 60f); }
        // 0.25 s at 60 steps a second is 15 steps; the range leaves room for the points at both
        // ends. Index 0 is the oldest point.
        Assert.InRange(trail.positionCount, 14, 17);
        Assert.True(trail.AgeOf(trail.Points[0]) > trail.AgeOf(trail.Points[^1]));
        // With emitting off the existing points are not removed at once; they expire by age while
        // the frames run.
        trail.emitting = false;
        e.StepFrames(20);
        Assert.Equal(0, trail.positionCount);
    }

    [Theory]
    [InlineData("2.5:/tmp/a.png", true, 2.5f, "/tmp/a.png")]
    [InlineData("0:C:/shots/x.png", true, 0f, "C:/shots/x.png")]
    [InlineData("soon:/tmp/a.png", false, 0f, null)]
    [InlineData("3:", false, 0f, null)]
    [InlineData("-1:/tmp/a.png", false, 0f, null)]
    public void Screenshot_option_is_time_then_path(string text, bool ok, float time, string path)
    {
        // The first colon splits the text, so the colon of a drive letter stays in the path:
        // 0:C:/shots/x.png gives time 0 and C:/shots/x.png. A time that is negative or not a
        // number, or an empty path, is refused with an error text.
        Assert.Equal(ok, WindowOptions.TryParseScreenshot(text, out var shot, out var error));
        if (ok) Assert.Equal((time, path), shot);
        else Assert.NotNull(error);
    }
}
