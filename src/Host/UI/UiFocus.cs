namespace Timberholm.Host;

/// <summary>
/// Keyboard and pad focus over the widgets on the screen: which buttons, toggles and sliders can take it (shown,
/// interactable, and not covered by something on top at their centre), moving it (Tab order: top to bottom, then
/// left to right; an arrow: the nearest widget that way), and pressing it. The screens mark their main button
/// (<see cref="Button.isDefault"/>, pressed by Space or Enter with nothing focused) and their way back
/// (<see cref="Button.isCancel"/>, pressed by Esc).
/// </summary>
public sealed class UiFocus
{
    readonly UiSystem ui;
    readonly Engine engine;
    readonly List<Selectable> stops = new();
    Selectable focused;

    internal UiFocus(Engine engine, UiSystem ui) { this.engine = engine; this.ui = ui; }

    /// <summary>The focused widget while it can still take the focus, else null.</summary>
    public Selectable Focused
    {
        get
        {
            if (focused != null && !CanFocus(focused, fresh: true)) focused = null;
            return focused;
        }
    }

    /// <summary>Whether the focus is drawn: only while the keyboard or a pad was used last.</summary>
    public bool Visible => engine.Input.LastDevice != InputDevice.Pointer;

    internal Selectable FocusedForDrawing => focused;

    /// <summary>Whether something holds the focus (cheap: no layout).</summary>
    public bool HasFocus => focused != null;

    public void Set(Selectable s) => focused = s;
    public void Clear() => focused = null;

    /// <summary>The widgets that can take the focus now, in Tab order.</summary>
    public IReadOnlyList<Selectable> Stops()
    {
        ui.BuildDrawList();
        stops.Clear();
        var all = ui.SelectablesList;
        for (int i = 0; i < all.Count; i++) if (CanFocus(all[i], fresh: false)) stops.Add(all[i]);
        stops.Sort((a, b) =>
        {
            var ca = Center(a); var cb = Center(b);
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        return stops;
    }

    /// <summary>Tab: the next stop (the previous one backwards), round the end; false when there is none.</summary>
    public bool Next(bool backwards = false)
    {
        var list = Stops();
        if (list.Count == 0) { focused = null; return false; }
        int i = focused != null ? IndexOf(list, focused) : -1;
        if (i < 0) i = backwards ? list.Count - 1 : StartIndex(list);
        else i = (i + (backwards ? list.Count - 1 : 1)) % list.Count;
        focused = list[i];
        return true;
    }

    /// <summary>An arrow: the nearest stop in that direction (up positive); with nothing focused, the screen's main
    /// button or the first stop. False when nothing could take the focus.</summary>
    public bool Move(Vec2 direction)
    {
        var list = Stops();
        if (list.Count == 0) { focused = null; return false; }
        int at = focused != null ? IndexOf(list, focused) : -1;
        if (at < 0) { focused = list[StartIndex(list)]; return true; }
        var from = Center(list[at]);
        var dir = Vec2.Normalize(direction);
        Selectable best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == at) continue;
            var d = Center(list[i]) - from;
            float along = Vec2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = list[i]; }
        }
        if (best != null) focused = best;
        return true;
    }

    /// <summary>Space (a pad's A): presses the focused widget (a button clicks, a toggle flips), or else the main
    /// button on top. Enter (<paramref name="enter"/>) presses a focused button too, but with a box or a slider focused
    /// it presses the main button, as dialogs do. False when there was nothing to press.</summary>
    public bool Submit(bool enter = false)
    {
        var f = Focused;
        if (f != null && (!enter || f is Button)) { Press(f); return true; }
        var main = TopButton(static b => b.isDefault);
        if (main != null) { Press(main); return true; }
        if (f != null) { Press(f); return true; }
        return false;
    }

    /// <summary>Esc: presses the way back of the screen on top; false when none is shown.</summary>
    public bool Cancel()
    {
        var back = TopButton(static b => b.isCancel);
        if (back == null) return false;
        Press(back);
        return true;
    }

    /// <summary>Whether a screen on top shows a way back (<see cref="Cancel"/> would press something).</summary>
    public bool HasCancel => TopButton(static b => b.isCancel) != null;

    /// <summary>Left and right on a focused slider: moves it by a tenth of its range; false when no slider is focused.</summary>
    public bool Nudge(int steps)
    {
        if (Focused is not Slider s) return false;
        float step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 10f;
        s.Value = s.value + steps * step;
        return true;
    }

    void Press(Selectable s)
    {
        var c = ui.ScreenCenterOf(s.SceneObject);
        var ptr = new UiPointer(-1, c, Vec2.Zero, c, true);
        ui.SetSelectedObject(null);
        ui.Invoke(s, "OnPointerClick", ptr, static (x, p) => x.OnPointerClick(p));
    }

    Button TopButton(Func<Button, bool> which)
    {
        ui.BuildDrawList();
        Button best = null;
        int bestOrder = int.MinValue;
        var all = ui.SelectablesList;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Button b || !which(b) || !b.IsActiveAndEnabled || !b.IsInteractable || !OnTop(b)) continue;
            int order = ui.DrawOrderOf(b);
            if (order > bestOrder) { bestOrder = order; best = b; }
        }
        return best;
    }

    static int StartIndex(IReadOnlyList<Selectable> list)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] is Button { isDefault: true }) return i;
        return 0;
    }

    static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    Vec2 Center(Selectable s) => ui.ScreenToCanvas(ui.ScreenCenterOf(s.SceneObject));

    bool CanFocus(Selectable s, bool fresh)
    {
        if (s == null || s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable) return false;
        if (s is not (Button or Toggle or Slider)) return false;
        if (fresh) ui.BuildDrawList();
        // A stop must be seen (its own picture or a label of its own): a see-through tap area such as a screen-wide
        // tap target is no place for the focus.
        if (ui.GroupAlpha(s.SceneObject) < 0.05f || !Seen(s.SceneObject, 2)) return false;
        return OnTop(s);
    }

    static bool Seen(SceneObject o, int depth)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.color.a >= 0.05f && !g.hiddenByOwner && (g is not Text t || !string.IsNullOrWhiteSpace(t.text))) return true;
        if (depth == 0) return false;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var c = o.Transform.GetChild(i).SceneObject;
            if (c.ActiveSelf && Seen(c, depth - 1)) return true;
        }
        return false;
    }

    /// <summary>Whether a touch at the widget's centre would reach it (nothing on top covers it).</summary>
    bool OnTop(Selectable s) => ui.HandlerAt(ui.ScreenCenterOf(s.SceneObject)) == s;
}
