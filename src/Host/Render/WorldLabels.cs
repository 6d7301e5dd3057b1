namespace Timberholm.Host;

/// <summary>
/// Keeps the world's texts readable on the screen: every frame, after the late updates, each text that takes part
/// (<see cref="WorldText.declutter"/>) gets its rectangle on the screen, grows to a minimum height there, is pushed
/// back inside the screen's safe margins when it pokes out a little (and hidden when its anchor is off the screen),
/// and then the texts are placed by importance: the higher <see cref="WorldText.priority"/>, then the nearer one,
/// wins a spot; a later one that would overlap a placed one (or a panel of the interface registered with
/// <see cref="AddBlocker"/>) moves up out of the way when it may (<see cref="WorldText.movable"/>) and otherwise
/// disappears at once. A text comes back by fading in only where nothing that is drawn is in its way, so no two
/// texts drawn with any opacity ever overlap. The results are on each text (<see cref="WorldText.LayoutAlpha"/>,
/// <see cref="WorldText.LayoutScale"/>, <see cref="WorldText.LayoutShift"/>, <see cref="WorldText.ScreenRect"/>);
/// the renderer applies them. Rectangles are in pixels with the origin at the lower left.
/// </summary>
public sealed class WorldLabels
{
    readonly Engine engine;
    internal WorldLabels(Engine engine) { this.engine = engine; }

    /// <summary>Smallest line height on the screen, as a fraction of the screen's height (0: none).</summary>
    public float MinLineHeight = 0f;
    /// <summary>Margin kept clear along the screen's edges, as a fraction of the screen's height.</summary>
    public float SafeMargin = 0.012f;
    /// <summary>Gap kept between two texts, as a fraction of the screen's height.</summary>
    public float Gap = 0.004f;
    /// <summary>Seconds for a text that comes back to fade in.</summary>
    public float FadeInSeconds = 0.18f;
    /// <summary>The largest growth for the minimum height (a text far away stays small rather than a blot).</summary>
    public float MaxGrowth = 2.5f;

    /// <summary>
    /// Width of a line of text in units of its line height, for the widest line (the renderer gives the font's; this
    /// estimate stands in without a window).
    /// </summary>
    public Func<string, float> MeasureWidth = EstimateWidth;

    readonly List<RectF> blockers = new(16);
    readonly List<WorldText> order = new(64);
    readonly List<RectF> placed = new(64);
    readonly List<WorldText> followers = new(32);
    readonly Comparison<WorldText> byImportance = ByImportance;

    /// <summary>A rectangle of the screen (pixels) that no text may overlap in this frame: a panel of the interface.
    /// Registered during the frame's updates; cleared after the layout.</summary>
    public void AddBlocker(RectF pixels) => blockers.Add(pixels);

    /// <summary>The texts as laid out in the last frame (shown or not).</summary>
    public IReadOnlyList<WorldText> Laid => order;

    /// <summary>An estimate of a line's width in line heights: Latin letters about half a line, CJK a whole one.</summary>
    public static float EstimateWidth(string text)
    {
        float widest = 0, w = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, w); w = 0; continue; }
            w += ch >= 0x2E80 ? 1f : ch == ' ' ? 0.3f : 0.55f;
        }
        return MathF.Max(widest, w);
    }

    internal void Layout(float dt)
    {
        var texts = engine.Render.Texts;
        var cam = engine.Render.MainCamera;
        order.Clear();
        placed.Clear();
        if (cam == null || texts.Count == 0) { blockers.Clear(); return; }
        float sw = engine.Screen.Width, sh = engine.Screen.Height;
        var camPos = cam.Transform.Position;
        var camRight = cam.Transform.Right; var camUp = cam.Transform.Up;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.declutter) { t.ResetLayout(); continue; }
            if (t.forceRenderingOff || string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f) { t.Hide(); continue; }
            if (!Measure(t, cam, camPos, camRight, camUp, sw, sh)) { t.Hide(); continue; }
            order.Add(t);
        }
        JoinGroups();
        order.Sort(byImportance);
        float gap = Gap * sh;
        float fade = FadeInSeconds > 0 ? dt / FadeInSeconds : 1f;
        for (int i = 0; i < order.Count; i++)
        {
            var t = order[i];
            var r = t.PlaceRect;
            bool free = Free(r, gap);
            if (!free && t.movable)
            {
                // Up the screen past whatever is in the way, at most one and a half lines.
                float limit = r.Y + r.Height * 1.5f, y = r.Y;
                while (!free && y <= limit)
                {
                    float next = BlockingTop(new RectF(r.X, y, r.Width, r.Height), gap);
                    if (next <= y) break;
                    y = next;
                    free = y <= limit && y + r.Height <= sh - SafeMargin * sh && Free(new RectF(r.X, y, r.Width, r.Height), gap);
                }
                if (free)
                {
                    float dy = y - r.Y;
                    t.PlacedShift = new Vec2(0, dy);
                    t.LayoutShift += t.PlacedShift;
                    r = new RectF(r.X, y, r.Width, r.Height);
                    t.PlaceRect = r;
                    t.ScreenRect = Moved(t.ScreenRect, t.PlacedShift);
                }
            }
            if (!free) { t.LayoutAlpha = 0f; continue; }
            placed.Add(r);
            t.LayoutAlpha = MathX.Clamp01(t.LayoutAlpha + fade);
        }
        FollowLeaders();
        blockers.Clear();
    }

    /// <summary>Grouped siblings: the first of them in the list leads, its rectangle covers them all, its growth is
    /// the smallest any of them needs (its largest text reaches the minimum height, and the parts stay on their board), and it takes the group's highest priority; the others leave the placing.</summary>
    void JoinGroups()
    {
        followers.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var t = order[i];
            t.Leader = null;
            if (!t.grouped) continue;
            var parent = t.Transform.Parent;
            for (int j = 0; j < i; j++)
            {
                var l = order[j];
                if (l.grouped && l.Leader == null && l.Transform.Parent == parent) { t.Leader = l; break; }
            }
        }
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var t = order[i];
            if (t.Leader == null) continue;
            var l = t.Leader;
            l.GroupGrow = MathF.Min(l.GroupGrow, t.GroupGrow);
            l.GroupPriority = Math.Max(l.GroupPriority, t.priority);
            followers.Add(t);
            order.RemoveAt(i);
        }
        if (followers.Count == 0) return;
        // The group grows about its own centre by one factor, so its parts keep their places towards each other.
        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            if (!l.grouped) continue;
            var box = Unscaled(l);
            for (int k = 0; k < followers.Count; k++) if (followers[k].Leader == l) box = Union(box, Unscaled(followers[k]));
            var c = box.Center;
            float g = l.GroupGrow;
            Regrow(l, c, g);
            var r = l.ScreenRect;
            for (int k = 0; k < followers.Count; k++)
                if (followers[k].Leader == l) { Regrow(followers[k], c, g); r = Union(r, followers[k].ScreenRect); }
            // Pushed inside the margins as one.
            float sw = engine.Screen.Width, sh = engine.Screen.Height, m = SafeMargin * sh;
            float dx = r.X < m ? m - r.X : r.X + r.Width > sw - m ? sw - m - (r.X + r.Width) : 0;
            float dy = r.Y < m ? m - r.Y : r.Y + r.Height > sh - m ? sh - m - (r.Y + r.Height) : 0;
            l.GroupShift = new Vec2(dx, dy);
            l.PlaceRect = new RectF(r.X + dx, r.Y + dy, r.Width, r.Height);
            l.ScreenRect = Moved(l.ScreenRect, l.GroupShift);
            l.LayoutShift += l.GroupShift;
        }
    }

    /// <summary>The followers take their leader's fate.</summary>
    void FollowLeaders()
    {
        for (int i = 0; i < followers.Count; i++)
        {
            var t = followers[i]; var l = t.Leader;
            t.LayoutAlpha = l.LayoutAlpha;
            t.LayoutShift += l.GroupShift + l.PlacedShift;
            t.ScreenRect = Moved(t.ScreenRect, l.GroupShift + l.PlacedShift);
        }
    }

    static RectF Unscaled(WorldText t)
    {
        float g = t.GroupGrow;
        var c = t.OwnCentre;
        var r = t.ScreenRect;
        return new RectF(c.X - r.Width * 0.5f / g, c.Y - r.Height * 0.5f / g, r.Width / g, r.Height / g);
    }

    /// <summary>Gives a text the growth <paramref name="g"/> about the point <paramref name="about"/> (its own shift
    /// for the margins is dropped: the group is pushed inside as one).</summary>
    static void Regrow(WorldText t, Vec2 about, float g)
    {
        var own = Unscaled(t);
        var c = own.Center;
        var moved = about + (c - about) * g;
        t.LayoutScale = g * t.Fit;
        t.GroupGrow = g;
        t.LayoutShift = moved - c;
        t.ScreenRect = new RectF(moved.X - own.Width * 0.5f * g, moved.Y - own.Height * 0.5f * g, own.Width * g, own.Height * g);
    }

    static RectF Moved(RectF r, Vec2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    static RectF Union(RectF a, RectF b) => RectF.FromMinMax(Vec2.Min(a.Min, b.Min), Vec2.Max(a.Max, b.Max));

    static int ByImportance(WorldText a, WorldText b)
    {
        int c = b.GroupPriority.CompareTo(a.GroupPriority);
        if (c != 0) return c;
        c = a.LayoutDistance.CompareTo(b.LayoutDistance);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    bool Free(RectF r, float gap)
    {
        for (int i = 0; i < placed.Count; i++) if (Overlap(r, placed[i], gap)) return false;
        for (int i = 0; i < blockers.Count; i++) if (Overlap(r, blockers[i], 0)) return false;
        return true;
    }

    /// <summary>The highest top edge among what overlaps <paramref name="r"/> (plus the gap), or r's own bottom.</summary>
    float BlockingTop(RectF r, float gap)
    {
        float top = r.Y;
        for (int i = 0; i < placed.Count; i++) if (Overlap(r, placed[i], gap)) top = MathF.Max(top, placed[i].Y + placed[i].Height + gap);
        for (int i = 0; i < blockers.Count; i++) if (Overlap(r, blockers[i], 0)) top = MathF.Max(top, blockers[i].Y + blockers[i].Height + gap);
        return top;
    }

    public static bool Overlap(RectF a, RectF b, float gap) =>
        a.X < b.X + b.Width + gap && b.X < a.X + a.Width + gap && a.Y < b.Y + b.Height + gap && b.Y < a.Y + a.Height + gap;

    /// <summary>The text's rectangle on the screen after the minimum height and the safe margins; false when it is
    /// behind the camera or its anchor is off the screen.</summary>
    bool Measure(WorldText t, Camera cam, Vec3 camPos, Vec3 camRight, Vec3 camUp, float sw, float sh)
    {
        var tr = t.Transform;
        var scale = tr.LossyScale;
        float size = t.fontSize * MathF.Abs(scale.Y);
        if (size <= 1e-5f) return false;
        Vec3 right, up;
        if (t.faceCamera) { right = camRight; up = camUp; }
        else { right = tr.Right; up = tr.Up; }
        float widthFactor = MathF.Abs(scale.X) / MathF.Max(1e-4f, MathF.Abs(scale.Y));
        int lines = 1;
        foreach (var ch in t.text) if (ch == '\n') lines++;
        float w = MeasureWidth(t.text) * size * widthFactor;
        // A text wider than its board shrinks to fit it.
        float fit = 1f, room = t.maxWidth * MathF.Abs(scale.X);
        if (room > 0 && w > room) { fit = room / w; w = room; size *= fit; }
        float h = lines * size;
        var origin = tr.Position;
        if (t.faceCamera)
        {
            // Drawn a little towards the viewer (so that the board it is written on does not cut it): measured there.
            var toEye = camPos - origin;
            float dist = toEye.Length();
            if (dist > 1e-3f) origin += toEye / dist * MathF.Min(size * 0.6f, dist * 0.5f);
        }
        float left = t.alignment == "left" ? 0 : t.alignment == "right" ? -w : -w * 0.5f;
        var centre = origin + right * (left + w * 0.5f);
        var vc = cam.WorldToViewportPoint(centre);
        if (vc.Z <= cam.nearClipPlane) return false;
        t.LayoutDistance = (centre - camPos).Length();
        // The four corners at the text's own size; the outline adds a little on every side.
        var min = new Vec2(float.MaxValue); var max = new Vec2(float.MinValue);
        float pad = t.outline > 0 ? t.outline * size : 0;
        for (int c = 0; c < 4; c++)
        {
            var p = centre + right * (((c & 1) == 0 ? -1 : 1) * (w * 0.5f + pad)) + up * (((c & 2) == 0 ? -1 : 1) * (h * 0.5f + pad));
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= cam.nearClipPlane) return false;
            var at = new Vec2(v.X * sw, v.Y * sh);
            min = Vec2.Min(min, at); max = Vec2.Max(max, at);
        }
        var cx = vc.X * sw; var cy = vc.Y * sh;
        float grow = 1f;
        float lineOnScreen = (max.Y - min.Y) / lines;
        float wanted = MinLineHeight * sh;
        if (wanted > 0 && lineOnScreen > 1e-3f && lineOnScreen < wanted) grow = MathF.Min(MaxGrowth, wanted / lineOnScreen);
        float hw = (max.X - min.X) * 0.5f * grow, hh = (max.Y - min.Y) * 0.5f * grow;
        float margin = SafeMargin * sh;
        if (cx < 0 || cx > sw || cy < 0 || cy > sh) return false;
        // Pushed inside the margins; a text wider than the screen cannot be and is hidden.
        float x0 = cx - hw, y0 = cy - hh;
        if (hw * 2 > sw - 2 * margin || hh * 2 > sh - 2 * margin) return false;
        float dx = x0 < margin ? margin - x0 : x0 + 2 * hw > sw - margin ? sw - margin - (x0 + 2 * hw) : 0;
        float dy = y0 < margin ? margin - y0 : y0 + 2 * hh > sh - margin ? sh - margin - (y0 + 2 * hh) : 0;
        t.OwnCentre = new Vec2(cx, cy);
        t.GroupGrow = grow;
        t.Fit = fit;
        t.GroupPriority = t.priority;
        t.GroupShift = default;
        t.PlacedShift = default;
        t.LayoutScale = grow * fit;
        t.LayoutShift = new Vec2(dx, dy);
        t.ScreenRect = new RectF(x0 + dx, y0 + dy, hw * 2, hh * 2);
        t.PlaceRect = t.ScreenRect;
        return true;
    }
}
