/// <summary>
/// Base of every pooled object. The pool calls <see cref="Init"/> once when it makes the object, <see cref="Active"/>
/// each time it hands it out and <see cref="Clear"/> when it comes back.
/// </summary>
public class PoolObject : Component
{
    /// <summary>The pool this object's template belongs to; the pool takes its key from here.</summary>
    public string poolName;

    public virtual void Init() => SceneObject.SetActive(false);

    public virtual void Active() { }

    public virtual void Clear()
    {
        Transform.LocalScale = Vec3.One;
        SceneObject.SetActive(false);
    }

    public virtual string GetName() => poolName;

    protected override void OnDestroy()
    {
        // A pooled object destroyed with its holder (an island being replaced) must not stay listed in its pool.
        PoolManager.Instance?.Forget(this);
    }
}

/// <summary>A one-shot particle effect that goes back to its pool as soon as it has stopped playing.</summary>
public class PoolParticle : PoolObject
{
    public ParticleSystem particle;

    public override void Active()
    {
        particle ??= GetComponent<ParticleSystem>();
        particle?.Play();
    }

    protected override void OnUpdate()
    {
        if (particle != null && !particle.isPlaying) PoolManager.Instance?.SendBackToPool(this);
    }
}
