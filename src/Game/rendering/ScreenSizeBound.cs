using System.Collections.Generic;

/// <summary>
/// Keeps a marker in the world (the onboarding arrows) a sensible size on the screen: close to the camera it would
/// grow into a large stretched shape at the screen's edge, so it shrinks to stay within a share of the screen's
/// height, and nearer still it fades out, gone before it could fill the view.
/// </summary>
public class ScreenSizeBound : Component
{
    /// <summary>The marker's height in world units at scale 1.</summary>
    public float height = 1.65f;
    /// <summary>The most of the screen's height it may cover.</summary>
    public float maxScreenHeight = 0.09f;
    /// <summary>Distances from the camera (along its view) between which it fades out, nearer being gone.</summary>
    public float fadeNear = 6f, fadeFar = 9f;

    readonly List<MeshRenderer> renderers = new();
    readonly List<Material> normal = new();
    readonly List<Material> faded = new();
    Vec3 baseScale = Vec3.One;

    /// <summary>The opacity it was last given (1: as designed).</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnStart()
    {
        baseScale = Transform.LocalScale;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.sharedMaterial == null) continue;
            renderers.Add(r);
            normal.Add(r.sharedMaterial);
            faded.Add(new Material(r.sharedMaterial) { name = r.sharedMaterial.name + " (fading)", shader = "transparent", renderQueue = Material.QueueTransparent });
        }
    }

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ct = cam.Transform;
        float d = Vec3.Dot(Transform.Position - ct.Position, ct.Forward);
        float s = 1f;
        if (d > 1e-3f && !cam.orthographic)
        {
            float share = height * baseScale.Y / (2f * d * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
            if (share > maxScreenHeight) s = maxScreenHeight / share;
        }
        var scale = baseScale * s;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        float f = fadeFar > fadeNear ? MathX.Clamp01((d - fadeNear) / (fadeFar - fadeNear)) : d > fadeNear ? 1f : 0f;
        SetOpacity(f * f * (3f - 2f * f));
    }

    void SetOpacity(float a)
    {
        if (a == Opacity) return;
        Opacity = a;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || r.IsDestroyed) continue;
            r.forceRenderingOff = a <= 0.01f;
            if (a >= 1f) { r.sharedMaterial = normal[i]; continue; }
            var c = normal[i].Color;
            c.a *= a;
            faded[i].Color = c;
            r.sharedMaterial = faded[i];
        }
    }

    protected override void OnDisable() => SetOpacity(1f);
}
