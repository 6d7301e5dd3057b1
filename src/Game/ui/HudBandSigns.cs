using System.Collections.Generic;

/// <summary>
/// Keeps the sites' boards from showing half hidden behind the heads-up display at the top of the screen. The
/// counters, the level, the menu button and the world's progress sit over the scene there, half see-through: a board
/// far up the island poked its plank and number out from behind them. A board that runs behind one of those panels on
/// the screen shrinks away as it slides in and grows back as it comes out (by its place on the screen, so it follows
/// the camera without a jump); boards that only touch a panel's edge, or stand high up between the panels, stay as
/// they are. A board far from the camera grows, plank and texts together, until its number stands
/// <see cref="minLabelHeight"/> high on the screen (up to <see cref="maxBoardGrowth"/>). It also hands the world's
/// texts their layout settings and keeps them off these panels and the stick. Boards stand at their own size 1 while
/// the heads-up display is not shown.
/// </summary>
public class HudBandSigns : Component
{
    /// <summary>The panels of this display that boards must not run behind (inactive ones do not count).</summary>
    public List<UiRect> covers = new();
    /// <summary>How far a board goes behind a panel (canvas units) while it shrinks from its full size to nothing.</summary>
    public float depth = 70f;
    /// <summary>The part of a board that must stay clear, over its foot (world units): the plank with the price, the name above.</summary>
    public float signBottom = 1.25f;
    public float signTop = 2.8f;
    /// <summary>Half the width of that part (world units): the plank's.</summary>
    public float signHalfWidth = 0.8f;

    /// <summary>Smallest line height of a world text on the screen, in canvas units (of the 1920 the screen is high).</summary>
    public float minLabelHeight = 44f;
    /// <summary>The most a board far away grows for its number's height.</summary>
    public float maxBoardGrowth = 2f;
    /// <summary>Margin the world's texts keep from the screen's edges, in canvas units.</summary>
    public float labelMargin = 24f;

    readonly List<RectF> panels = new(16);
    bool touched;

    protected override void OnLateUpdate()
    {
        var level = Level.Instance;
        var cam = Camera.Main;
        var hud = Fernkit.ScreenHUDLow.Instance;
        if (level == null || cam == null || hud == null || !hud.IsShown)
        {
            if (touched) RestoreAll();
            return;
        }
        CollectPanels();
        // No world text runs under a panel of this display either: the panels are the texts' first obstacles.
        var labels = Engine.Render.Labels;
        labels.MinLineHeight = minLabelHeight / Canvas.ReferenceHeight;
        labels.SafeMargin = labelMargin / Canvas.ReferenceHeight;
        float px = Engine.Ui.ScaleFactor;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            labels.AddBlocker(new RectF(p.X * px, p.Y * px, p.Width * px, p.Height * px));
        }
        // The stick's ring, resting or held, hides the texts under it (they are under the finger too); the boards
        // themselves stay.
        var stick = Fernkit.UIManager.Instance?.hudHighScreen?.virtualStick;
        var ring = stick?.virtualStickTransform;
        if (ring != null && !ring.IsDestroyed && ring.SceneObject.ActiveInHierarchy && (stick.canvasGroup == null || stick.canvasGroup.Alpha > 0.05f))
        {
            var p = ring.CanvasBounds;
            labels.AddBlocker(new RectF(p.X * px, p.Y * px, p.Width * px, p.Height * px));
        }
        var canvas = Engine.Ui.CanvasSize;
        var builds = level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.IsDestroyed) continue;
            Fit(b.priceParentObject, b.priceText, cam, canvas);
            Fit(b.playerLevelToBuyableObject, b.playerLevelText, cam, canvas);
        }
        touched = true;
    }

    protected override void OnDisable() => RestoreAll();

    void CollectPanels()
    {
        panels.Clear();
        for (int i = 0; i < covers.Count; i++) AddPanel(covers[i]);
        // The world's progress belongs to the other half of the display: its bar, or its row of pins between the two
        // worlds' pictures on its backing.
        var high = Fernkit.UIManager.Instance?.hudHighScreen;
        if (high != null && high.IsShown)
        {
            AddPanel(high.progressionBar?.progressBar?.GetComponent<UiRect>());
            AddPanel(high.progressionSteps?.progressStep?.GetComponent<UiRect>());
        }
    }

    void AddPanel(UiRect rect)
    {
        if (rect != null && !rect.IsDestroyed && rect.SceneObject.ActiveInHierarchy) panels.Add(rect.CanvasBounds);
    }

    /// <summary>
    /// How much of a board shows for where the camera puts it (canvas units, origin lower left): 1 clear of every
    /// panel, 0 once it is <paramref name="depth"/> deep behind one, eased in between.
    /// </summary>
    public static float Visibility(RectF sign, List<RectF> panels, float depth)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            // Positive: the gap between the two along the axis they are apart on; negative: they overlap.
            float dx = MathF.Max(p.X - (sign.X + sign.Width), sign.X - (p.X + p.Width));
            float dy = MathF.Max(p.Y - (sign.Y + sign.Height), sign.Y - (p.Y + p.Height));
            nearest = MathF.Min(nearest, MathF.Max(dx, dy));
        }
        if (nearest == float.MaxValue) return 1f;
        float f = depth > 0f ? MathX.Clamp01(1f + nearest / depth) : nearest >= 0f ? 1f : 0f;
        return f * f * (3f - 2f * f);
    }

    void Fit(SceneObject board, WorldText main, Camera cam, Vec2 canvas)
    {
        if (board == null || board.IsDestroyed || !board.ActiveInHierarchy) return;
        var t = board.Transform;
        float s = 1f;
        // Where the board stands at full size: its own scale does not move it, so shrinking it changes nothing here.
        if (SignRect(t, cam, canvas, out var rect)) s = Visibility(rect, panels, depth) * Growth(t, main, cam, canvas);
        if (t.LocalScale.X != s || t.LocalScale.Y != s) t.LocalScale = new Vec3(s);
    }

    /// <summary>
    /// How much a board far from the camera grows so that its main number stands at least
    /// <see cref="minLabelHeight"/> high on the screen: the whole board grows, plank and all, so its texts stay on it.
    /// </summary>
    float Growth(Transform board, WorldText main, Camera cam, Vec2 canvas)
    {
        if (main == null || minLabelHeight <= 0f || cam.orthographic) return 1f;
        var ct = cam.Transform;
        float d = Vec3.Dot(board.Position - ct.Position, ct.Forward);
        if (d <= 1e-3f) return 1f;
        float k = board.Parent != null ? MathF.Abs(board.Parent.LossyScale.Y) : 1f;
        float line = main.fontSize * k * canvas.Y / (2f * d * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        return line > 1e-3f && line < minLabelHeight ? MathF.Min(maxBoardGrowth, minLabelHeight / line) : 1f;
    }

    /// <summary>The board's clear part on the canvas; false when part of it is behind the camera.</summary>
    bool SignRect(Transform board, Camera cam, Vec2 canvas, out RectF rect)
    {
        rect = default;
        float k = board.Parent != null ? MathF.Abs(board.Parent.LossyScale.Y) : 1f;
        var foot = board.Position;
        var right = cam.Transform.Right * (signHalfWidth * k);
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            var p = foot + new Vec3(0, ((c & 2) == 0 ? signBottom : signTop) * k, 0) + ((c & 1) == 0 ? -right : right);
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= 0f) return false;
            var at = new Vec2(v.X * canvas.X, v.Y * canvas.Y);
            min = Vec2.Min(min, at);
            max = Vec2.Max(max, at);
        }
        rect = RectF.FromMinMax(min, max);
        return true;
    }

    void RestoreAll()
    {
        touched = false;
        var level = Level.Instance;
        if (level == null) return;
        var builds = level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.IsDestroyed) continue;
            Restore(b.priceParentObject);
            Restore(b.playerLevelToBuyableObject);
        }
    }

    static void Restore(SceneObject board)
    {
        if (board != null && !board.IsDestroyed && board.Transform.LocalScale != Vec3.One) board.Transform.LocalScale = Vec3.One;
    }
}
