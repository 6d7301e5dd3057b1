using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// A low-poly model made of primitives, authored as content. Each part is a primitive with its size, its number of
/// segments, a local pose and a material name; the renderer builds the meshes once per model.
/// </summary>
public sealed class Model
{
    public string name;
    public List<ModelPart> parts = new();

    List<string> slots;
    int slotsPartCount = -1;

    /// <summary>Distinct material names of the parts, in the order of first use: the model's material slots.
    /// Kept between calls (renderers ask every frame); call <see cref="PartsChanged"/> after editing parts in place.</summary>
    public IReadOnlyList<string> MaterialSlots
    {
        get
        {
            if (slots != null && slotsPartCount == parts.Count) return slots;
            var list = new List<string>();
            foreach (var p in parts)
                if (!list.Contains(p.material ?? "")) list.Add(p.material ?? "");
            slots = list; slotsPartCount = parts.Count;
            return slots;
        }
    }

    (Vec3 min, Vec3 max) bounds;
    int boundsPartCount = -1;

    /// <summary>Forgets what was derived from the parts (after a part was changed in place).</summary>
    public void PartsChanged() { slots = null; boundsPartCount = -1; }

    /// <summary>Slot index of a part's material.</summary>
    public int SlotOf(ModelPart part)
    {
        int slot = 0;
        var seen = new List<string>();
        foreach (var p in parts)
        {
            var m = p.material ?? "";
            if (!seen.Contains(m)) seen.Add(m);
            if (p == part) return seen.IndexOf(m);
        }
        return slot;
    }

    /// <summary>Local-space box around all parts. Kept between calls (the see-through check asks for every tree every
    /// frame); call <see cref="PartsChanged"/> after editing parts in place.</summary>
    public (Vec3 min, Vec3 max) LocalBounds()
    {
        if (boundsPartCount != parts.Count) { bounds = ComputeBounds(); boundsPartCount = parts.Count; }
        return bounds;
    }

    (Vec3 min, Vec3 max) ComputeBounds()
    {
        if (parts.Count == 0) return (Vec3.Zero, Vec3.Zero);
        var min = new Vec3(float.MaxValue); var max = new Vec3(float.MinValue);
        foreach (var p in parts)
        {
            var m = p.LocalMatrix;
            var h = p.size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vec3.Transform(c, m);
                min = Vec3.Min(min, w); max = Vec3.Max(max, w);
            }
        }
        return (min, max);
    }

    public override string ToString() => $"Model({name})";
}

/// <summary>Primitive kinds a model part can be.</summary>
public static class PrimitiveShape
{
    public const string Box = "box", Cylinder = "cylinder", Cone = "cone", Sphere = "sphere", Capsule = "capsule", Plane = "plane";
    public static readonly string[] All = { Box, Cylinder, Cone, Sphere, Capsule, Plane };
}

/// <summary>One primitive of a model.</summary>
public sealed class ModelPart
{
    /// <summary>"box", "cylinder", "cone", "sphere", "capsule" or "plane" (a flat quad facing up).</summary>
    public string shape = PrimitiveShape.Box;
    /// <summary>Full extent along x, y and z (diameters for round shapes; y is the height).</summary>
    public Vec3 size = Vec3.One;
    /// <summary>Segments around the axis of round shapes (at least 3).</summary>
    public int segments = 8;
    /// <summary>Radius of the top relative to the bottom for cylinders and cones (cylinder 1, cone 0 by default; -1 = default).</summary>
    public float topScale = -1f;
    public Vec3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vec3 rotation;
    public string material;

    public float TopScale => topScale >= 0 ? topScale : shape == PrimitiveShape.Cone ? 0f : 1f;

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(MathX.Euler(rotation)) * Matrix4x4.CreateTranslation(position);
}
