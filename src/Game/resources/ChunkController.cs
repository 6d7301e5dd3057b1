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
    // Room made with the chunk: a chunk starts hidden, so its creation runs at the tree's first hit, mid-game.
    readonly List<Collider> colliders = new(4);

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

    /// <summary>The routine the tree last ran <see cref="Shrink"/> in, kept so the next knock-off reuses it.</summary>
    internal Routine shrinkRun;
    ShrinkBody shrinkBody;

    /// <summary>Makes the shrinking's routine (owned by <paramref name="tree"/>, which runs it) and body up front.</summary>
    internal void PrepareShrink(Component tree)
    {
        if (shrinkRun == null || shrinkRun.Owner != tree) shrinkRun = tree.CreateRoutine();
        shrinkBody ??= new ShrinkBody(this);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then shrinks the chunk away over <paramref name="shrinkDuration"/>
    /// seconds. The body is made once per chunk; only a second shrink while one is still going makes another.</summary>
    public IEnumerator Shrink(float delay, float shrinkDuration)
    {
        if (shrinkBody == null || !shrinkBody.Done) shrinkBody = new ShrinkBody(this);
        return shrinkBody.Arm(delay, shrinkDuration);
    }

    sealed class ShrinkBody : IEnumerator
    {
        readonly ChunkController chunk;
        readonly WaitSeconds wait = new(0);
        float duration, elapsed;
        int state = 3; // 0 armed, 1 waiting, 2 shrinking, 3 done
        object current;

        public ShrinkBody(ChunkController chunk) { this.chunk = chunk; }
        public bool Done => state == 3;
        public object Current => current;
        public void Reset() => state = 0;

        public ShrinkBody Arm(float delay, float shrinkDuration)
        {
            wait.Seconds = delay; duration = shrinkDuration; state = 0;
            return this;
        }

        public bool MoveNext()
        {
            var c = chunk;
            switch (state)
            {
                case 0:
                    c.isShrinked = true;
                    current = wait; state = 1;
                    return true;
                case 1:
                    if (c.rb != null) c.rb.isKinematic = true;
                    c.SetSolid(false);
                    elapsed = 0; state = 2;
                    goto case 2;
                case 2:
                    if (elapsed < duration)
                    {
                        c.Transform.LocalScale = c.initialScale * (1f - MathF.Min(1f, elapsed / duration));
                        elapsed += c.Time.DeltaTime;
                        current = WaitEndOfFrame.Instance;
                        return true;
                    }
                    c.Transform.LocalScale = Vec3.Zero;
                    state = 3; current = null;
                    return false;
                default:
                    return false;
            }
        }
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
