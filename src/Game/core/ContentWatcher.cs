using Fernkit;

/// <summary>
/// Designers' hot reload (--watch): looks at the content folder a few times a second; when a file was saved it loads
/// the whole folder again. Material changes are copied into the materials in use, so colours change at once; any
/// other change restarts the loaded scenes over the same save record. Content that does not load is reported as one
/// line on screen and in the log, and the game keeps running with the last good content.
/// </summary>
public class ContentWatcher : Component
{
    /// <summary>Seconds of real time between two looks at the folder.</summary>
    public float interval = 0.5f;
    [NonSerialized] public string folder;

    /// <summary>The last reload's problem, shown on screen; empty after a good one.</summary>
    public string LastError { get; private set; } = "";
    public int Reloads { get; private set; }

    Dictionary<string, DateTime> stamps;
    float sinceLook;
    Text errorText;

    protected override void OnCreate()
    {
        Engine.KeepAcrossLoads(SceneObject);
        stamps = Stamps();
        BuildErrorLine();
    }

    protected override void OnUpdate()
    {
        sinceLook += Time.UnscaledDeltaTime;
        if (sinceLook < interval) return;
        sinceLook = 0f;
        var now = Stamps();
        var changed = Changed(stamps, now);
        if (changed.Count == 0) return;
        stamps = now;
        Reload(changed);
    }

    Dictionary<string, DateTime> Stamps()
    {
        var d = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return d;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            d[Path.GetRelativePath(folder, f).Replace('\\', '/')] = File.GetLastWriteTimeUtc(f);
        return d;
    }

    static List<string> Changed(Dictionary<string, DateTime> before, Dictionary<string, DateTime> after)
    {
        var list = new List<string>();
        foreach (var (file, time) in after) if (!before.TryGetValue(file, out var old) || old != time) list.Add(file);
        foreach (var file in before.Keys) if (!after.ContainsKey(file)) list.Add(file);
        return list;
    }

    void Reload(List<string> changed)
    {
        ContentDb db;
        try
        {
            db = ContentDb.Load(folder, Log, typeof(GameBoot).Assembly);
            GameBoot.CheckBuildList(db);
        }
        catch (ContentException e)
        {
            string first = e.Errors.Count > 0 ? e.Errors[0] : e.Message;
            string more = e.Errors.Count > 1 ? $" (and {e.Errors.Count - 1} more in the log)" : "";
            if (e.Errors.Count > 1) foreach (var line in e.Errors) Log.Warning(line);
            ShowError("Content not reloaded, the last good content stays: " + first + more);
            return;
        }
        ShowError("");
        Reloads++;
        var old = Engine.Assets;
        db.AttachTo(Engine);
        // The layers are looked up anew in the new table (it may have moved one); navigation follows.
        GameContext.Of(Engine).Layers = null;
        GameLayers.Of(Engine).ApplyTo(Engine.Physics.Navigation);
        bool materialsOnly = changed.TrueForAll(f => f.StartsWith("assets/materials/", StringComparison.Ordinal));
        if (materialsOnly && old != null)
        {
            foreach (var f in changed) CopyMaterial(old, db, Path.GetFileNameWithoutExtension(f));
            Log.Info($"Content reloaded: {changed.Count} material file(s) updated in place.");
            return;
        }
        // Templates, scenes and other assets are built into the objects: the scenes start again, the save stays.
        SaveManager.Save();
        var scenes = new List<string>();
        foreach (var s in Engine.Scenes.LoadedScenes) if (!s.IsPersistent && s.IsLoaded) scenes.Add(s.Name);
        Log.Info($"Content reloaded ({string.Join(", ", changed)}): restarting {string.Join(" and ", scenes)}.");
        for (int i = 0; i < scenes.Count; i++) Engine.Scenes.Load(scenes[i], i == 0 ? LoadMode.Single : LoadMode.Additive);
    }

    static void CopyMaterial(IAssetSource from, ContentDb to, string name)
    {
        var used = from.Get<Material>(name);
        var fresh = to.Get<Material>(name);
        if (used == null || fresh == null || used == fresh) return;
        used.shader = fresh.shader;
        used.renderQueue = fresh.renderQueue;
        used.colors = new Dictionary<string, Rgba>(fresh.colors);
        used.floats = new Dictionary<string, float>(fresh.floats);
        used.MarkChanged();
    }

    void ShowError(string line)
    {
        LastError = line;
        if (line.Length > 0) Log.Error(line);
        if (errorText == null) return;
        errorText.text = line;
        errorText.Transform.Parent.SceneObject.SetActive(line.Length > 0);
    }

    void BuildErrorLine()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.sortingOrder = 2000;
        var o = Engine.CreateObject("ContentError", Transform);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = new Vec2(0f, 1f); r.anchorMax = new Vec2(1f, 1f); r.pivot = new Vec2(0.5f, 1f);
        r.anchoredPosition = new Vec2(0f, -8f); r.sizeDelta = new Vec2(-24f, 120f);
        var back = o.AddComponent<Image>();
        back.color = new Rgba(0.55f, 0.08f, 0.08f, 0.9f);
        back.raycastTarget = false;
        var t = Engine.CreateObject("Text", o.Transform);
        var tr = t.AddComponent<UiRect>();
        tr.anchorMin = Vec2.Zero; tr.anchorMax = Vec2.One; tr.sizeDelta = new Vec2(-30f, 0f);
        errorText = t.AddComponent<Text>();
        errorText.fontSize = 30; errorText.color = Rgba.White; errorText.alignment = TextAnchor.MiddleLeft;
        errorText.bestFit = true; errorText.minFontSize = 16; errorText.raycastTarget = false;
        o.SetActive(false);
    }
}
