namespace Timberholm.Host;

/// <summary>A directional light shining along its object's forward, with the scene's soft ambient colour.</summary>
public sealed class Light : Component
{
    public Rgba color = Rgba.White;
    public float intensity = 1f;
    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public Rgba ambientColor = new(0.55f, 0.58f, 0.65f);
    /// <summary>Darkness of the ground shadows under objects (0 none, 1 black).</summary>
    public float shadowStrength = 0.45f;

    public Vec3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);
}
