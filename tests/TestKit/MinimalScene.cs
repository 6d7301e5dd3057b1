using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Timberholm.Host;
using Timberholm.Renderer;

namespace Timberholm.TestKit;

/// <summary>
/// The floor the renderer is measured against: the triangles of a built scene in view, as they stand when it is
/// called, baked into one static world-space mesh with a colour per vertex (the material's colour lit once by the
/// sun), drawn from the scene's camera by a plain Raylib loop with a shader that only passes the colour on. The least
/// work that gives the same picture: the triangles sorted nearest first, the sea after all the land, back faces
/// culled, 4× MSAA, one draw call, nothing moving and nothing shadowed.
/// </summary>
public static partial class MinimalScene
{
    // A full clear (colour, depth and stencil at once) is a plain fill for software GL; Raylib's own clear leaves the
    // stencil out, which makes it read and mask every sample. The floor should not pay for that.
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    public sealed class Result
    {
        public int Frames, Triangles;
        public double Fps, CpuMsPerFrame;
    }

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        out vec4 color;
        void main() { color = vertexColor; gl_Position = viewProj * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main() { finalColor = color; }
        """;

    /// <summary>A scene's triangles in view, baked for one window size.</summary>
    public sealed class Baked
    {
        internal List<Vec3> Positions;
        internal List<Color> Colors;
        internal Matrix4x4 ViewProj;
        internal Color Clear;
        public int Triangles => Positions.Count / 3;
    }

    /// <summary>The triangles of <paramref name="engine"/>'s scene in view of its main camera as they stand now, for a
    /// window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Baked Bake(Engine engine, int width, int height)
    {
        var cam = engine.Render.MainCamera;
        var viewProj = cam.ViewMatrix * cam.ProjectionMatrixFor(width / (float)height);
        var (positions, colors) = Bake(engine, viewProj, cam.Transform.Position, cam.Transform.Forward);
        var clear = cam.backgroundColor;
        return new Baked { Positions = positions, Colors = colors, ViewProj = viewProj, Clear = new Color((byte)(clear.r * 255), (byte)(clear.g * 255), (byte)(clear.b * 255), (byte)255) };
    }

    /// <summary>Opens a window of <paramref name="width"/> × <paramref name="height"/> with 4× MSAA, draws
    /// <paramref name="warm"/> frames, then measures <paramref name="frames"/> more (process CPU time over all threads).</summary>
    public static Result Run(Engine engine, int width, int height, int warm, int frames, string title = "Timberholm minimal scene", string screenshot = null) =>
        Run(Bake(engine, width, height), width, height, warm, frames, title, screenshot);

    /// <summary>As above, for triangles baked before (the scene they came from may be gone).</summary>
    public static Result Run(Baked baked, int width, int height, int warm, int frames, string title = "Timberholm minimal scene", string screenshot = null)
    {
        var (positions, colors, viewProj, clearColor) = (baked.Positions, baked.Colors, baked.ViewProj, baked.Clear);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetTargetFPS(0);
        var mesh = new Mesh(positions.Count, positions.Count / 3);
        mesh.AllocVertices(); mesh.AllocColors();
        var v = mesh.VerticesAs<Vec3>();
        var c = mesh.ColorsAs<Color>();
        for (int i = 0; i < positions.Count; i++) { v[i] = positions[i]; c[i] = colors[i]; }
        Raylib.UploadMesh(ref mesh, false);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int viewProjLoc = Raylib.GetShaderLocation(shader, "viewProj");

        var watch = new Stopwatch();
        TimeSpan cpuStart = default;
        for (int f = 0; f < warm + frames && !Raylib.WindowShouldClose(); f++)
        {
            if (f == warm) { cpuStart = Process.GetCurrentProcess().TotalProcessorTime; watch.Start(); }
            Raylib.BeginDrawing();
            Rlgl.ClearColor(clearColor.R, clearColor.G, clearColor.B, 255);
            glClear(0x4000 | 0x0100 | 0x0400);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Raylib.SetShaderValueMatrix(shader, viewProjLoc, Matrix4x4.Transpose(viewProj));
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            if (f == warm - 1 && screenshot != null)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, screenshot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        watch.Stop();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return new Result { Frames = frames, Triangles = positions.Count / 3, Fps = frames / watch.Elapsed.TotalSeconds, CpuMsPerFrame = cpu / frames };
    }

    /// <summary>The triangles in world space of every renderer in view (wholly outside the view, it is left out, as the
    /// renderer culls it), each vertex coloured by its face's light: the land nearest first, the sea (the water
    /// shader's renderers) after it, so that the depth test spares every pixel it can.</summary>
    static (List<Vec3>, List<Color>) Bake(Engine engine, Matrix4x4 viewProj, Vec3 eye, Vec3 forward)
    {
        var land = new List<(float depth, Vec3 a, Vec3 b, Vec3 c, Color col)>();
        var sea = new List<(float depth, Vec3 a, Vec3 b, Vec3 c, Color col)>();
        var light = engine.Render.MainLight;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vec3(0.35f, -1f, 0.55f));
        var ambient = light != null ? new Vec3(light.ambientColor.r, light.ambientColor.g, light.ambientColor.b) : new Vec3(0.55f, 0.58f, 0.65f);
        foreach (var r in engine.Render.Renderers)
        {
            if (!r.IsVisible) continue;
            var world = r.Transform.LocalToWorld;
            var slots = MeshBuilder.BuildSlots(r.model);
            for (int s = 0; s < slots.Count; s++)
            {
                var d = slots[s];
                if (s == 0 && !InView(slots, world, viewProj)) break;
                var m = r.ResolveSlot(s);
                var into = m?.shader == "water" ? sea : land;
                var baseColor = m?.Color ?? new Rgba(0.8f, 0.8f, 0.8f);
                for (int i = 0; i + 2 < d.Indices.Count; i += 3)
                {
                    var a = Vector3.Transform(d.Positions[d.Indices[i]], world);
                    var b = Vector3.Transform(d.Positions[d.Indices[i + 1]], world);
                    var cc = Vector3.Transform(d.Positions[d.Indices[i + 2]], world);
                    var n = -Vector3.Cross(b - a, cc - a);
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vec3.UnitY;
                    float lambert = MathF.Max(0, Vector3.Dot(n, -lightDir));
                    var lit = new Vec3(baseColor.r, baseColor.g, baseColor.b) * (ambient + new Vec3(lambert));
                    var col = new Color((byte)(MathX.Clamp01(lit.X) * 255), (byte)(MathX.Clamp01(lit.Y) * 255), (byte)(MathX.Clamp01(lit.Z) * 255), (byte)255);
                    // The nearest corner: a large face reaching close to the camera goes early.
                    float depth = MathF.Min(Vector3.Dot(a - eye, forward), MathF.Min(Vector3.Dot(b - eye, forward), Vector3.Dot(cc - eye, forward)));
                    into.Add((depth, a, b, cc, col));
                }
            }
        }
        land.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        sea.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        var positions = new List<Vec3>((land.Count + sea.Count) * 3);
        var colors = new List<Color>((land.Count + sea.Count) * 3);
        foreach (var t in land.Concat(sea))
        {
            positions.Add(t.a); positions.Add(t.b); positions.Add(t.c);
            colors.Add(t.col); colors.Add(t.col); colors.Add(t.col);
        }
        return (positions, colors);
    }

    /// <summary>False when every vertex of the model lies beyond one side of the view.</summary>
    static bool InView(List<MeshData> slots, in Matrix4x4 world, in Matrix4x4 viewProj)
    {
        int outside = 0x3F;
        foreach (var d in slots)
            foreach (var p in d.Positions)
            {
                var c = Vector4.Transform(new Vector4(Vector3.Transform(p, world), 1), viewProj);
                int o = 0;
                if (c.X < -c.W) o |= 1; if (c.X > c.W) o |= 2; if (c.Y < -c.W) o |= 4; if (c.Y > c.W) o |= 8; if (c.Z < -c.W) o |= 16; if (c.Z > c.W) o |= 32;
                outside &= o;
                if (outside == 0) return true;
            }
        return outside == 0;
    }
}
