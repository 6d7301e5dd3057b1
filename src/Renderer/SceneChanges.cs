using System.Numerics;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>A rectangle of the scene's buffer in pixels, GL's way up (row 0 at the bottom); empty when W or H is 0.</summary>
readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
    public long Area => IsEmpty ? 0 : (long)W * H;

    public PixelRect Union(PixelRect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(X + W, o.X + o.W) - x0, Math.Max(Y + H, o.Y + o.H) - y0);
    }
}

/// <summary>
/// What changed in the scene's picture since the frame before, while the camera holds still: the part of the kept
/// buffer to draw again, everything outside it being still right. The sea is drawn whole every frame all the same
/// (its waves move); what stands still over it is kept. A frame that cannot be compared with the one before (the
/// first, the camera moved, another light, fog or size, the merged ground or the shore rebuilt, a buffer not kept) is
/// drawn whole, and so is every <see cref="RefreshFrames"/>th, so that a change this does not see lasts a second at most.
/// </summary>
sealed class SceneChanges
{
    /// <summary>Everything the whole picture depends on: a frame differing from the one before in any of it is drawn whole.</summary>
    public readonly record struct View(Matrix4x4 ViewProjection, int Width, int Height, Vec3 LightDir, Vec3 LightColor, Vec3 Ambient,
        float ShadowStrength, Vec3 FogColor, float FogStart, float FogEnd, int Skip);

    /// <summary>A frame with more than this share of its pixels changed is drawn whole (the same work, one clear).</summary>
    public const float WholeAbove = 0.6f;
    public const int RefreshFrames = 60;
    /// <summary>Pixels added round each changed object's projected bounds: multisampled edges and rounding.</summary>
    const int Margin = 2;

    struct Seen
    {
        public Matrix4x4 World;
        public object Model;
        public long Look;
        public PixelRect Rect;
        public int Frame;
    }

    /// <summary>At most this many separate rectangles are drawn again (each one submits the scene once more).</summary>
    public const int MaxRegions = 4;
    /// <summary>Changed places are gathered on tiles of this many pixels a side, and the tiles into regions.</summary>
    const int Tile = 16;

    readonly Dictionary<object, Seen> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<object> vanished = new();
    readonly List<PixelRect> changed = new(), regions = new();
    bool[] tiles = Array.Empty<bool>();
    int[] stack = Array.Empty<int>();
    View last;
    bool haveLast, viewChanged, whole;
    int frame, sinceWhole;
    PixelRect dirty;

    /// <summary>Whether this frame is drawn whole (known after <see cref="End"/>).</summary>
    public bool Whole => whole;
    /// <summary>All the frame draws: the bounds of its regions (the whole buffer when drawn whole).</summary>
    public PixelRect Dirty => dirty;
    /// <summary>The separate rectangles drawn again, none overlapping another (the whole buffer when drawn whole).</summary>
    public IReadOnlyList<PixelRect> Regions => regions;
    /// <summary>Pixels the frame draws again.</summary>
    public long Pixels { get; private set; }
    public int Width => last.Width;
    public int Height => last.Height;

    /// <summary>Starts a frame seen as <paramref name="view"/>; <paramref name="kept"/>: the buffer still holds the
    /// frame before, drawn by this scene.</summary>
    public void Begin(in View view, bool kept)
    {
        frame++;
        viewChanged = !haveLast || !view.Equals(last);
        whole = !kept || viewChanged || ++sinceWhole >= RefreshFrames;
        last = view;
        haveLast = true;
        dirty = default;
        changed.Clear();
    }

    /// <summary>The buffer no longer holds a frame of this scene (nothing was drawn, or something else was).</summary>
    public void Forget() { haveLast = false; seen.Clear(); }

    /// <summary>This frame is drawn whole (something the whole picture depends on changed).</summary>
    public void Everything() => whole = true;

    /// <summary>An object drawn this frame, known by <paramref name="key"/>, standing at <paramref name="world"/> with
    /// <paramref name="model"/> and the look <paramref name="look"/> (its materials' state), inside the box from
    /// <paramref name="min"/> to <paramref name="max"/> of its own space. Where it appeared, went or changed, both its
    /// old and its new place are drawn again.</summary>
    public void Object(object key, in Matrix4x4 world, object model, long look, Vec3 min, Vec3 max)
    {
        if (seen.TryGetValue(key, out var s) && s.World.Equals(world) && ReferenceEquals(s.Model, model) && s.Look == look)
        {
            // Unchanged: its pixels are right; its place on the screen only moves with the view.
            if (viewChanged) s.Rect = Project(min, max, world * last.ViewProjection);
            s.Frame = frame;
            seen[key] = s;
            return;
        }
        var rect = Project(min, max, world * last.ViewProjection);
        if (s.Frame != 0 && !viewChanged) Add(s.Rect);
        Add(rect);
        seen[key] = new Seen { World = world, Model = model, Look = look, Rect = rect, Frame = frame };
    }

    /// <summary>A world box drawn again this frame whatever it shows (what blends over the sea, effects).</summary>
    public void Area(Vec3 min, Vec3 max)
    {
        if (!whole) Add(Project(min, max, last.ViewProjection));
    }

    /// <summary>A world box drawn again this frame whatever it shows that may move on its own while the camera holds
    /// still (a world text the layout shifts, grows or hides), known by <paramref name="key"/>: the place it covered
    /// in the frame before is drawn again too, and so is that place when it is not noted again (hidden), else the
    /// kept buffer still shows it there.</summary>
    public void Moving(object key, Vec3 min, Vec3 max)
    {
        var rect = Project(min, max, last.ViewProjection);
        if (seen.TryGetValue(key, out var s) && !viewChanged) Add(s.Rect);
        Add(rect);
        seen[key] = new Seen { Rect = rect, Frame = frame };
    }

    void Add(PixelRect r)
    {
        if (!whole && !r.IsEmpty) changed.Add(r);
    }

    /// <summary>Ends the frame's collection: objects not seen any more leave their old place to be drawn again; gathers
    /// the changed places into regions and decides whether the frame is drawn whole.</summary>
    public void End()
    {
        vanished.Clear();
        foreach (var (k, s) in seen) if (s.Frame != frame) vanished.Add(k);
        foreach (var k in vanished)
        {
            if (!viewChanged) Add(seen[k].Rect);
            seen.Remove(k);
        }
        regions.Clear();
        if (!whole) Gather();
        long pixels = 0;
        foreach (var r in regions) pixels += r.Area;
        if (!whole && pixels > WholeAbove * last.Width * last.Height) whole = true;
        if (whole)
        {
            sinceWhole = 0;
            regions.Clear();
            regions.Add(new PixelRect(0, 0, last.Width, last.Height));
            pixels = regions[0].Area;
        }
        dirty = default;
        foreach (var r in regions) dirty = dirty.Union(r);
        Pixels = pixels;
    }

    /// <summary>The changed places as a few rectangles that do not overlap: the tiles they touch, the bounds of each
    /// patch of touching tiles, bounds that overlap merged, and while there are too many, the two whose merging adds
    /// the fewest pixels.</summary>
    void Gather()
    {
        int tw = (last.Width + Tile - 1) / Tile, th = (last.Height + Tile - 1) / Tile;
        if (tiles.Length < tw * th) { tiles = new bool[tw * th]; stack = new int[tw * th]; }
        Array.Clear(tiles, 0, tw * th);
        foreach (var r in changed)
            for (int ty = r.Y / Tile; ty <= (r.Y + r.H - 1) / Tile; ty++)
                for (int tx = r.X / Tile; tx <= (r.X + r.W - 1) / Tile; tx++) tiles[ty * tw + tx] = true;
        for (int start = 0; start < tw * th; start++)
        {
            if (!tiles[start]) continue;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, top = 0;
            stack[top++] = start;
            tiles[start] = false;
            while (top > 0)
            {
                int t = stack[--top], x = t % tw, y = t / tw;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                if (x > 0 && tiles[t - 1]) { tiles[t - 1] = false; stack[top++] = t - 1; }
                if (x + 1 < tw && tiles[t + 1]) { tiles[t + 1] = false; stack[top++] = t + 1; }
                if (y > 0 && tiles[t - tw]) { tiles[t - tw] = false; stack[top++] = t - tw; }
                if (y + 1 < th && tiles[t + tw]) { tiles[t + tw] = false; stack[top++] = t + tw; }
            }
            int px = x0 * Tile, py = y0 * Tile;
            regions.Add(new PixelRect(px, py, Math.Min(last.Width, (x1 + 1) * Tile) - px, Math.Min(last.Height, (y1 + 1) * Tile) - py));
        }
        while (true)
        {
            int a = -1, b = -1;
            long best = long.MaxValue;
            bool overlap = false;
            for (int i = 0; i < regions.Count && !overlap; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    if (Overlap(regions[i], regions[j])) { a = i; b = j; overlap = true; break; }
                    long grow = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (grow < best) { best = grow; a = i; b = j; }
                }
            if (!overlap && regions.Count <= MaxRegions) return;
            regions[a] = regions[a].Union(regions[b]);
            regions.RemoveAt(b);
        }
    }

    static bool Overlap(PixelRect a, PixelRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The pixels a box covers on the buffer, seen through <paramref name="m"/> (its space to clip space; all
    /// of the buffer when the box reaches behind the camera), widened by the margin and clipped to the buffer.</summary>
    public PixelRect Project(Vec3 min, Vec3 max, in Matrix4x4 m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, m);
            if (!(c.W > 1e-4f)) return new PixelRect(0, 0, last.Width, last.Height);
            float sx = (c.X / c.W * 0.5f + 0.5f) * last.Width, sy = (c.Y / c.W * 0.5f + 0.5f) * last.Height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - Margin), iy0 = Math.Max(0, (int)MathF.Floor(y0) - Margin);
        int ix1 = Math.Min(last.Width, (int)MathF.Ceiling(x1) + Margin), iy1 = Math.Min(last.Height, (int)MathF.Ceiling(y1) + Margin);
        return ix1 <= ix0 || iy1 <= iy0 ? default : new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    /// <summary>The look of a material as the scene draws it: which material, its values' version, queue and shader.</summary>
    public static long LookOf(HMaterial m) =>
        m == null ? 0 : HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m), m.Version, m.renderQueue, m.shader);
}
