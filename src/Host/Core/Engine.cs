namespace Timberholm.Host;

/// <summary>Designer-authored object hierarchies that can be copied into a scene.</summary>
public interface ITemplateSource
{
    bool HasTemplate(string name);
    /// <summary>Builds a fresh copy under <paramref name="parent"/> (or as a root) without running its lifecycle.</summary>
    SceneObject BuildTemplate(Engine engine, string name, Transform parent);
}

/// <summary>Options of an engine.</summary>
public sealed class EngineOptions
{
    public int Seed = 1;
    public IClock Clock;
    /// <summary>The persistent data folder (save, preferences, log, screenshots).</summary>
    public string DataFolder;
    public string Version = "0.1.0";
    /// <summary>English name of the device language ("English", "French", …).</summary>
    public string Language = "English";
    /// <summary>Screen size in pixels (the window resizes it; headless runs keep it).</summary>
    public int ScreenWidth = 540, ScreenHeight = 960;
    public Log Log;
}

/// <summary>
/// The host: owns the clock, the scenes and every subsystem, and runs one frame at a time in a fixed order:
/// <list type="number">
/// <item>input: touches from the touch source; UI hit-testing and selection;</item>
/// <item>physics steps (0..n per frame, fixed length, none while time is suspended): starts, fixed updates, then the
/// simulation with its trigger and mover callbacks;</item>
/// <item>starts, then frame updates (<c>OnUpdate</c>);</item>
/// <item>routines, then tweens;</item>
/// <item>starts, then after-frame updates (<c>OnLateUpdate</c>);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destroys, then requested scene loads;</item>
/// <item>drawing (by the renderer, outside <see cref="Step"/>).</item>
/// </list>
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// The engine of the running game: the last one made or stepped in this flow of control (a thread, and the tasks
    /// it starts), so engines run side by side on several threads each see their own. Static game services reach the
    /// host through it.
    /// </summary>
    public static Engine Current { get => current.Value; private set => current.Value = value; }
    static readonly AsyncLocal<Engine> current = new();

    public GameTime Time { get; } = new();
    public IClock Clock { get; }
    public Log Log { get; }
    public SeededRandom Random { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenSystem Tweens { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public Preferences Prefs { get; }
    public AppInfo App { get; }
    public Screen Screen { get; }
    /// <summary>Cameras, lights, renderers and render settings the window draws.</summary>
    public RenderWorld Render { get; }
    public ITemplateSource Templates { get; set; }
    /// <summary>Assets by name (settings, materials, models, clips, sounds, text assets); set by the content loader.</summary>
    public IAssetSource Assets { get; set; }
    /// <summary>What the program on top of the host keeps once per engine (the game's context); the host never looks inside.</summary>
    public object Context { get; set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    float fixedAccumulator;

    public Engine(EngineOptions options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new Log();
        Log.Clock ??= Clock;
        Random = new SeededRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Render = new RenderWorld(this);
        App = new AppInfo(this, options.DataFolder, options.Version, options.Language);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Prefs = new Preferences(this);
        Current = this;
    }

    public int RoutineCount => Routines.Count;

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds.</summary>
    public void Step(float unscaledDt)
    {
        Current = this;
        InFrame = true;
        try { RunFrame(unscaledDt); }
        finally
        {
            InFrame = false;
            FrameEnded?.Invoke();
        }
    }

    void RunFrame(float unscaledDt)
    {
        Time.BeginFrame(unscaledDt);

        Input.BeginFrame();

        fixedAccumulator += Time.FrameScaledDelta;
        float fixedDt = Time.FixedDeltaTime;
        while (fixedDt > 0 && fixedAccumulator >= fixedDt - 1e-6f)
        {
            fixedAccumulator -= fixedDt;
            Time.EnterFixed();
            Lifecycle.FlushStarts();
            Lifecycle.RunUpdates(Lifecycle.fixedUpdates, 2);
            long tally = AllocationTally.Start();
            Physics.Step(fixedDt);
            AllocationTally.Stop("physics step", null, tally);
            Time.LeaveFixed();
        }

        Lifecycle.FlushStarts();
        Lifecycle.RunUpdates(Lifecycle.updates, 0);
        Routines.Tick();
        long tweenTally = AllocationTally.Start();
        Tweens.Tick();
        AllocationTally.Stop("tweens", null, tweenTally);
        Lifecycle.FlushStarts();
        Lifecycle.RunUpdates(Lifecycle.lateUpdates, 1);
        Render.Labels.Layout(Time.UnscaledDeltaTime);
        Routines.TickEndOfFrame();
        FlushDestroys();
        if (Scenes.HasRequests) Scenes.ProcessRequests();
        Input.EndFrame();
    }

    /// <summary>Inside <see cref="Step"/> (a frame's callbacks are running); work that may wait for a later frame
    /// (navigation plans) only waits then.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised once at the very end of every frame, after destroys and scene loads (work deferred to it, like a
    /// save requested several times in one frame, is done there once).</summary>
    public event Action FrameEnded;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void StepFrames(int frames, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) Step(dt); }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++) { if (condition()) return true; Step(dt); }
        return condition();
    }

    // ---- objects --------------------------------------------------------------------------------

    /// <summary>Makes a new empty object (a root of the active scene, or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform parent = null) => new(this, name, parent);

    /// <summary>Makes a fresh copy of a template under <paramref name="parent"/> and runs creation for its active objects.</summary>
    public SceneObject Instantiate(string templateName, Transform parent = null)
    {
        if (Templates == null || !Templates.HasTemplate(templateName))
        {
            Log.Error($"No template named '{templateName}'.");
            return null;
        }
        var root = Templates.BuildTemplate(this, templateName, parent);
        root.TemplateName = templateName;
        Lifecycle.FinishBuild(root);
        return root;
    }

    public SceneObject Instantiate(string templateName, Vec3 position, Quat rotation, Transform parent = null)
    {
        if (Templates == null || !Templates.HasTemplate(templateName))
        {
            Log.Error($"No template named '{templateName}'.");
            return null;
        }
        var root = Templates.BuildTemplate(this, templateName, parent);
        root.TemplateName = templateName;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        Lifecycle.FinishBuild(root);
        return root;
    }

    /// <summary>Builds an object tree in code without lifecycle calls; call <see cref="FinishBuild"/> when done.</summary>
    public SceneObject BeginBuild(string name, Transform parent = null) => new(this, name, parent, building: true);
    /// <summary>Makes a child of an object that is being built.</summary>
    public SceneObject BuildChild(string name, Transform parent) => new(this, name, parent, building: true);
    public void FinishBuild(SceneObject root) => Lifecycle.FinishBuild(root);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || o.IsDestroyed || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyObjects.Add(o);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed || destroyComponents.Contains(c)) return;
        destroyComponents.Add(c);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(SceneObject o) { if (o != null) Lifecycle.DestroyObject(o); }
    /// <summary>Destroys a component now.</summary>
    public void DestroyImmediate(Component c) { if (c != null) Lifecycle.DestroyComponent(c); }

    void FlushDestroys()
    {
        for (int i = 0; i < destroyComponents.Count; i++) Lifecycle.DestroyComponent(destroyComponents[i]);
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++) Lifecycle.DestroyObject(destroyObjects[i]);
        destroyObjects.Clear();
    }

    /// <summary>Keeps the root of <paramref name="o"/> alive across single-mode scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o) => Scenes.KeepAcrossLoads(o);

    /// <summary>Every component of type T in the loaded scenes (active only unless <paramref name="includeInactive"/>), in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) root.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public T FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first object with this name among the roots and their descendants.</summary>
    public SceneObject FindObject(string name)
    {
        foreach (var root in Scenes.AllRoots())
        {
            var f = FindIn(root, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children) { var f = FindIn(c.SceneObject, name); if (f != null) return f; }
        return null;
    }

    public void Dispose()
    {
        foreach (var root in Scenes.AllRoots().ToArray()) Lifecycle.DestroyObject(root);
        Audio.Dispose();
        (Context as IDisposable)?.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>Screen size in pixels; the window updates it on resize.</summary>
public sealed class Screen
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96;
    public bool FullScreen { get; set; }
    internal Screen(int w, int h) { Width = w; Height = h; }
    public void Resize(int w, int h) { Width = Math.Max(1, w); Height = Math.Max(1, h); }
}
