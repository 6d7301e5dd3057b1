using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Uploaded meshes of one model, one per material slot, with the model's local bounds.</summary>
sealed class ModelMeshes
{
    public Mesh[] Slots;
    /// <summary>The slots' triangles before upload (model space), for the ground shadows on a large object drawn on its own.</summary>
    public List<MeshData> Data;
    public int[] Triangles;
    public Vec3 Min, Max, Center;
    public float Radius;
    public int TriangleCount;
}

/// <summary>How a batch is shaded, and so where it goes in the frame's order.</summary>
enum BatchKind
{
    Lit,
    /// <summary>Drawn in its colour with no light (emissive signs, effects on solid objects).</summary>
    Unlit,
    /// <summary>The sea within reach of the shore: shallows, the rim and foam from the distance map.</summary>
    Shore,
    /// <summary>Blended, after the opaque scene.</summary>
    Transparent,
    /// <summary>The sea beyond the shore's reach, drawn without the distance map.</summary>
    OpenWater,
}

static class BatchKinds
{
    public static bool IsSea(this BatchKind k) => k is BatchKind.Shore or BatchKind.OpenWater;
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
    /// <summary>Place of a merged scenery mesh in the drawing order, smallest surface first (0: not merged scenery).</summary>
    public int SceneryRank;
    /// <summary>World bounds of a merged scenery piece.</summary>
    public Vec3 Min, Max;
    public int Triangles;
    public int Queue;
    public BatchKind Kind;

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
    /// <summary>Pixels of the scene's buffer drawn this frame (all of them unless the camera held still).</summary>
    public long RedrawnPixels;
}

/// <summary>
/// Draws the host's render world: instanced low-poly meshes with a flat-shaded lit shader, the sea with its shore foam,
/// soft ground shadows, particles, trails and world texts. Only valid while a window (GL context) exists.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly Engine engine;
    internal readonly FontAtlas Fonts;
    readonly LitProgram lit;
    readonly WaterProgram water, openWater;
    Texture2D discTexture, shoreTexture;
    readonly Dictionary<HModel, ModelMeshes> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(HModel, int, HMaterial), Batch> batchMap = new();
    readonly List<Batch> active = new();
    readonly List<(Vec3 min, Vec3 max)> land = new();
    Vector4 shoreRect;
    internal const float ShoreRange = 6f;
    float waterLevel;
    public SceneStats Stats;

    /// <summary>Parts of the scene pass left out, for measuring what each costs (benchmark only).</summary>
    [Flags]
    public enum DebugParts { None = 0, Sea = 1, Shadows = 2, Large = 4, Lit = 8, SeaShading = 16, OpenWater = 32, Shore = 64, Hud = 128 }
    public static DebugParts Skip;


    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        Fonts = FontAtlas.TakeEarly() ?? new FontAtlas();
        lit = new LitProgram(Shaders.LitFragment);
        water = new WaterProgram(Shaders.WaterFragment);
        openWater = new WaterProgram(Shaders.OpenWaterFragment);
        discTexture = MakeDiscTexture(32);
        var img = Raylib.GenImageColor(4, 4, new Color(255, 255, 255, 255));
        shoreTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        engine.Render.Labels.MeasureWidth = MeasureLines;
    }

    /// <summary>The widest line of a world text in line heights, with the font that draws it.</summary>
    float MeasureLines(string text)
    {
        if (!Fonts.Loaded) return WorldLabels.EstimateWidth(text);
        float widest = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, Fonts.MeasureLine(text, start, end, 1f));
            start = end + 1;
        }
        return widest;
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

    public void Dispose()
    {
        foreach (var b in scenery) Raylib.UnloadMesh(b.Mesh);
        scenery.Clear();
        foreach (var b in seaBatches) Raylib.UnloadMesh(b.Mesh);
        seaBatches.Clear();
        foreach (var mm in meshes.Values)
            foreach (var m in mm.Slots) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        meshes.Clear();
        Raylib.UnloadTexture(discTexture); Raylib.UnloadTexture(shoreTexture);
        Raylib.UnloadShader(lit.Shader); if (shadowProgram != null) Raylib.UnloadShader(shadowProgram.Shader); Raylib.UnloadShader(water.Shader); Raylib.UnloadShader(openWater.Shader);
        Fonts.Dispose();
    }
}
