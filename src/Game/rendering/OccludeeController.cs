/// <summary>
/// An obstacle (a tree crown, a building) that can turn see-through: each of its renderers switches between its
/// normal material and a transparent one. <see cref="SeeThroughObstacles"/> hides the ones between the camera and
/// the lumberjack.
/// </summary>
public class OccludeeController : Component
{
    public enum State { Normal = 0, Transparent = 1 }

    public class Occludee
    {
        public State currentState;
        public MeshRenderer ocludeeRenderer;
        public Material normalMaterial;
        /// <summary>None given: a faded copy of the normal material is made when it is first needed.</summary>
        public Material transparentMaterial;
        /// <summary>The model's further material slots (a crown of two greens): their normal materials and faded
        /// copies, made on the first hide, so that the whole obstacle fades and not just its first colour.</summary>
        internal Material[] otherNormal, otherFaded;

        public Occludee() { }

        public Occludee(State state, MeshRenderer renderer, Material normal, Material transparent)
        {
            currentState = state; ocludeeRenderer = renderer; normalMaterial = normal; transparentMaterial = transparent;
        }
    }

    /// <summary>How opaque a made transparent material is.</summary>
    public const float SeeThroughAlpha = 0.3f;

    /// <summary>The renderers to switch; empty: every renderer under this object, found when the scene starts it.</summary>
    public List<Occludee> occludees = new();

    /// <summary>The controllers of the loaded scenes that are enabled, for the see-through test.</summary>
    internal static List<OccludeeController> InScene => GameContext.Current.Occludees;

    public bool IsHidden { get; private set; }
    /// <summary>Number of times a renderer's material was switched.</summary>
    public int Switches { get; private set; }

    protected override void OnStart()
    {
        if (occludees.Count > 0) return;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            occludees.Add(new Occludee(State.Normal, r, null, null));
    }

    protected override void OnEnable() => InScene.Add(this);
    protected override void OnDisable()
    {
        InScene.Remove(this);
        Show();
    }

    public void Hide()
    {
        IsHidden = true;
        foreach (var o in occludees)
        {
            if (o?.ocludeeRenderer == null || o.currentState != State.Normal) continue;
            var current = o.ocludeeRenderer.sharedMaterial;
            if (o.normalMaterial == null) o.normalMaterial = current;
            if (o.transparentMaterial == null && o.normalMaterial != null) o.transparentMaterial = Faded(o.normalMaterial);
            if (o.transparentMaterial == null) continue;
            o.ocludeeRenderer.sharedMaterial = o.transparentMaterial;
            FadeOtherSlots(o);
            o.currentState = State.Transparent;
            Switches++;
        }
    }

    static void FadeOtherSlots(Occludee o)
    {
        var r = o.ocludeeRenderer;
        int slots = r.model?.MaterialSlots.Count ?? 0;
        if (slots <= 1) return;
        if (o.otherNormal == null)
        {
            o.otherNormal = new Material[slots - 1];
            o.otherFaded = new Material[slots - 1];
            for (int s = 1; s < slots; s++)
            {
                var normal = r.ResolveSlot(s);
                o.otherNormal[s - 1] = normal;
                o.otherFaded[s - 1] = normal != null ? Faded(normal) : null;
            }
        }
        for (int s = 1; s < slots && s - 1 < o.otherFaded.Length; s++)
        {
            if (o.otherFaded[s - 1] == null) continue;
            while (r.materials.Count <= s) r.materials.Add(r.ResolveSlot(r.materials.Count));
            r.materials[s] = o.otherFaded[s - 1];
        }
    }

    static void RestoreOtherSlots(Occludee o)
    {
        if (o.otherNormal == null) return;
        var r = o.ocludeeRenderer;
        for (int s = 1; s - 1 < o.otherNormal.Length && s < r.materials.Count; s++)
            if (o.otherNormal[s - 1] != null) r.materials[s] = o.otherNormal[s - 1];
    }

    public void Show()
    {
        IsHidden = false;
        foreach (var o in occludees)
        {
            if (o?.ocludeeRenderer == null || o.currentState != State.Transparent) continue;
            o.ocludeeRenderer.sharedMaterial = o.normalMaterial;
            RestoreOtherSlots(o);
            o.currentState = State.Normal;
            Switches++;
        }
    }

    static Material Faded(Material normal)
    {
        var m = new Material(normal) { name = normal.name + " (see-through)", shader = "transparent", renderQueue = Material.QueueTransparent };
        var c = normal.Color;
        c.a = SeeThroughAlpha;
        m.Color = c;
        return m;
    }

    /// <summary>The world box around the renderers that are drawn; false when none is.</summary>
    public bool TryGetBounds(out Vec3 min, out Vec3 max)
    {
        min = new Vec3(float.MaxValue); max = new Vec3(float.MinValue);
        bool any = false;
        for (int i = 0; i < occludees.Count; i++)
        {
            var r = occludees[i]?.ocludeeRenderer;
            if (r == null || !r.IsVisible) continue;
            var (a, b) = r.WorldBounds();
            min = Vec3.Min(min, a); max = Vec3.Max(max, b);
            any = true;
        }
        return any;
    }
}
