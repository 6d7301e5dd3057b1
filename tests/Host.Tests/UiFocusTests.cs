/*
 * Drives the interface's focus directly through Next, Move, Set, Nudge, Submit and Cancel, on
 * small widget trees built with UiKit. A test places its widgets, steps a frame, then calls the
 * focus and reads which widget has it or which listener ran. Widgets switched off later are
 * followed by another frame before the focus is asked again. Positions are canvas units with y
 * growing upwards, so a larger y is nearer the top and comes earlier in the tab order.
 */
namespace Timberholm.Host.Tests;

/// <summary>The keyboard's and pad's focus over any screen's widgets: which take it, in which order, and what
/// Space, Enter and Esc press.</summary>
public class UiFocusTests
{
    /// <summary>
    /// Puts the toggle on an image, which gives it a drawn area as UiKit's buttons have.
    /// </summary>
    static Toggle Box(UiKit ui, string name, Vec2 pos, Transform parent = null)
    {
        var img = ui.Image(name, pos, new Vec2(300, 100), parent);
        return img.SceneObject.AddComponent<Toggle>();
    }

    /// <summary>
    /// Records the focused name after each press, or null when nothing has the focus. The focus
    /// stays on the last widget reached, and callers go on from there.
    /// </summary>
    static List<string> TabOrder(UiKit ui, int presses)
    {
        var names = new List<string>();
        for (int i = 0; i < presses; i++) { ui.E.Ui.Focus.Next(); names.Add(ui.E.Ui.Focus.Focused?.SceneObject.Name); }
        return names;
    }

    [Fact]
    public void TabGoesTopToBottomThenLeftToRightRoundTheEndAndSkipsWhatCannotBePressed()
    {
        using var ui = new UiKit();
        ui.Button("Low", new Vec2(300, 300), new Vec2(200, 100));
        ui.Button("TopRight", new Vec2(700, 1500), new Vec2(200, 100));
        ui.Button("TopLeft", new Vec2(200, 1500), new Vec2(200, 100));
        // Lies between the top row and Skip, so it would come third in the order if disabled
        // widgets were not passed over.
        ui.Button("Off", new Vec2(300, 900), new Vec2(200, 100)).interactable = false;
        // A see-through tap area (the start screen's whole-screen target) is no place for a focus.
        var tapArea = ui.Button("TapArea", new Vec2(540, 1200), new Vec2(100, 100));
        tapArea.GetComponent<Image>().color = new Rgba(0, 0, 0, 0);
        // A see-through button with a label of its own ("No thanks") is.
        var skip = ui.Button("Skip", new Vec2(540, 700), new Vec2(200, 80));
        skip.GetComponent<Image>().color = new Rgba(0, 0, 0, 0);
        var label = ui.Rect("Label", Vec2.Zero, new Vec2(200, 80), skip.Transform).SceneObject.AddComponent<Text>();
        label.text = "No thanks";
        ui.E.StepFrames(1);
        // Four widgets can take the focus, so the fifth press shows the wrap back to the first.
        // The two at y = 1500 are told apart by x.
        Assert.Equal(new[] { "TopLeft", "TopRight", "Skip", "Low", "TopLeft" }, TabOrder(ui, 5));
        // The focus is on the first widget, so one step backwards must wrap to the last.
        ui.E.Ui.Focus.Next(backwards: true);
        Assert.Equal("Low", ui.E.Ui.Focus.Focused.SceneObject.Name);
    }

    [Fact]
    public void AWidgetCoveredByAScreenOnTopCannotTakeTheFocusNorBePressed()
    {
        using var ui = new UiKit();
        var under = ui.Button("Under", new Vec2(540, 960), new Vec2(300, 120));
        under.isDefault = true;
        var overlay = ui.E.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.sortingOrder = 10;
        // Larger than the button under it and on a canvas sorted above, so it covers the button
        // completely. As a plain image it takes no focus itself, which leaves only Ok in the
        // order.
        var dim = ui.Image("Dim", new Vec2(540, 960), new Vec2(2000, 3000), overlay.Transform);
        var ok = ui.Button("Ok", new Vec2(540, 500), new Vec2(300, 120), overlay.Transform);
        int clicks = 0;
        under.onClick.AddListener(() => clicks++);
        ui.E.StepFrames(1);
        Assert.Equal(new[] { "Ok", "Ok" }, TabOrder(ui, 2));
        // With nothing focused, Submit turns to the default button. That one is covered here, so
        // it must refuse and report false instead of clicking through the overlay.
        ui.E.Ui.Focus.Clear();
        Assert.False(ui.E.Ui.Focus.Submit(), "a covered main button was pressed");
        Assert.Equal(0, clicks);
        dim.SceneObject.SetActive(false);
        ok.SceneObject.SetActive(false);
        ui.E.StepFrames(1);
        // The same call as before now succeeds, which shows that the cover alone was the reason
        // for the refusal.
        Assert.True(ui.E.Ui.Focus.Submit());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SpacePressesTheFocusedWidgetAndEnterTheMainButtonWhenABoxIsFocused()
    {
        using var ui = new UiKit();
        var box = Box(ui, "Box", new Vec2(540, 1200));
        // Set to a known state, so that one press must turn it on and a second toggle would show
        // as off again.
        box.isOn = false;
        var main = ui.Button("Main", new Vec2(540, 600), new Vec2(300, 120));
        main.isDefault = true;
        var back = ui.Button("Back", new Vec2(900, 1700), new Vec2(100, 100));
        back.isCancel = true;
        int mains = 0, backs = 0;
        main.onClick.AddListener(() => mains++);
        back.onClick.AddListener(() => backs++);
        ui.E.StepFrames(1);
        var focus = ui.E.Ui.Focus;
        Assert.True(focus.Submit());                       // nothing focused: the main button
        Assert.Equal(1, mains);
        focus.Set(box);
        focus.Submit();                                    // Space on a box ticks it
        Assert.True(box.isOn);
        // Enter differs from Space only in what it does on a box: the box keeps its tick and the
        // main button gets its second click.
        focus.Submit(enter: true);                         // Enter on a box: the main button
        Assert.True(box.isOn);
        Assert.Equal(2, mains);
        Assert.True(focus.Cancel());
        Assert.Equal(1, backs);
        back.SceneObject.SetActive(false);
        ui.E.StepFrames(1);
        // A hidden cancel button no longer counts: Cancel reports that nothing was pressed, and
        // HasCancel agrees.
        Assert.False(focus.Cancel());
        Assert.False(focus.HasCancel);
    }

    [Fact]
    public void ArrowsGoToTheNearestWidgetThatWayAndNudgeAFocusedSlider()
    {
        using var ui = new UiKit();
        var a = ui.Button("A", new Vec2(300, 1400), new Vec2(200, 100));
        var b = ui.Button("B", new Vec2(800, 1400), new Vec2(200, 100));
        var c = ui.Button("C", new Vec2(700, 1000), new Vec2(200, 100));
        var sliderImg = ui.Image("Slider", new Vec2(540, 600), new Vec2(600, 80));
        var slider = sliderImg.SceneObject.AddComponent<Slider>();
        slider.value = 0.5f;
        a.isDefault = true;
        ui.E.StepFrames(1);
        var focus = ui.E.Ui.Focus;
        // Run in order, each step starting from the widget the last one reached. The first press
        // only brings in the main button, whatever its direction. Down from B reaches C, 400 lower
        // and 100 to the side, before the slider, which is 800 lower.
        var steps = new (Vec2 dir, string expect)[]
        {
            (new(0, -1), "A"),          // nothing focused: the main button first
            (new(1, 0), "B"),
            (new(0, -1), "C"),          // down from B: C, below it
            (new(0, -1), "Slider"),
            (new(0, -1), "Slider"),     // nothing further down: stays
            (new(0, 1), "C"),
        };
        foreach (var (dir, expect) in steps) { focus.Move(dir); Assert.Equal(expect, focus.Focused?.SceneObject.Name); }
        // The last move left the focus on C, a button, so there is no value to change and the call
        // reports false.
        Assert.False(focus.Nudge(1), "a button is not nudged");
        focus.Set(slider);
        Assert.True(focus.Nudge(1));
        // One nudge is 0.1 of this slider's range, and the argument multiplies it: 0.5 + 0.1 =
        // 0.6, then -3 gives 0.3.
        Assert.Equal(0.6f, slider.value, 3);
        focus.Nudge(-3);
        Assert.Equal(0.3f, slider.value, 3);
    }

    [Fact]
    public void TheRingIsDrawnOnTheFocusedWidgetOnlyWhileTheKeyboardOrAPadWasUsedLast()
    {
        using var ui = new UiKit();
        var b = ui.Button("B", new Vec2(540, 960), new Vec2(300, 120));
        ui.E.StepFrames(1);
        ui.E.Ui.Focus.Set(b);
        // Looks for the focus mark in a freshly built draw list, so it tests what would be drawn
        // and not merely what the focus holds.
        bool Ringed() { var l = ui.E.Ui.BuildDrawList(); for (int i = 0; i < l.Count; i++) if (l[i].Focused) return true; return false; }
        Assert.False(Ringed());                              // the pointer was the last device
        // B is the only widget, so the ring can appear on nothing else, even if Tab also moves the
        // focus.
        ui.E.Input.PressKey(Keys.Tab);
        ui.E.StepFrames(1);
        Assert.True(Ringed());
        // A press in the corner, away from the button: the change of device alone must take the
        // ring off.
        ui.E.Input.PointerDown(0, new Vec2(3, 3));
        ui.E.StepFrames(1);
        Assert.False(Ringed());
    }
}
