using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child links.
/// World values are derived on demand from the chain of parents (cached until something in the chain moves).
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }
    Transform parent;
    internal readonly List<Transform> children = new();
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;
    Vec3 localScale = Vec3.One;
    Matrix4x4 worldMatrix;
    Quat worldRotation;
    // The world rotation and the world matrix are brought up to date apart: a child turned every frame (a resting
    // piece's model) asks for its rotation each time and for its matrix only when something draws or places it.
    bool dirty = true, rotationDirty = true;
    Matrix4x4 worldToLocal;
    bool inverseDirty = true;
    /// <summary>Bumps whenever this transform's world pose may have changed (renderers and physics poll it).</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    /// <summary>
    /// A root asks its scene for the index, and gets 0 when it has no scene.
    /// </summary>
    public int SiblingIndex => parent == null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : parent.children.IndexOf(this);

    public Vec3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized because CreateFromQuaternion expects a unit quaternion.
    /// </summary>
    public Quat LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vec3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vec3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }

    /// <summary>Scale, then rotation, then translation (built directly: the same values as multiplying the three).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            var s = localScale;
            // Scaling whole rows applies scale before rotation for row vectors, and the
            // translation row stays unscaled. With scale X 2, no rotation and position X 5, local
            // X 1 becomes 1 * 2 + 5 = 7.
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return worldMatrix; } }

    /// <summary>World-to-local matrix (kept until something in the chain moves: children placed in world space use it).</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (inverseDirty || dirty) { Matrix4x4.Invert(LocalToWorld, out worldToLocal); inverseDirty = false; }
            return worldToLocal;
        }
    }

    public Vec3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        // Under an unrotated parent at X 10 with scale 2, world X 14 is stored as local X 2.
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quat Rotation
    {
        get { RefreshRotation(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vec3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>World scale, ignoring shear (the product of local scales along the chain).</summary>
    public Vec3 LossyScale { get { var s = localScale; for (var p = parent; p != null; p = p.parent) s *= p.localScale; return s; } }

    public Vec3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vec3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vec3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Vector3.Transform(local, Rotation);
    /// <summary>
    /// Uses rotation only, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vec3 position, Quat rotation) { Position = position; Rotation = rotation; }
    public void Translate(Vec3 worldDelta) => Position += worldDelta;
    /// <summary>Turns about this object's own up axis (degrees).</summary>
    public void RotateLocalY(float degrees) => LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(MathX.Up, degrees * MathX.Deg2Rad);
    /// <summary>
    /// Multiplying on the left turns about a world axis; RotateLocalY multiplies on the right to
    /// turn about the object's own.
    /// </summary>
    public void Rotate(Vec3 axisWorld, float degrees) => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axisWorld), degrees * MathX.Deg2Rad) * Rotation;

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, MathX.Up);
    public void LookAt(Vec3 worldTarget, Vec3 up)
    {
        var d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(d, up);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay.</summary>
    public void SetParent(Transform newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so parenting to itself throws too. A cycle would make the
        // parent walks and MarkDirty run without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        Vec3 pos = default, scale = default; Quat rot = default;
        // Must be read before the links change, while the getters still follow the old chain.
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }
        var oldScene = SceneObject.Scene;
        if (parent != null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.SceneObject.Scene != oldScene) SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else (oldScene ?? SceneObject.Engine.Scenes.ActiveScene)?.AddRoot(SceneObject);
        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vec3.One;
            // World scale 6 under a parent scale of 2 gives local 3. On an axis where the parent's
            // scale is 0, the world value is kept to avoid dividing by zero.
            localScale = new Vec3(ps.X != 0 ? scale.X / ps.X : scale.X, ps.Y != 0 ? scale.Y / ps.Y : scale.Y, ps.Z != 0 ? scale.Z / ps.Z : scale.Z);
            Rotation = rot;
            Position = pos;
        }
        // Without keepWorldPose no setter has run, so this alone invalidates the values cached
        // under the old parent.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null) return;
        list.Remove(this);
        // The count is taken after the removal, so clamping to it means append: of three children,
        // int.MaxValue inserts at 2. Roots returned earlier, unchanged.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first descendant at a slash-separated path of child names ("Arm/Hand").</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first match at each level without backtracking: with two children named
            // Arm, only the first is searched for Hand.
            foreach (var c in t.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// True for the transform itself as well.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.parent) if (t == other) return true; return false; }

    void MarkDirty()
    {
        dirty = true;
        rotationDirty = true;
        inverseDirty = true;
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        worldMatrix = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
        dirty = false;
    }

    void RefreshRotation()
    {
        if (!rotationDirty) return;
        worldRotation = parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        rotationDirty = false;
    }

    public override string ToString() => $"Transform({SceneObject.Name})";
}
