namespace Timberholm.Host;

/// <summary>A fading ribbon behind a moving object; the host records its points every frame, the renderer draws them.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>How long a point lives, in seconds.</summary>
    public float time = 0.3f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Rgba startColor = Rgba.White;
    public Rgba endColor = new(1, 1, 1, 0);
    /// <summary>While false no new points are added; old ones still fade out.</summary>
    public bool emitting = true;
    /// <summary>Distance the object must move before a new point is added.</summary>
    public float minVertexDistance = 0.05f;
    [ContentRange(2, 100000)] public int maxPoints = 64;

    public struct Point { public Vec3 Position; public float Time; }

    readonly List<Point> points = new();
    public IReadOnlyList<Point> Points => points;
    public int positionCount => points.Count;
    /// <summary>Game time of the latest recorded frame (the age of a point is this minus its time).</summary>
    public float Now { get; private set; }

    protected internal override void OnEnable() => Engine.Render.Register(this);
    protected internal override void OnDisable() { Engine.Render.Unregister(this); points.Clear(); }

    protected internal override void OnLateUpdate()
    {
        Now = Time.GameTimeSeconds;
        while (points.Count > 0 && Now - points[0].Time > time) points.RemoveAt(0);
        if (!emitting) return;
        var pos = Transform.Position;
        if (points.Count > 0 && (points[^1].Position - pos).LengthSquared() < minVertexDistance * minVertexDistance)
        {
            // The head of the trail follows the object while it has not moved far enough for a new point.
            if (points.Count > 1) points[^1] = new Point { Position = pos, Time = Now };
            return;
        }
        if (points.Count >= Math.Max(2, maxPoints)) points.RemoveAt(0);
        points.Add(new Point { Position = pos, Time = Now });
    }

    public void Clear() => points.Clear();

    /// <summary>Life fraction 0 (new) .. 1 (about to vanish) of a point.</summary>
    public float AgeOf(in Point p) => time <= 0 ? 1f : MathX.Clamp01((Now - p.Time) / time);
}
