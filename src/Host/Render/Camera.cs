using System.Numerics;

namespace Timberholm.Host;

/// <summary>A ray from a camera through a screen point.</summary>
public readonly struct ViewRay
{
    public readonly Vec3 Origin;
    public readonly Vec3 Direction;
    public ViewRay(Vec3 origin, Vec3 direction) { Origin = origin; Direction = direction; }
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"ViewRay({Origin} -> {Direction})";
}

/// <summary>
/// A camera looking along its object's forward (+z) with its up (+y); right on screen is the object's right (+x).
/// Viewport points are 0..1 from the lower left, screen points are pixels from the lower left, and the z of a
/// viewport or screen point is the distance along the camera's forward.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 500f;
    /// <summary>Clear colour of the frame.</summary>
    public Rgba backgroundColor = Rgba.FromBytes(110, 190, 235);
    public bool orthographic;
    /// <summary>Half of the view height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Cameras with a higher depth are drawn later (on top).</summary>
    public float depth;

    /// <summary>The main camera of the running engine: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera Main => Engine.Current?.Render.MainCamera;

    public int pixelWidth => SceneObject == null ? 1 : Engine.Screen.Width;
    public int pixelHeight => SceneObject == null ? 1 : Engine.Screen.Height;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / (float)pixelHeight;

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() => Engine.Render.Unregister(this);

    /// <summary>Camera pose without scale.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to view space (row vectors, GL convention: view looks down −z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space (row vectors, GL depth range −1..1) for an aspect ratio.</summary>
    public Matrix4x4 ProjectionMatrixFor(float aspectRatio)
    {
        float n = nearClipPlane, f = farClipPlane;
        var m = new Matrix4x4();
        if (orthographic)
        {
            m.M11 = 1f / (orthographicSize * aspectRatio);
            m.M22 = 1f / orthographicSize;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
            m.M11 = t / aspectRatio;
            m.M22 = t;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(aspect);

    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        Matrix4x4.Invert(CameraToWorld, out var inv);
        var local = Vector3.Transform(world, inv);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vec3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z along the camera's forward.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        float halfH = orthographic ? orthographicSize : viewport.Z * MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float halfW = halfH * aspect;
        var local = new Vec3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, viewport.Z);
        return Vector3.Transform(local, CameraToWorld);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vec3 ViewportToScreenPoint(Vec3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);
    public Vec3 ScreenToViewportPoint(Vec3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    public ViewRay ViewportPointToRay(Vec3 viewport)
    {
        var near = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new ViewRay(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, nearClipPlane + 1f));
        return new ViewRay(near, Vector3.Normalize(far - near));
    }

    public ViewRay ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public ViewRay ScreenPointToRay(Vec2 screen) => ScreenPointToRay(new Vec3(screen, 0));
}
