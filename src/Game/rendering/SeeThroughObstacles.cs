/// <summary>
/// Keeps the lumberjack in sight: every frame, after the camera has followed, obstacles whose box crosses the line
/// from the camera to the lumberjack turn see-through, and turn back once they no longer hide it. Only what stands
/// between the two counts: the line stops short of him, and what he is working on never fades (the tree he chops,
/// the building whose zone he stands in, whose sheet is open), since he is looking at it.
/// </summary>
public class SeeThroughObstacles : Component
{
    /// <summary>The point looked at, above the lumberjack's feet.</summary>
    public float targetHeight = 1f;
    /// <summary>How much the boxes are shrunk, so that an obstacle only grazing the line stays as it is.</summary>
    public float margin = 0.15f;
    /// <summary>How far short of the lumberjack the line of sight stops (world units): what he stands in or against
    /// is beside him, not in front of him.</summary>
    public float stopShort = 0.9f;
    /// <summary>An obstacle wholly nearer the camera than him that covers more than this share of the lower part of the
    /// screen (under <see cref="lowerBand"/> of its height) fades too: a roof right in front of the lens filled the view.</summary>
    public float foregroundShare = 0.25f;
    public float lowerBand = 0.35f;
    /// <summary>For how long after a stroke the tree in his reach counts as the one he works on (seconds).</summary>
    public float workMemory = 1.5f;

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Hides the obstacles on the line of sight and shows the others again.</summary>
    public void Refresh()
    {
        var player = Player.Instance;
        var cam = Camera.Main;
        if (player == null || cam == null) return;
        var from = cam.Transform.Position;
        var feet = player.Transform.Position;
        var to = feet + new Vec3(0f, targetHeight, 0f);
        var line = to - from;
        float length = line.Length();
        if (length > stopShort) to -= line * (stopShort / length);
        var list = OccludeeController.InScene;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool hides = !WorkedOn(c, player) && c.TryGetBounds(out var min, out var max)
                && (SegmentCrossesBox(from, to, min + new Vec3(margin), max - new Vec3(margin)) || FillsForeground(cam, min, max, feet));
            if (hides && !c.IsHidden) c.Hide();
            else if (!hides && c.IsHidden) c.Show();
        }
    }

    /// <summary>Whether the box stands wholly between the camera and his depth and covers much of the screen's lower band.</summary>
    bool FillsForeground(Camera cam, Vec3 min, Vec3 max, Vec3 feet)
    {
        var ct = cam.Transform;
        float his = Vec3.Dot(feet - ct.Position, ct.Forward);
        float x0 = 1f, x1 = 0f, y0 = 1f, y1 = 0f;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vec3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= cam.nearClipPlane || v.Z >= his) return false;
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        float w = MathF.Min(x1, 1f) - MathF.Max(x0, 0f), h = MathF.Min(y1, lowerBand) - MathF.Max(y0, 0f);
        return w > 0 && h > 0 && w * h >= foregroundShare * lowerBand;
    }

    /// <summary>What the lumberjack is busy with: the tree in his reach at his last strokes, or a building whose zone he
    /// stands in (one with upgrade lines only while its sheet is open).</summary>
    bool WorkedOn(OccludeeController c, Player player)
    {
        var tree = c.GetComponentInParent<ResourceController>();
        if (tree != null) return tree == player.strokeTarget && Engine.Time.GameTimeSeconds - player.strokeTargetTime <= workMemory;
        var build = c.GetComponentInParent<Build>();
        if (build == null || build.buildActionTrigger == null || !build.buildActionTrigger.PlayerIsOn) return false;
        // A building with upgrade lines is worked on while its sheet is up; with the sheet closed he only stands in its
        // zone, and the house's zone reaches round its back, where it would hide him.
        if (build.upgrades.Count == 0) return true;
        return HudLink.UpgradeSheetShowing() == build;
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
