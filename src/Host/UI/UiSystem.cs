using System.Numerics;

namespace Timberholm.Host;

/// <summary>One widget graphic to draw, in screen pixels, with everything that affects its look resolved.</summary>
public struct UiDrawItem
{
    /// <summary>The widget: a <see cref="Text"/> or an <see cref="Image"/> (read its fields for the rest).</summary>
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>From the widget's local frame (origin at the pivot, canvas units) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen;
    /// <summary>The rectangle in the local frame.</summary>
    public Vec2 LocalMin, LocalSize;
    /// <summary>Centre, scaled size (pixels) and counter-clockwise turn (degrees) of the rectangle on the screen.</summary>
    public Vec2 Center, Size;
    public float Rotation;
    /// <summary>The graphic's colour × the state tint of its selectable × the widget groups' alpha.</summary>
    public Rgba Color;
    /// <summary>Image: the clamped fill (1 when the image has no fill method). Text: 1.</summary>
    public float Fill;
    /// <summary>Text: the font size in pixels (canvas size × scale factor × vertical scale).</summary>
    public float FontSizePixels;
    /// <summary>Text: the outline width in pixels and its colour (with the groups' alpha). Image: the corner radius in pixels.</summary>
    public float OutlinePixels, CornerRadiusPixels;
    public Rgba OutlineColor;
    public UiVisualState State;
    /// <summary>Hidden by its widget (a toggle's mark when off, a placeholder over text): skip it.</summary>
    public bool Hidden;
    /// <summary>Touches can hit it (raycast target, groups above block raycasts).</summary>
    public bool Raycastable;
    /// <summary>An image on a <see cref="ColorPicker"/>: draw the palette (<see cref="ColorPicker.ColorAt"/>) tinted by <see cref="Color"/>.</summary>
    public bool Palette;
    /// <summary>The graphic of the widget that has the keyboard's focus (drawn with a ring while the keys are in use).</summary>
    public bool Focused;
    internal UiLayout Layout;
}

/// <summary>The widgets of all canvases in draw order (later items on top). Rebuilt by <see cref="UiSystem.BuildDrawList"/>.</summary>
public sealed class UiDrawList
{
    internal UiDrawItem[] items = new UiDrawItem[64];
    internal int count;
    public int Count => count;
    public ref readonly UiDrawItem this[int index]
    {
        get { if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index)); return ref items[index]; }
    }
    internal ref UiDrawItem Add()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = default;
        return ref items[count++];
    }
}

/// <summary>
/// The widget layer: canvases and their scale, hit-testing of touches, the currently selected element, presses and
/// clicks, and the draw list for the renderer.
///
/// In the input phase of every frame, for each touch in order: a touch that goes down hits the topmost widget under it
/// (canvases by sorting order, then hierarchy order: later siblings on top), counting only active graphics that are
/// raycast targets and not under a group that lets raycasts through. The first selectable on the hit object or its
/// parents, if it is interactable, is selected and pressed; otherwise the selection is cleared. The pressed widget
/// follows that finger (drags) and a button clicks when the finger lifts over it. All of this happens before any game
/// component sees the touch.
/// </summary>
public sealed class UiSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    readonly UiDrawList drawList = new();
    int canvasSerial;

    struct FingerState
    {
        public int FingerId;
        public Selectable Press;
        public Vec2 PressPosition;
        public bool OverUi;
        public bool Seen;
    }
    readonly List<FingerState> fingers = new();
    bool handlersRan;

    public UiSystem(Engine engine) { this.engine = engine; Focus = new UiFocus(engine, this); }

    /// <summary>The keyboard's and pad's focus over the widgets.</summary>
    public UiFocus Focus { get; }

    internal List<Selectable> SelectablesList => selectables;

    /// <summary>The selectable a touch at a screen point would press (with the draw list as last built), or null.</summary>
    internal Selectable HandlerAt(Vec2 pixels) => HandlerOf(RaycastBuilt(pixels));

    /// <summary>The position of a selectable's graphic in the last built draw list (later is on top); −1 when not drawn.</summary>
    internal int DrawOrderOf(Selectable s)
    {
        for (int i = drawList.count - 1; i >= 0; i--)
            if (drawList.items[i].Graphic.tintedBy == s || drawList.items[i].Graphic.SceneObject == s.SceneObject) return i;
        return -1;
    }

    internal void Invoke(Selectable s, string what, in UiPointer p, Action<Selectable, UiPointer> call) => Safe(s, what, p, call);

    // ---- scale ----------------------------------------------------------------------------------

    public const float ReferenceHeight = Canvas.ReferenceHeight;
    /// <summary>Pixels per canvas unit: screen height / 1920.</summary>
    public float ScaleFactor => engine.Screen.Height / ReferenceHeight;
    /// <summary>The canvas in canvas units: 1920 high, as wide as the screen's aspect.</summary>
    public Vec2 CanvasSize => new(engine.Screen.Width / ScaleFactor, ReferenceHeight);
    public Vec2 ScreenToCanvas(Vec2 pixels) => pixels / ScaleFactor;
    public Vec2 CanvasToScreen(Vec2 units) => units * ScaleFactor;

    public IReadOnlyList<Canvas> Canvases => canvases;

    // ---- selection ------------------------------------------------------------------------------

    SceneObject selected;

    /// <summary>The currently selected element (the selectable a finger last went down on), or null.</summary>
    public SceneObject SelectedObject
    {
        get
        {
            if (selected != null && selected.IsDestroyed) selected = null;
            return selected;
        }
    }

    /// <summary>The selectable component of the selected element, or null.</summary>
    public Selectable SelectedSelectable => SelectedObject?.GetComponent<Selectable>();

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField FocusedInputField => SelectedObject?.GetComponent<InputField>() is { IsFocused: true } f ? f : null;

    public void SetSelectedObject(SceneObject o)
    {
        if (o != null && o.IsDestroyed) o = null;
        var old = SelectedObject;
        if (old == o) return;
        selected = o;
        if (old != null) { var s = old.GetComponent<Selectable>(); if (s != null) Safe(s, "OnDeselect", static x => x.OnDeselect()); }
        if (o != null && selected == o) { var s = o.GetComponent<Selectable>(); if (s != null) Safe(s, "OnSelect", static x => x.OnSelect()); }
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>Whether the finger is down over a widget this frame (its hit as of the input phase).</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].FingerId == fingerId) return fingers[i].OverUi;
        return false;
    }

    /// <summary>Whether a screen point (pixels) lies over a widget that touches hit.</summary>
    public bool IsPointerOverUi(Vec2 pixels) => Raycast(pixels) != null;

    /// <summary>The topmost graphic that touches hit at a screen point (pixels), or null. Uses a fresh layout.</summary>
    public Graphic Raycast(Vec2 pixels)
    {
        BuildDrawList();
        return RaycastBuilt(pixels);
    }

    /// <summary>The first active widget (an object under a canvas with a rect, a graphic or a selectable) called <paramref name="name"/>, in hierarchy order.</summary>
    public SceneObject FindWidget(string name)
    {
        foreach (var root in engine.Scenes.AllRoots())
        {
            var f = FindWidgetIn(root, name, false);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject FindWidgetIn(SceneObject o, string name, bool underCanvas)
    {
        if (!o.ActiveInHierarchy) return null;
        underCanvas |= o.GetComponent<Canvas>() != null;
        if (underCanvas && o.Name == name &&
            (o.GetComponent<UiRect>() != null || o.GetComponent<Graphic>() != null || o.GetComponent<Selectable>() != null))
            return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindWidgetIn(o.Transform.GetChild(i).SceneObject, name, underCanvas);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Centre of an object's rectangle in screen pixels.</summary>
    public Vec2 ScreenCenterOf(SceneObject o) => CanvasToScreen(UiLayout.Of(o).CenterCanvas);

    /// <summary>Whether no widget group above <paramref name="o"/> (or on it) turns interaction off.</summary>
    public bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>The product of the widget groups' alphas above <paramref name="o"/> (and on it).</summary>
    public float GroupAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiGroup g && g.Enabled && !g.IsDestroyed)
                {
                    a *= MathX.Clamp01(g.alpha);
                    if (g.ignoreParentGroups) return a;
                }
        }
        return a;
    }

    // ---- draw list ------------------------------------------------------------------------------

    /// <summary>The last built draw list.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>
    /// Lays out every canvas and lists its graphics in draw order (canvases by sorting order then creation; inside a
    /// canvas, depth first, parents before children, siblings in order). No allocation once the list has grown.
    /// The engine builds it in the input phase; the renderer builds it again before drawing.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            try { s.SyncVisuals(); } catch (Exception e) { engine.Lifecycle.ReportException(s, "SyncVisuals", e); }
        }
        SortCanvases();
        drawList.count = 0;
        var root = UiLayout.Root(CanvasSize);
        float k = ScaleFactor;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Walk(c, c.SceneObject, root, 1f, true, true, k);
        }
        return drawList;
    }

    void Walk(Canvas canvas, SceneObject o, in UiLayout parentLayout, float alpha, bool blocks, bool isRoot, float k)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        UiLayout layout;
        if (isRoot) layout = parentLayout;
        else
        {
            UiRect rect = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Canvas && !c.IsDestroyed) return;   // a canvas of its own (drawn in its own order, or not at all while disabled)
                if (rect == null && c is UiRect r && !r.IsDestroyed) rect = r;
            }
            layout = UiLayout.Child(parentLayout, rect, o.Transform);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup g && g.Enabled && !g.IsDestroyed)
            {
                if (g.ignoreParentGroups) { alpha = MathX.Clamp01(g.alpha); blocks = g.blocksRaycasts; }
                else { alpha *= MathX.Clamp01(g.alpha); blocks &= g.blocksRaycasts; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            ref var item = ref drawList.Add();
            item.Graphic = gr;
            item.Canvas = canvas;
            item.Layout = layout;
            var toScreen = layout.ToCanvas * Matrix3x2.CreateScale(k);
            item.LocalToScreen = toScreen;
            item.LocalMin = layout.Min;
            item.LocalSize = layout.Size;
            item.Center = Vector2.Transform(layout.Min + layout.Size * 0.5f, toScreen);
            item.Size = layout.ScaledSize * k;
            item.Rotation = layout.RotationDegrees;
            var col = gr.color;
            var tint = gr.tintedBy;
            if (tint != null && !tint.IsDestroyed && tint.Enabled)
            {
                var sc = tint.StateColor;
                col = new Rgba(col.r * sc.r, col.g * sc.g, col.b * sc.b, col.a * sc.a);
                item.State = tint.VisualState;
            }
            else item.State = UiVisualState.Normal;
            item.Focused = tint != null && tint == Focus.FocusedForDrawing && Focus.Visible;
            col.a *= alpha;
            item.Color = col;
            item.Hidden = gr.hiddenByOwner;
            item.Raycastable = blocks && gr.raycastTarget;
            item.Palette = false;
            item.OutlinePixels = item.CornerRadiusPixels = item.FontSizePixels = 0;
            item.OutlineColor = default;
            item.Fill = 1f;
            float scaleY = new Vec2(layout.ToCanvas.M21, layout.ToCanvas.M22).Length();
            if (gr is Image im)
            {
                item.Fill = im.EffectiveFill;
                item.Palette = tint is ColorPicker;
                item.CornerRadiusPixels = im.cornerRadius * k * scaleY;
            }
            else if (gr is Text t)
            {
                item.FontSizePixels = t.fontSize * k * scaleY;
                item.OutlinePixels = t.outline * k * scaleY;
                var oc = t.outlineColor;
                oc.a *= alpha * (t.color.a);
                item.OutlineColor = oc;
            }
        }
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) Walk(canvas, tr.GetChild(i).SceneObject, layout, alpha, blocks, false, k);
    }

    void SortCanvases()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always already in order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registeredOrder < b.registeredOrder);
    }

    Graphic RaycastBuilt(Vec2 pixels)
    {
        var p = ScreenToCanvas(pixels);
        for (int i = drawList.count - 1; i >= 0; i--)
        {
            ref var item = ref drawList.items[i];
            if (!item.Raycastable) continue;
            if (item.Layout.ContainsCanvasPoint(p)) return item.Graphic;
        }
        return null;
    }

    /// <summary>The selectable that handles a touch on <paramref name="hit"/>: the first active one on it or its parents.</summary>
    static Selectable HandlerOf(Graphic hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- input phase ----------------------------------------------------------------------------

    internal void ProcessTouches()
    {
        var input = engine.Input;
        for (int i = 0; i < fingers.Count; i++) { var f = fingers[i]; f.Seen = false; fingers[i] = f; }
        if (input.TouchCount > 0 || fingers.Count > 0) BuildDrawList();
        handlersRan = false;

        for (int ti = 0; ti < input.TouchCount; ti++)
        {
            var touch = input.GetTouch(ti);
            int fi = FingerIndex(touch.FingerId);
            if (fi < 0) { fingers.Add(new FingerState { FingerId = touch.FingerId }); fi = fingers.Count - 1; }
            var st = fingers[fi];
            st.Seen = true;
            if (handlersRan) { BuildDrawList(); handlersRan = false; }   // a handler may have moved, shown or hidden widgets
            var hit = RaycastBuilt(touch.Position);
            st.OverUi = hit != null;
            if (st.Press != null && (st.Press.IsDestroyed || !st.Press.IsActiveAndEnabled)) { ReleasePress(ref st); }

            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    if (st.Press != null) ReleasePress(ref st);
                    var handler = HandlerOf(hit);
                    if (handler != null && handler.IsInteractable)
                    {
                        SetSelectedObject(handler.SceneObject);
                        st.Press = handler;
                        st.PressPosition = touch.Position;
                        handler.IsHeld = true;
                        handler.IsPressed = true;
                        var ptr = new UiPointer(touch.FingerId, touch.Position, touch.DeltaPosition, touch.Position, true);
                        Safe(handler, "OnPointerDown", ptr, static (s, p) => s.OnPointerDown(p));
                    }
                    else SetSelectedObject(null);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (st.Press != null)
                    {
                        bool over = HandlerOf(hit) == st.Press;
                        st.Press.IsPressed = over;
                        if (touch.Phase == TouchPhase.Moved)
                        {
                            var ptr = new UiPointer(touch.FingerId, touch.Position, touch.DeltaPosition, st.PressPosition, over);
                            Safe(st.Press, "OnDrag", ptr, static (s, p) => s.OnDrag(p));
                        }
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (st.Press != null)
                    {
                        var press = st.Press;
                        bool over = HandlerOf(hit) == press;
                        var ptr = new UiPointer(touch.FingerId, touch.Position, touch.DeltaPosition, st.PressPosition, over);
                        ReleasePress(ref st, ptr);
                        if (touch.Phase == TouchPhase.Ended && over && press.IsActiveAndEnabled && press.IsInteractable)
                            Safe(press, "OnPointerClick", ptr, static (s, p) => s.OnPointerClick(p));
                    }
                    break;
            }
            fingers[fi] = st;
        }

        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            if (fingers[i].Seen) continue;
            var st = fingers[i];
            if (st.Press != null) ReleasePress(ref st);
            fingers.RemoveAt(i);
        }
    }

    void ReleasePress(ref FingerState st) => ReleasePress(ref st, new UiPointer(st.FingerId, st.PressPosition, Vec2.Zero, st.PressPosition, false));

    void ReleasePress(ref FingerState st, in UiPointer ptr)
    {
        var s = st.Press;
        st.Press = null;
        if (s == null) return;
        s.IsHeld = false;
        s.IsPressed = false;
        if (s.IsActiveAndEnabled) Safe(s, "OnPointerUp", ptr, static (x, p) => x.OnPointerUp(p));
    }

    int FingerIndex(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].FingerId == fingerId) return i;
        return -1;
    }

    void Safe(Selectable s, string what, Action<Selectable> call)
    {
        handlersRan = true;
        try { call(s); } catch (Exception e) { engine.Lifecycle.ReportException(s, what, e); }
    }

    void Safe(Selectable s, string what, in UiPointer p, Action<Selectable, UiPointer> call)
    {
        handlersRan = true;
        try { call(s, p); } catch (Exception e) { engine.Lifecycle.ReportException(s, what, e); }
    }

    // ---- registry -------------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registeredOrder = ++canvasSerial;
        canvases.Add(c);
    }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
        try { s.SyncVisuals(); } catch (Exception e) { engine.Lifecycle.ReportException(s, "SyncVisuals", e); }
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        s.IsPressed = false;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Press == s) { var st = fingers[i]; st.Press = null; fingers[i] = st; s.IsHeld = false; }
    }
}
