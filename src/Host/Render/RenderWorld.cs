namespace Timberholm.Host;

/// <summary>
/// Render-scale control: the 3-D scene is drawn into a buffer of a fraction of the screen on each axis (0.5 … 1)
/// and stretched to the window; widgets are always drawn at full resolution.
/// </summary>
public sealed class RenderSettings
{
    public const float MinScale = 0.5f, MaxScale = 1f;

    /// <summary>Applied width factor of the scene buffer.</summary>
    public float WidthScaleFactor { get; private set; } = 1f;
    /// <summary>Applied height factor of the scene buffer.</summary>
    public float HeightScaleFactor { get; private set; } = 1f;
    /// <summary>Number of times the factors changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Resizes the scene buffers to the given factors of the screen (clamped to 0.5 … 1).</summary>
    public void ResizeBuffers(float widthScale, float heightScale)
    {
        float w = float.IsNaN(widthScale) ? 1f : MathX.Clamp(widthScale, MinScale, MaxScale);
        float h = float.IsNaN(heightScale) ? 1f : MathX.Clamp(heightScale, MinScale, MaxScale);
        if (w == WidthScaleFactor && h == HeightScaleFactor) return;
        WidthScaleFactor = w; HeightScaleFactor = h;
        Changes++;
    }

    /// <summary>Samples a pixel of the 3-D scene's multisampled buffer, at every render scale (1: hard edges).</summary>
    public int Msaa = 4;
}

/// <summary>What there is to draw: the enabled cameras, lights, renderers, effects and texts of the loaded scenes.</summary>
public sealed class RenderWorld
{
    readonly Engine engine;
    internal RenderWorld(Engine engine) { this.engine = engine; Labels = new WorldLabels(engine); }

    /// <summary>The layout of the world's texts on the screen (run every frame after the late updates).</summary>
    public WorldLabels Labels { get; }

    public RenderSettings Settings { get; } = new();

    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<TrailRenderer> trails = new();
    readonly List<WorldText> texts = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<TrailRenderer> Trails => trails;
    public IReadOnlyList<WorldText> Texts => texts;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].CompareTag(Camera.MainCameraTag)) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The first enabled light, or null (the renderer then uses a default sun).</summary>
    public Light MainLight => lights.Count > 0 ? lights[0] : null;

    internal void Register(Camera c) => Add(cameras, c);
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) => Add(lights, l);
    internal void Unregister(Light l) => lights.Remove(l);
    internal void Register(MeshRenderer r) => Add(renderers, r);
    internal void Unregister(MeshRenderer r) => renderers.Remove(r);
    internal void Register(ParticleSystem p) => Add(particles, p);
    internal void Unregister(ParticleSystem p) => particles.Remove(p);
    internal void Register(TrailRenderer t) => Add(trails, t);
    internal void Unregister(TrailRenderer t) => trails.Remove(t);
    internal void Register(WorldText t) => Add(texts, t);
    internal void Unregister(WorldText t) => texts.Remove(t);

    static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
