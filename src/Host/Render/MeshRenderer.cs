using System.Numerics;

namespace Timberholm.Host;

/// <summary>Draws a model at its object's transform with the model's materials or the renderer's own.</summary>
public sealed class MeshRenderer : Component
{
    public Model model;
    /// <summary>Materials by the model's material slots; a missing or null entry uses the part's named material.</summary>
    public List<Material> materials = new();
    /// <summary>Whether a soft ground shadow is drawn under it.</summary>
    public bool castShadow = true;
    /// <summary>Hidden without being disabled (still counts as enabled for the game).</summary>
    public bool forceRenderingOff;

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);

    /// <summary>True when the renderer would be drawn now.</summary>
    public bool IsVisible => IsActiveAndEnabled && !forceRenderingOff && model != null;

    /// <summary>The material of slot 0; setting it replaces slot 0 (shared: other users of it change with it).</summary>
    public Material sharedMaterial
    {
        get => materials.Count > 0 ? materials[0] : ResolveSlot(0);
        set { if (materials.Count == 0) materials.Add(value); else materials[0] = value; }
    }

    /// <summary>The renderer's own copy of slot 0, made on first use, so that changes stay on this renderer.</summary>
    public Material material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared == null) return null;
            if (ownCopy != null && ownCopy == shared) return ownCopy;
            ownCopy = new Material(shared) { name = shared.name + " (Instance)" };
            sharedMaterial = ownCopy;
            return ownCopy;
        }
        set { sharedMaterial = value; ownCopy = null; }
    }
    Material ownCopy;

    /// <summary>The material drawn for a slot: the override, else the named material of the model.</summary>
    public Material ResolveSlot(int slot)
    {
        if (slot < materials.Count && materials[slot] != null) return materials[slot];
        if (model == null || SceneObject == null) return null;
        var slots = model.MaterialSlots;
        if (slot >= slots.Count) return null;
        return Engine.Assets?.Get<Material>(slots[slot]);
    }

    /// <summary>World-space box around the model.</summary>
    public (Vec3 min, Vec3 max) WorldBounds()
    {
        if (model == null) return (Transform.Position, Transform.Position);
        var (lmin, lmax) = model.LocalBounds();
        var m = Transform.LocalToWorld;
        var min = new Vec3(float.MaxValue); var max = new Vec3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? lmin.X : lmax.X, (i & 2) == 0 ? lmin.Y : lmax.Y, (i & 4) == 0 ? lmin.Z : lmax.Z);
            var w = Vector3.Transform(c, m);
            min = Vec3.Min(min, w); max = Vec3.Max(max, w);
        }
        return (min, max);
    }
}
