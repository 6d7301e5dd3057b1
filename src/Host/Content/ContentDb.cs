using System.Reflection;
using Timberholm.Host.Content;

namespace Timberholm.Host;

/// <summary>
/// The designer content of one folder, loaded and checked once: scenes in build order, object templates, and named
/// assets (settings records, materials, models, clips, text files, sounds, pictures, fonts). The folder layout and the
/// file format are described in the host README ("Content format").
///
/// <see cref="Load"/> reads every file and checks everything it can (types, fields, values, references); a bad folder
/// throws one <see cref="ContentException"/> listing every problem. Afterwards building a scene or a template copies the
/// compiled definitions and never fails for content reasons.
/// </summary>
public sealed class ContentDb : ISceneSource, ITemplateSource, IAssetSource
{
    /// <summary>The newest content format this build reads (files say which one they are written in).</summary>
    public const int FormatVersion = 1;

    /// <summary>The content folder (absolute).</summary>
    public string Folder { get; }

    internal readonly List<Unit> scenes;
    internal readonly Dictionary<string, Unit> templates;
    readonly List<AssetEntry> assets;
    readonly Dictionary<string, List<AssetEntry>> assetsByName;

    internal readonly record struct AssetEntry(string Name, object Value, string File);

    internal ContentDb(string folder, List<Unit> scenes, Dictionary<string, Unit> templates, List<AssetEntry> assets)
    {
        Folder = folder;
        this.scenes = scenes;
        this.templates = templates;
        this.assets = assets;
        assetsByName = new Dictionary<string, List<AssetEntry>>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (!assetsByName.TryGetValue(a.Name, out var list)) assetsByName[a.Name] = list = new List<AssetEntry>(1);
            list.Add(a);
        }
    }

    /// <summary>
    /// Loads and checks the content folder. Types named in the files are looked up in the host assembly and in
    /// <paramref name="assemblies"/> (the game's). Throws <see cref="ContentException"/> listing every problem.
    /// Warnings (for example a scene file that is not in the build list) go to <paramref name="log"/>.
    /// </summary>
    public static ContentDb Load(string folder, Log log = null, params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(ContentDb).Assembly };
        if (assemblies != null) all.AddRange(assemblies);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var db = new ContentLoader(folder, log, all).Run();
        db.CheckLayerTable();
        log?.Debug($"Content: {db.SceneCount} scenes, {db.templates.Count} templates and {db.assets.Count} assets loaded from {db.Folder} in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms.");
        return db;
    }

    /// <summary>Makes this the engine's scene, template and asset source.</summary>
    public void AttachTo(Engine engine)
    {
        engine.Scenes.Source = this;
        engine.Templates = this;
        engine.Assets = this;
        LayerTable?.ApplyTo(engine.Physics);
    }

    /// <summary>The physics layer table of the content (a <see cref="PhysicsLayers"/> asset), or null when it has none.</summary>
    public PhysicsLayers LayerTable { get; private set; }

    /// <summary>At most one layer table, and one that can be applied: its problems are content errors naming its file.</summary>
    void CheckLayerTable()
    {
        var tables = All<PhysicsLayers>().ToList();
        var errors = new List<string>();
        for (int i = 1; i < tables.Count; i++)
            errors.Add($"{FileOf(tables[i])}: a second physics layer table (the first is {FileOf(tables[0])}); the game has one");
        if (tables.Count > 0)
            foreach (var p in tables[0].Problems()) errors.Add($"{FileOf(tables[0])}: PhysicsLayers.{p}");
        if (errors.Count > 0) throw new ContentException(errors);
        LayerTable = tables.Count > 0 ? tables[0] : null;
    }

    /// <summary>
    /// The absolute path of a file named relative to the content folder (sounds, pictures, fonts), or null when the
    /// name would leave the folder.
    /// </summary>
    public string ResolvePath(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        var root = Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    // ---- scenes ---------------------------------------------------------------------------------

    public int SceneCount => scenes.Count;
    public string SceneName(int buildIndex) => buildIndex >= 0 && buildIndex < scenes.Count ? scenes[buildIndex].Name : null;
    public IReadOnlyList<string> SceneNames => scenes.Select(s => s.Name).ToList();

    public IReadOnlyList<SceneObject> BuildScene(Engine engine, int buildIndex)
    {
        var unit = scenes[buildIndex];
        var ctx = Builder.Build(engine, unit, null);
        var roots = new SceneObject[unit.Roots.Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = ctx.Objects[unit.Roots[i].Index];
        return roots;
    }

    // ---- templates ------------------------------------------------------------------------------

    public bool HasTemplate(string name) => name != null && templates.ContainsKey(name);
    public IReadOnlyCollection<string> TemplateNames => templates.Keys;

    public SceneObject BuildTemplate(Engine engine, string name, Transform parent)
    {
        var ctx = Builder.Build(engine, templates[name], parent);
        return ctx.Objects[0];
    }

    // ---- assets ---------------------------------------------------------------------------------

    public T Get<T>(string name) where T : class
    {
        if (name == null || !assetsByName.TryGetValue(name, out var list)) return null;
        foreach (var a in list) if (a.Value is T t) return t;
        return null;
    }

    public IEnumerable<T> All<T>() where T : class
    {
        foreach (var a in assets) if (a.Value is T t) yield return t;
    }

    /// <summary>The content file an asset was read from (relative), or null.</summary>
    public string FileOf(object asset)
    {
        foreach (var a in assets) if (ReferenceEquals(a.Value, asset)) return a.File;
        return null;
    }
}

/// <summary>Copies compiled units into an engine.</summary>
internal static class Builder
{
    /// <summary>
    /// A variant's structural change to an object of a unit being copied: the object's chain from that unit is
    /// <c>Ov.Chain[Offset..]</c>; <see cref="Owner"/> is the copy of the variant's own unit (where a replacement lives).
    /// </summary>
    readonly record struct Edit(OverrideDef Ov, int Offset, BuildContext Owner)
    {
        public int Remaining => Ov.Chain.Length - Offset;
        public int Head => Ov.Chain[Offset];
    }

    /// <summary>Builds every root of <paramref name="unit"/> (under <paramref name="parent"/>), then sets the fields.</summary>
    public static BuildContext Build(Engine engine, Unit unit, Transform parent) => Build(engine, unit, parent, null);

    static BuildContext Build(Engine engine, Unit unit, Transform parent, List<Edit> edits)
    {
        var ctx = new BuildContext(unit);
        foreach (var root in unit.Roots) BuildNode(engine, root, parent, ctx, edits);
        var comps = unit.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = ctx.Components[i];
            if (c == null) continue;
            var fields = comps[i].Fields;
            for (int f = 0; f < fields.Length; f++) fields[f].Apply(c, ctx);
        }
        return ctx;
    }

    static void BuildNode(Engine engine, ObjDef d, Transform parent, BuildContext ctx, List<Edit> edits)
    {
        if (edits != null && EditOf(edits, d.Index) is Edit e)
        {
            // The nearest variant's word holds: the object is left out, or the variant's own object stands in for it
            // (and references to it from the parent's fields lead to the stand-in).
            if (e.Ov.Remove) return;
            BuildNode(engine, e.Ov.Replacement, parent, e.Owner, null);
            ctx.Objects[d.Index] = e.Owner.Objects[e.Ov.Replacement.Index];
            return;
        }
        SceneObject o;
        if (d.Template != null)
        {
            var nested = Build(engine, d.Template, parent, EditsInside(d, ctx, edits));
            (ctx.Nested ??= new BuildContext[ctx.Objects.Length])[d.Index] = nested;
            o = nested.Objects[0];
            o.TemplateName = d.TemplateName;
            if (d.Name != null) o.Name = d.Name;
        }
        else o = engine.BeginBuild(d.Name, parent);
        ctx.Objects[d.Index] = o;
        Apply(o, d, ctx);
        for (int i = 0; i < d.Overrides.Count; i++)
        {
            var ov = d.Overrides[i];
            if (ov.ChangesStructure || Chains.Resolve(ctx, ov.Chain) is not SceneObject target) continue;
            Apply(target, ov.Data, ctx);
            var added = ov.Data.Children;
            for (int k = 0; k < added.Count; k++) BuildNode(engine, added[k], target.Transform, ctx, null);
        }
        var children = d.Children;
        for (int i = 0; i < children.Count; i++) BuildNode(engine, children[i], o.Transform, ctx, edits);
    }

    /// <summary>The first edit (outer variants come first) that ends at this object of the unit being copied.</summary>
    static Edit? EditOf(List<Edit> edits, int index)
    {
        foreach (var e in edits) if (e.Remaining == 1 && e.Head == index) return e;
        return null;
    }

    /// <summary>The edits that reach into the copy of instance <paramref name="d"/>: those passed down from outside, then its own.</summary>
    static List<Edit> EditsInside(ObjDef d, BuildContext ctx, List<Edit> outer)
    {
        List<Edit> list = null;
        if (outer != null)
            foreach (var e in outer)
                if (e.Remaining > 1 && e.Head == d.Index) (list ??= new()).Add(e with { Offset = e.Offset + 1 });
        foreach (var ov in d.Overrides)
            if (ov.ChangesStructure) (list ??= new()).Add(new Edit(ov, 1, ctx));
        return list;
    }

    /// <summary>Sets what a definition (or an override) says about an object and makes or finds its components.</summary>
    static void Apply(SceneObject o, ObjDef d, BuildContext ctx)
    {
        if (d.Tag != null) o.Tag = d.Tag;
        if (d.Layer is int layer) o.Layer = layer;
        var t = o.Transform;
        if (d.Position is Vec3 p) t.LocalPosition = p;
        if (d.Rotation is Quat r) t.LocalRotation = r;
        if (d.Scale is Vec3 s) t.LocalScale = s;

        var comps = d.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var cd = comps[i];
            Component c;
            if (cd.IsPatch) c = o.GetComponent(cd.Type);
            else { c = (Component)Activator.CreateInstance(cd.Type); o.Attach(c); }
            if (cd.Enabled is bool en) c.Enabled = en;
            ctx.Components[cd.Index] = c;
        }
        if (d.Active is bool active && active != o.ActiveSelf) o.SetActive(active);
    }
}
