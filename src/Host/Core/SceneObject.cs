/*
 * Ties a named node of the transform tree to its components and caches what lifecycle code reads
 * about it: effective activity, merged callback flags and owning scene. Construction places the
 * object in a scene before any component can be attached. Components enter through Attach, which
 * hands them to Engine.Lifecycle at once unless the object is inactive or still being built.
 * Changes of the active flag or the parent go to Lifecycle.RefreshActive, while lookups walk the
 * component lists and the tree, passing over destroyed components.
 */
namespace Timberholm.Host;

/// <summary>
/// An object of a scene: a name, an own active flag, a layer (0–31), a tag, a transform with children, and components.
/// </summary>
public sealed class SceneObject
{
    public Engine Engine { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    int layer;
    public int Layer { get => layer; set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is outside 0..31."); }
    public Scene Scene { get; private set; }
    /// <summary>Set by <see cref="Engine.Instantiate"/>: the template this object was made from (roots only).</summary>
    public string TemplateName { get; internal set; }

    /// <summary>
    /// Kept in attachment order, which decides the match that single-component lookups return.
    /// </summary>
    internal readonly List<Component> components = new();
    /// <summary>The callbacks any of the components overrides (trigger delivery skips objects that handle none).</summary>
    internal Lifecycle.Overrides callbacks;
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool building;        // made by a loader that has not finished yet: no lifecycle calls
    internal bool destroyRequested;
    public bool IsDestroyed { get; private set; }
    /// <summary>Survives single-mode scene loads (kept in the persistent scene).</summary>
    public bool IsPersistent => Scene != null && Scene.IsPersistent;

    /// <summary>Makes an object as a root of the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(Engine engine, string name, Transform parent = null) : this(engine, name, parent, building: false) { }

    internal SceneObject(Engine engine, string name, Transform parent, bool building)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Name = name ?? "Object";
        Transform = new Transform(this);
        // A child made under a half-built parent counts as building too, so its components get no
        // early creation either.
        this.building = building || (parent?.SceneObject.building ?? false);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            // While a scene is being built this is that scene, otherwise the active one, so roots
            // built by an additive load do not land in the old active scene.
            Scene = engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        // The parent's cached flag already covers its own ancestors, so one level is enough.
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Stores only the object's own flag; under an inactive parent, setting true leaves
    /// ActiveInHierarchy false.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Engine.Lifecycle.RefreshActive(this);
    }

    internal void OnParentChanged() => Engine.Lifecycle.RefreshActive(this);

    /// <summary>
    /// Leaves the scenes' root lists alone; SceneManager.KeepAcrossLoads moves the root between
    /// them around this call.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal void SetSceneOfRoot(Scene scene) => SetSceneRecursive(scene);

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// The type needs a public parameterless constructor, and SceneObject is not yet assigned while
    /// that constructor runs.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Owner, id, list entry and flags are set before OnAttached, so the component can use them
    /// there. Lifecycle creation comes last; for objects built by a scene load, SceneManager calls
    /// FinishBuild on the roots afterwards.
    /// </summary>
    internal void Attach(Component c)
    {
        c.SceneObject = this;
        c.Id = Engine.Lifecycle.NextComponentId();
        components.Add(c);
        callbacks |= c.Callbacks;
        c.OnAttached();
        if (!building && activeInHierarchy) Engine.Lifecycle.Create(c);
    }

    internal void ComponentRemoved(Component c)
    {
        components.Remove(c);
        // Flags are merged anew because components can share a bit: if A has X and Y and B has Y,
        // removing A must clear X but keep Y.
        callbacks = Lifecycle.Overrides.None;
        for (int i = 0; i < components.Count; i++) callbacks |= components[i].Callbacks;
    }

    /// <summary>
    /// T may be an interface, since matching is by type test; null means no live match.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++) if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>(); return component != null; }

    /// <summary>
    /// Appends to a list passed in without clearing it, which lets CollectInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public List<T> GetComponents<T>(List<T> into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>Depth-first (pre-order) search of this object and its descendants.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(includeInactive, into);
        return into;
    }

    void CollectInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        // An inactive object ends the whole branch, since nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(includeInactive, into);
    }

    /// <summary>This object, then its parents upwards.</summary>
    public T GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips only this level, because an inactive object can still have an active parent.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Slash-separated path from the root ("Island/Plate_0_0/Ground").</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public override string ToString() => $"SceneObject({Path})";
}
