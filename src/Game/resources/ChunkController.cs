using System.Collections;

/// <summary>One piece of a damaged tree's model: knocked off under physics, shrunk away, put back when the tree regrows.</summary>
public class ChunkController : Component
{
    public Rigidbody rb;
    public Vec3 initialPos;
    public Quat initialRot;
    public Vec3 initialScale;
    public Transform initialParent;
    public bool isShrinked;

    protected override void OnCreate()
    {
        rb ??= GetComponent<Rigidbody>();
        initialPos = Transform.LocalPosition;
        initialRot = Transform.LocalRotation;
        initialScale = Transform.LocalScale;
        initialParent = Transform.Parent;
    }

    public IEnumerator Shrink(float delay, float shrinkDuration)
    {
        isShrinked = true;
        yield return new WaitSeconds(delay);
        if (rb != null) rb.isKinematic = true;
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
        isShrinked = false;
    }

    public IEnumerator GrowUp(float growDuration)
    {
        Transform.LocalPosition = initialPos;
        Transform.LocalRotation = initialRot;
        if (rb != null) rb.isKinematic = true;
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
