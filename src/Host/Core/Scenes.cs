namespace Timberholm.Host;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string Name { get; }
    /// <summary>Position in the build list (−1 for the persistent scene and for scenes made in code).</summary>
    public int BuildIndex { get; }
    /// <summary>The scene that holds objects kept across single-mode loads.</summary>
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name, int buildIndex, bool persistent = false) { Name = name; BuildIndex = buildIndex; IsPersistent = persistent; }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Where scene contents come from: the content folder in the game, hand-made sources in tests.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);
    /// <summary>Builds the objects of a scene (roots of <paramref name="scene"/>) without running their lifecycle; returns the roots.</summary>
    IReadOnlyList<SceneObject> BuildScene(Engine engine, int buildIndex);
}

public enum LoadMode { Single, Additive }

/// <summary>
/// Loads and unloads scenes. Loads are requested at any time and carried out at the end of the frame, after the deferred
/// destroys, in the order requested. A single-mode load destroys every object of the loaded scenes except those in the
/// persistent scene, then builds the new scene and runs creation for its active objects.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<Scene> loaded = new();
    readonly List<(int index, LoadMode mode)> requests = new();
    Scene active;
    Scene building;
    public ISceneSource Source { get; set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    /// <summary>The scene new objects go to (the first loaded scene after a single load).</summary>
    public Scene ActiveScene => active;
    /// <summary>Raised after a scene's objects have been created.</summary>
    public event Action<Scene, LoadMode> SceneLoaded;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        PersistentScene = new Scene("Persistent", -1, persistent: true);
        active = new Scene("Untitled", -1);
        loaded.Add(active);
    }

    internal Scene SceneForNewObjects => building ?? active;

    public int SceneCount => Source?.SceneCount ?? 0;

    public int IndexOf(string name)
    {
        for (int i = 0; i < SceneCount; i++) if (Source.SceneName(i) == name) return i;
        return -1;
    }

    /// <summary>Requests a load by build index; carried out at the end of the frame.</summary>
    public void Load(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        if (Source == null || buildIndex < 0 || buildIndex >= Source.SceneCount)
        {
            engine.Log.Error($"Scene index {buildIndex} is not in the build list ({SceneCount} scenes).");
            return;
        }
        requests.Add((buildIndex, mode));
    }

    /// <summary>Requests a load by name; an unknown name is an error line and nothing happens.</summary>
    public void Load(string name, LoadMode mode = LoadMode.Single)
    {
        int i = IndexOf(name);
        if (i < 0) { engine.Log.Error($"Scene '{name}' is not in the build list."); return; }
        Load(i, mode);
    }

    /// <summary>Loads at once (used for the first scene, and by tests).</summary>
    public Scene LoadNow(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        if (mode == LoadMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var root in s.roots.ToArray()) engine.Lifecycle.DestroyObject(root);
                s.IsLoaded = false;
            }
            loaded.Clear();
        }
        var scene = new Scene(Source.SceneName(buildIndex), buildIndex);
        loaded.Add(scene);
        if (mode == LoadMode.Single) { active = scene; engine.Time.MarkLevelLoaded(); }
        building = scene;
        IReadOnlyList<SceneObject> roots;
        try { roots = Source.BuildScene(engine, buildIndex); }
        finally { building = null; }
        foreach (var r in roots) engine.Lifecycle.FinishBuild(r);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal bool HasRequests => requests.Count > 0;

    internal void ProcessRequests()
    {
        while (requests.Count > 0)
        {
            var (index, mode) = requests[0];
            requests.RemoveAt(0);
            LoadNow(index, mode);
        }
    }

    /// <summary>Moves a root object (and its children) into the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneOfRoot(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Every root object of the loaded scenes and of the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in loaded) foreach (var r in s.roots.ToArray()) yield return r;
        foreach (var r in PersistentScene.roots.ToArray()) yield return r;
    }

    public Scene GetScene(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }
}
