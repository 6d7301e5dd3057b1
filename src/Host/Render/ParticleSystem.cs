namespace Timberholm.Host;

/// <summary>
/// A simple particle effect simulated by the host (so that headless runs know when it stops playing) and drawn by
/// the renderer as small camera-facing quads. It emits <see cref="burstCount"/> particles at once when played and
/// <see cref="rateOverTime"/> per second while its <see cref="duration"/> runs (again and again when looping).
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    [ContentRange(0, 100000)] public int burstCount = 12;
    public float rateOverTime;
    public float startSpeed = 4f;
    public float startSize = 0.25f;
    public float startLifetime = 0.8f;
    public Rgba startColor = Rgba.White;
    /// <summary>Colour reached at the end of a particle's life (its alpha fades towards this one's).</summary>
    public Rgba endColor = new(1, 1, 1, 0);
    /// <summary>Size at the end of a particle's life relative to its start size.</summary>
    public float endSizeScale = 0.3f;
    /// <summary>Multiplier of the world's gravity.</summary>
    public float gravityModifier = 1f;
    /// <summary>Half-angle in degrees of the emission cone around the object's up (180: all directions).</summary>
    public float spreadAngle = 35f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float shapeRadius = 0.1f;
    [ContentRange(0, 100000)] public int maxParticles = 200;
    /// <summary>Real time instead of scaled game time.</summary>
    public bool useUnscaledTime;

    public struct Particle
    {
        public Vec3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Rgba Color;
    }

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float elapsed, emitCarry;
    bool emitting, playing;
    SeededRandom random;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing;
    public int particleCount => count;
    /// <summary>Live particles, the first <see cref="particleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void OnCreate()
    {
        random = new SeededRandom(unchecked((int)Id * 7919 + 17));
        // The buffer is made with the effect, not at its first play: a tree first hit late in a game must not
        // allocate in the middle of a frame.
        EnsureBuffer();
        if (playOnAwake) Play();
    }

    void EnsureBuffer()
    {
        if (particles.Length != Math.Max(1, maxParticles)) Array.Resize(ref particles, Math.Max(1, maxParticles));
    }

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);

    /// <summary>Starts (or restarts) emission from the beginning of the duration.</summary>
    public void Play()
    {
        random ??= new SeededRandom(unchecked((int)Id * 7919 + 17));
        EnsureBuffer();
        if (count > particles.Length) count = particles.Length;
        elapsed = 0; emitCarry = 0;
        emitting = true; playing = true;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting) playing = false;
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        if (particles.Length == 0) Array.Resize(ref particles, Math.Max(1, maxParticles));
        random ??= new SeededRandom(unchecked((int)Id * 7919 + 17));
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var dir = RandomDirection();
            ref var p = ref particles[count++];
            p.Position = origin + random.InsideUnitSphere * shapeRadius;
            p.Velocity = MathX.Rotate(rot, dir) * startSpeed * random.Range(0.6f, 1f);
            p.Age = 0;
            p.Lifetime = startLifetime * random.Range(0.75f, 1f);
            p.Size = startSize * random.Range(0.7f, 1f);
            p.Color = startColor;
        }
        if (n > 0) playing = true;
    }

    Vec3 RandomDirection()
    {
        float cosMax = MathF.Cos(MathX.Clamp(spreadAngle, 0f, 180f) * MathX.Deg2Rad);
        float cz = random.Range(cosMax, 1f);
        float phi = random.Range(0f, MathF.PI * 2f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        return new Vec3(s * MathF.Cos(phi), cz, s * MathF.Sin(phi));
    }

    protected internal override void OnUpdate()
    {
        if (!playing) return;
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (emitting)
        {
            elapsed += dt;
            if (rateOverTime > 0)
            {
                emitCarry += rateOverTime * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (elapsed >= duration)
            {
                if (loop) { elapsed -= MathF.Max(duration, 1e-3f); Emit(burstCount); }
                else emitting = false;
            }
        }
        var g = Engine.Physics.Gravity * gravityModifier;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = Rgba.Lerp(startColor, endColor, t);
            i++;
        }
        if (!emitting && count == 0) playing = false;
    }

    /// <summary>Current size of a particle (shrinks over its life).</summary>
    public float SizeOf(in Particle p) => p.Size * MathX.LerpUnclamped(1f, endSizeScale, p.Age / p.Lifetime);
}
