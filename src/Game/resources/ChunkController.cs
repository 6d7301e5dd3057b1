using System.Collections;
using System.Collections.Generic;

/// <summary>One piece of a damaged tree's model: knocked off under physics, shrunk away, put back when the tree regrows.</summary>
public class ChunkController : Component
{
    public Rigidbody rb;
    public Vec3 initialPos;
    public Quat initialRot;
    public Vec3 initialScale;
    public Transform initialParent;
    public bool isShrinked;
    readonly List<Collider> colliders = new();

    protected override void OnCreate()
    {
        rb ??= GetComponent<Rigidbody>();
        initialPos = Transform.LocalPosition;
        initialRot = Transform.LocalRotation;
        initialScale = Transform.LocalScale;
        initialParent = Transform.Parent;
        SceneObject.GetComponents(colliders);
    }

    // A chunk on its way out is only a picture: a point of zero size would still stop a walker dead.
    void SetSolid(bool solid)
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = solid;
    }

    public IEnumerator Shrink(float delay, float shrinkDuration)
    {
        isShrinked = true;
        yield return new WaitSeconds(delay);
        if (rb != null) rb.isKinematic = true;
        SetSolid(false);
        float elapsed = 0;
        while (elapsed < shrinkDuration)
        {
            Transform.LocalScale = initialScale * (1f - MathF.Min(1f, elapsed / shrinkDuration));
            elapsed += Time.DeltaTime;
            yield return WaitEndOfFrame.Instance;
        }
        Transform.LocalScale = Vec3.Zero;
    }

    public void ResetChunk()
    {
        Transform.SetParent(initialParent, false);
        Transform.LocalPosition = initialPos;
        Transform.LocalRotation = initialRot;
        Transform.LocalScale = initialScale;
        if (rb != null) rb.isKinematic = true;
        SetSolid(true);
        isShrinked = false;
    }

    public IEnumerator GrowUp(float growDuration)
    {
        Transform.LocalPosition = initialPos;
        Transform.LocalRotation = initialRot;
        if (rb != null) rb.isKinematic = true;
        SetSolid(true);
        float elapsed = 0;
        while (elapsed < growDuration)
        {
            Transform.LocalScale = initialScale * MathF.Min(1f, elapsed / growDuration);
            elapsed += Time.DeltaTime;
            yield return WaitEndOfFrame.Instance;
        }
        Transform.LocalScale = initialScale;
        isShrinked = false;
    }
}
