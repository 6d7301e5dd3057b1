/// <summary>
/// Keeps the lumberjack in sight: every frame, after the camera has followed, obstacles whose box crosses the line
/// from the camera to the lumberjack turn see-through, and turn back once they no longer hide it.
/// </summary>
public class SeeThroughObstacles : Component
{
    /// <summary>The point looked at, above the lumberjack's feet.</summary>
    public float targetHeight = 1f;
    /// <summary>How much the boxes are shrunk, so that an obstacle only grazing the line stays as it is.</summary>
    public float margin = 0.15f;

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Hides the obstacles on the line of sight and shows the others again.</summary>
    public void Refresh()
    {
        var player = Player.Instance;
        var cam = Camera.Main;
        if (player == null || cam == null) return;
        var from = cam.Transform.Position;
        var to = player.Transform.Position + new Vec3(0f, targetHeight, 0f);
        var list = OccludeeController.InScene;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool hides = c.TryGetBounds(out var min, out var max) && SegmentCrossesBox(from, to, min + new Vec3(margin), max - new Vec3(margin));
            if (hides && !c.IsHidden) c.Hide();
            else if (!hides && c.IsHidden) c.Show();
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentCrossesBox(Vec3 a, Vec3 b, Vec3 min, Vec3 max)
    {
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return false;
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        return Slab(a.X, d.X, min.X, max.X, ref t0, ref t1) && Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1) && Slab(a.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    static bool Slab(float origin, float dir, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-8f) return origin >= lo && origin <= hi;
        float ta = (lo - origin) / dir, tb = (hi - origin) / dir;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}
