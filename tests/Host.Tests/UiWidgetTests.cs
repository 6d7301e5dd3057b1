/*
 * Drives the interactive widgets on a headless engine and checks their values, events and looks.
 * Input goes in as pointer events or taps at canvas points that kit.Px turns into pixels, and
 * frames are then stepped so that the engine handles it before the asserts. Expected lists hold
 * whole event histories, so an extra or missing notification fails a test as surely as a wrong
 * value. Canvas coordinates refer to the kit's default canvas of 1080 × 1920 units.
 */
namespace Timberholm.Host.Tests;

public class UiWidgetTests
{
    /// <summary>As the game derives its fixed stick: nothing added.</summary>
    sealed class FixedStick : Joystick { }

    [Fact]
    public void StickGivesAxisValuesWithinItsRingAndSnapsBack()
    {
        using var kit = new UiKit();
        var bg = kit.Rect("Stick", new Vec2(400, 400), new Vec2(200, 200));
        bg.SceneObject.AddComponent<Image>();
        var knob = kit.Rect("Knob", Vec2.Zero, new Vec2(60, 60), bg.Transform, anchor: new Vec2(0.5f, 0.5f));
        var stick = bg.SceneObject.AddComponent<FixedStick>();
        stick.handle = knob;
        Joystick j = stick;

        // Pressing the exact centre selects the stick but gives no deflection.
        kit.E.Input.PointerDown(0, kit.Px(400, 400));
        kit.E.StepFrames(1);
        Assert.Same(stick.SceneObject, kit.E.Ui.SelectedObject);
        Assert.Equal(Vec2.Zero, j.Direction);

        // The ring is 200 wide, so its radius is 100 and an offset of 50 reads as 0.5.
        kit.E.Input.PointerMove(0, kit.Px(450, 400));      // half way to the rim
        kit.E.StepFrames(1);
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);

        // The offset (300, 300) is about 424 long. Scaled back to the rim it is (70.7, 70.7),
        // which is √0.5 on both axes.
        kit.E.Input.PointerMove(0, kit.Px(700, 700));      // far outside, diagonally: clamped to length 1
        kit.E.StepFrames(1);
        Assert.Equal(MathF.Sqrt(0.5f), j.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), j.Vertical, 3);
        Assert.Equal(100f, knob.anchoredPosition.Length(), 2);   // on the rim

        kit.E.Input.PointerUp(0);
        kit.E.StepFrames(1);
        Assert.Equal(Vec2.Zero, j.Direction);
        Assert.Equal(Vec2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void ToggleFlipsOnClickAndHidesItsMarkWhenOff()
    {
        using var kit = new UiKit();
        var img = kit.Image("Sound", new Vec2(300, 300), new Vec2(100, 100));
        var mark = kit.Image("Mark", new Vec2(0, 0), new Vec2(50, 50), img.Transform);
        mark.raycastTarget = false;
        var toggle = img.SceneObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        // A new toggle starts on, so the first tap turns it off and the second turns it on again.
        kit.Tap(kit.Px(300, 300));
        Assert.False(toggle.IsOn);
        // Entry 0 of the draw list is the toggle's own image and entry 1 the mark. The mark stays
        // in the list when it is off, flagged as hidden.
        Assert.True(kit.E.Ui.BuildDrawList()[1].Hidden);
        kit.Tap(kit.Px(300, 300));
        // Turns the toggle off without an event, so the history below still ends with the true of
        // the second tap.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true }, changes);
        toggle.isOn = true;                       // written directly: the look still follows
        Assert.False(kit.E.Ui.BuildDrawList()[1].Hidden);
    }

    [Fact]
    public void SliderFollowsTheFingerInWholeNumbers()
    {
        using var kit = new UiKit();
        var area = kit.Rect("Volume", new Vec2(500, 500), new Vec2(400, 40));
        area.SceneObject.AddComponent<Image>();
        var slider = area.SceneObject.AddComponent<Slider>();
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var fill = kit.Rect("Fill", Vec2.Zero, Vec2.Zero, area.Transform);
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The track runs from x = 300 to 700. A press at 26% stands for 2.6, which rounds to 3.
        kit.E.Input.PointerDown(0, kit.Px(300 + 400 * 0.26f, 500));
        kit.E.StepFrames(1);
        kit.E.Input.PointerMove(0, kit.Px(900, 500));      // past the end: clamped
        kit.E.StepFrames(1);
        kit.E.Input.PointerUp(0);
        kit.E.StepFrames(1);
        // Two events for press, move and release: letting go does not report the value again.
        Assert.Equal(new[] { 3f, 10f }, values);
        slider.SetValueWithoutNotify(5);
        // The fill is read only after a draw list has been built, as value changes reach its
        // anchors by then: 5 of 10 puts the right anchor at 0.5.
        kit.E.Ui.BuildDrawList();
        Assert.Equal(0.5f, fill.anchorMax.X, 3);
    }

    [Fact]
    public void InputFieldTakesKeysWhileFocusedAndEndsTheEditOnATouchElsewhere()
    {
        using var kit = new UiKit();
        var box = kit.Image("Name", new Vec2(300, 300), new Vec2(300, 80));
        var label = kit.E.CreateObject("Label", box.Transform).AddComponent<Text>();
        var hint = kit.E.CreateObject("Hint", box.Transform).AddComponent<Text>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Text sent to an unfocused field is dropped; otherwise it would show up in the text
        // compared below.
        field.InsertText("ignored");                // not focused yet
        kit.Tap(kit.Px(300, 300));
        Assert.Same(field, kit.E.Ui.FocusedInputField);
        field.InsertText("abc");
        // From the end of "abc" the caret moves between 'b' and 'c', so Backspace leaves "ac" with
        // the caret at 1. With a limit of 5 there is room for "XYZ", which moves the caret to 4.
        field.MoveCaretLeft();
        field.Backspace();                          // removes 'b'
        field.InsertText("XYZW");                   // only 3 fit
        Assert.Equal(("aXYZc", 4), (field.Text, field.CaretPosition));
        field.MoveCaretHome();
        field.DeleteForward();
        Assert.Equal("XYZc", label.text);
        Assert.True(hint.IsHiddenByOwner);

        // A point outside the box: focus goes and the edit ends once, with the final text.
        kit.Tap(kit.Px(900, 1500));
        Assert.Null(kit.E.Ui.FocusedInputField);
        Assert.Equal(new[] { "XYZc" }, ended);

        kit.Tap(kit.Px(300, 300));
        // Submitting an unchanged text still reports the end of the edit, hence the second "XYZc",
        // and also clears the selection.
        field.Submit();                             // enter
        Assert.Equal(new[] { "XYZc", "XYZc" }, ended);
        Assert.Null(kit.E.Ui.SelectedObject);
    }

    /// <summary>A component with operations that designers bind to buttons.</summary>
    sealed class Operations : Component
    {
        /// <summary>
        /// Calls are logged as text in the order they arrive, so one comparison covers order,
        /// arguments and conversion.
        /// </summary>
        public readonly List<string> Calls = new();
        public void PlaySound(string name) => Calls.Add("sound " + name);
        public void Grant(int amount) => Calls.Add("grant " + amount);
        public void Reset() => Calls.Add("reset");
        public void SetFlag(bool on) => Calls.Add("flag " + on);
    }

    [Fact]
    public void DesignerBindingsCallOperationsByNameWithTheirArguments()
    {
        using var kit = new UiKit();
        var ops = kit.E.CreateObject("Ops").AddComponent<Operations>();
        var panel = kit.E.CreateObject("Panel");
        // The bindings are added between BeginBuild and FinishBuild, so they are in place when the
        // button is completed.
        var built = kit.E.BeginBuild("Button", kit.Canvas.Transform);
        var r = built.AddComponent<UiRect>(); r.anchorMin = r.anchorMax = Vec2.Zero; r.anchoredPosition = new Vec2(300, 300);
        built.AddComponent<Image>();
        var button = built.AddComponent<Button>();
        button.onClick.bindings.Add(new UiBinding { target = ops, method = "PlaySound", argument = "Click" });
        // Arguments are kept as text and converted to the parameter's type: "3" arrives as the int
        // 3.
        button.onClick.bindings.Add(new UiBinding { target = ops, method = "Grant", argument = "3" });
        button.onClick.bindings.Add(new UiBinding { target = ops, method = "Reset" });
        button.onClick.bindings.Add(new UiBinding { targetObject = panel, method = "SetActive", argument = "false" });
        kit.E.FinishBuild(built);
        var toggle = kit.Image("T", new Vec2(600, 600), new Vec2(100, 100)).SceneObject.AddComponent<Toggle>();
        // With no argument given, the binding passes on the event's own value. The toggle starts
        // on, so its first tap sends false.
        toggle.onValueChanged.bindings.Add(new UiBinding { target = ops, method = "SetFlag" });   // gets the new value

        kit.Tap(kit.Px(300, 300));
        kit.Tap(kit.Px(600, 600));
        Assert.Equal(new[] { "sound Click", "grant 3", "reset", "flag False" }, ops.Calls);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, kit.E.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Missing", null, "has no method 'Missing'")]
    [InlineData("Grant", "lots", "'lots' is not a Int32")]
    public void BadBindingsAreReportedWhenTheButtonIsCreated(string method, string argument, string message)
    {
        using var kit = new UiKit();
        var ops = kit.E.CreateObject("Ops").AddComponent<Operations>();
        var o = kit.E.BeginBuild("Bad", kit.Canvas.Transform);
        o.AddComponent<Button>().onClick.bindings.Add(new UiBinding { target = ops, method = method, argument = argument });
        // No tap follows: finishing the build alone must log the error, and the last log line must
        // carry the object's path.
        kit.E.FinishBuild(o);
        Assert.True(kit.E.Log.Contains(message, LogLevel.Error), string.Join("\n", kit.E.Log.Lines));
        Assert.Contains("Canvas/Bad", kit.E.Log.Lines[^1].Text);
    }

    [Fact]
    public void ScriptTapsAWidgetByNameThroughTheTouchPath()
    {
        using var kit = new UiKit();
        var hidden = kit.Button("Play", new Vec2(100, 100), new Vec2(100, 100));
        // Both buttons share a name and the inactive one was created first, so a lookup that
        // ignored the active state would hit the wrong one.
        hidden.SceneObject.SetActive(false);                               // not the first active one
        var play = kit.Button("Play", new Vec2(700, 1200), new Vec2(100, 100));
        int clicks = 0, hiddenClicks = 0;
        play.onClick.AddListener(() => clicks++);
        hidden.onClick.AddListener(() => hiddenClicks++);
        kit.E.Input.AddSource(new TouchScriptSource(kit.E, TouchScript.Parse("0.1 tap @Play\n0.2 tap @Nothing", "taps.txt")));
        kit.E.StepFrames(20);
        Assert.Equal((1, 0), (clicks, hiddenClicks));
        Assert.True(kit.E.Log.Contains("taps.txt:2: no active widget named 'Nothing'", LogLevel.Error));
    }
}
