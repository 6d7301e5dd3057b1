/*
 * Checks how touches reach widgets and what the interface hands over for drawing. Each test builds
 * a canvas through UiKit, sends pointer input in canvas units converted by Px, steps the engine so
 * the input is handled, and then reads the selection, the click counts or the draw list. Hit
 * testing and drawing share one order, by canvas sorting order and then by place in the hierarchy,
 * so the tests use each to confirm the other.
 */
namespace Timberholm.Host.Tests;

public class UiInteractionTests
{
    /// <summary>A game component that notes what the UI had selected when it first saw each touch begin.</summary>
    sealed class TouchProbe : Component
    {
        public readonly List<string> SeenAtBegin = new();
        /// <summary>
        /// Runs within the same step that handles the touch, so it records the selection as a game
        /// script would find it. If the interface updated its selection later than this, the list
        /// would hold the previous tap's result.
        /// </summary>
        protected internal override void OnUpdate()
        {
            for (int i = 0; i < Engine.Input.TouchCount; i++)
                if (Engine.Input.GetTouch(i).Phase == TouchPhase.Began)
                    SeenAtBegin.Add(Engine.Ui.SelectedObject?.Name ?? "none");
        }
    }

    [Fact]
    public void DownOnAButtonSelectsItAndDownElsewhereClearsItBeforeGameComponentsSeeTheTouch()
    {
        using var kit = new UiKit();
        var button = kit.Button("Play", new Vec2(200, 200), new Vec2(100, 100));
        kit.Image("Panel", new Vec2(600, 600), new Vec2(200, 200));
        var probe = kit.E.CreateObject("Probe").AddComponent<TouchProbe>();

        kit.Tap(kit.Px(200, 200));
        Assert.Same(button.SceneObject, kit.E.Ui.SelectedObject);     // stays selected after the finger lifts
        kit.Tap(kit.Px(600, 600));                                   // a widget, but not a selectable
        kit.Tap(kit.Px(200, 200));
        kit.Tap(kit.Px(900, 1500));                                  // no widget at all
        // One entry for each tap. The second and fourth show that the old selection is already
        // gone when the touch begins, whether it lands on a plain image or on nothing.
        Assert.Equal(new[] { "Play", "none", "Play", "none" }, probe.SeenAtBegin);
        Assert.True(kit.E.Ui.IsPointerOverUi(kit.Px(200, 200)));
        Assert.False(kit.E.Ui.IsPointerOverUi(kit.Px(900, 1500)));
    }

    [Theory]
    [InlineData(false, false, 1)]   // lift over the button
    [InlineData(true, false, 0)]    // dragged off and lifted outside
    [InlineData(true, true, 1)]     // dragged off and back
    public void ButtonClicksOnReleaseOverItself(bool dragOut, bool comeBack, int clicks)
    {
        // The button covers x from 200 to 400, so 700 is outside and 320 inside. What counts is
        // where the finger lifts, not whether it stayed on the button all the time.
        using var kit = new UiKit();
        var button = kit.Button("B", new Vec2(300, 300), new Vec2(200, 100));
        int n = 0;
        button.onClick.AddListener(() => n++);
        kit.E.Input.PointerDown(0, kit.Px(300, 300));
        kit.E.StepFrames(1);
        Assert.True(button.IsPressed);
        Assert.Equal(0, n);
        if (dragOut)
        {
            kit.E.Input.PointerMove(0, kit.Px(700, 300));
            kit.E.StepFrames(1);
            // Leaving the button ends the pressed look but not the hold, and the kept hold is what
            // lets a returning finger still click.
            Assert.False(button.IsPressed);
            Assert.True(button.IsHeld);
        }
        if (comeBack) { kit.E.Input.PointerMove(0, kit.Px(320, 310)); kit.E.StepFrames(1); }
        kit.E.Input.PointerUp(0);
        kit.E.StepFrames(1);
        Assert.Equal(clicks, n);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void ListenersCanBeRemovedAndCancelDoesNotClick()
    {
        using var kit = new UiKit();
        var button = kit.Button("B", new Vec2(300, 300), new Vec2(200, 100));
        int n = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match.
        Action a = () => n++;
        button.onClick.AddListener(a);
        button.onClick.AddListener(() => n += 10);
        button.onClick.RemoveListener(a);
        kit.Tap(kit.Px(300, 300));
        // 10 and not 11: the removed listener added nothing, and the other one stayed.
        Assert.Equal(10, n);
        button.onClick.RemoveAllListeners();
        kit.Tap(kit.Px(300, 300));
        Assert.Equal(10, n);

        button.onClick.AddListener(a);
        kit.E.Input.PointerDown(0, kit.Px(300, 300));
        kit.E.StepFrames(1);
        // A cancelled touch ends the hold without a click, even though the finger was still over
        // the button; a click would make n 11.
        kit.E.Input.PointerCancel(0);
        kit.E.StepFrames(2);
        Assert.Equal(10, n);
    }

    [Fact]
    public void TopmostWidgetTakesTheTouch()
    {
        using var kit = new UiKit();
        var under = kit.Button("Under", new Vec2(300, 300), new Vec2(200, 200));
        // Under covers x from 200 to 400, Over 250 to 450 and Popup 150 to 250. A tap at 360
        // therefore chooses between Under and Over, and one at 220 between Under and Popup.
        var over = kit.Button("Over", new Vec2(350, 300), new Vec2(200, 200));     // later sibling: on top
        var label = kit.E.CreateObject("Label", over.Transform).AddComponent<Text>(); // child text: the hit goes to its button
        var high = kit.E.CreateObject("HighCanvas").AddComponent<Canvas>();
        high.sortingOrder = 5;
        var popup = kit.Button("Popup", new Vec2(200, 300), new Vec2(100, 100), high.Transform);
        var order = new List<string>();
        kit.Canvas.sortingOrder = 6;     // now the first canvas is above the popup canvas
        kit.Tap(kit.Px(360, 300));
        Assert.Same(over.SceneObject, kit.E.Ui.SelectedObject);
        kit.Tap(kit.Px(220, 300));
        Assert.Same(under.SceneObject, kit.E.Ui.SelectedObject);   // the popup is below the other canvas now
        kit.Canvas.sortingOrder = 0;
        kit.Tap(kit.Px(220, 300));
        Assert.Same(popup.SceneObject, kit.E.Ui.SelectedObject);
        var list = kit.E.Ui.BuildDrawList();
        // The list runs from back to front: the lower canvas first, siblings in order, a child
        // after its parent, and the higher canvas last.
        for (int i = 0; i < list.Count; i++) order.Add(list[i].Graphic.Name);
        Assert.Equal(new[] { "Under", "Over", "Label", "Popup" }, order);
        // Raycast returns the graphic that was hit, the label itself; finding the button above it
        // is a separate step of the touch handling.
        Assert.Same(label, kit.E.Ui.Raycast(kit.Px(400, 300)));
    }

    [Fact]
    public void InactiveAndNonTargetWidgetsAreNotHit()
    {
        using var kit = new UiKit();
        var button = kit.Button("B", new Vec2(300, 300), new Vec2(200, 200));
        var cover = kit.Image("Cover", new Vec2(300, 300), new Vec2(200, 200));
        // The cover lies over the whole button and is still drawn, but a touch has to pass through
        // it.
        cover.raycastTarget = false;
        kit.Tap(kit.Px(300, 300));
        Assert.Same(button.SceneObject, kit.E.Ui.SelectedObject);
        button.SceneObject.SetActive(false);
        kit.Tap(kit.Px(300, 300));
        // The button was selected a moment ago; a tap that finds nothing must clear that.
        Assert.Null(kit.E.Ui.SelectedObject);
    }

    [Fact]
    public void GroupsMultiplyAlphaLetTouchesThroughAndMakeWidgetsInert()
    {
        using var kit = new UiKit();
        var button = kit.Button("B", new Vec2(300, 300), new Vec2(200, 200));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var panelRoot = kit.Rect("PanelRoot", new Vec2(300, 300), new Vec2(400, 400));
        var outer = panelRoot.SceneObject.AddComponent<UiGroup>();
        outer.alpha = 0.5f;
        var panel = kit.Image("Panel", Vec2.Zero, new Vec2(400, 400), panelRoot.Transform);
        panel.Rect.anchorMin = panel.Rect.anchorMax = new Vec2(0.5f, 0.5f);
        var inner = panel.SceneObject.AddComponent<UiGroup>();
        inner.alpha = 0.5f;
        panel.color = new Rgba(1, 1, 1, 0.8f);

        var list = kit.E.Ui.BuildDrawList();
        // Nested groups multiply: 0.8 × 0.5 × 0.5 = 0.2. Index 1 is the panel, because its root
        // has no graphic and takes no place in the list.
        Assert.InRange(list[1].Color.a, 0.199f, 0.201f);

        kit.Tap(kit.Px(300, 300));
        Assert.Equal(0, clicks);                  // the panel covers the button
        // Set on the outer group only, yet it must also open the panel, which carries a group of
        // its own.
        outer.blocksRaycasts = false;
        kit.Tap(kit.Px(300, 300));
        Assert.Equal(1, clicks);                  // touches pass through the panel's subtree

        var group = button.SceneObject.AddComponent<UiGroup>();
        group.interactable = false;
        kit.Tap(kit.Px(300, 300));
        Assert.Equal(1, clicks);
        // The previous tap had selected the button, so a touch on an inert widget also clears the
        // selection.
        Assert.Null(kit.E.Ui.SelectedObject);
        list = kit.E.Ui.BuildDrawList();
        Assert.Equal(UiVisualState.Disabled, list[0].State);
        Assert.Equal(button.disabledColor, list[0].Color);
    }

    [Fact]
    public void DrawItemsCarryPixelsPressedTintFontSizeAndFill()
    {
        // At this screen size one canvas unit is half a pixel, so unit and pixel values cannot be
        // mistaken for each other.
        using var kit = new UiKit(540, 960);
        var button = kit.Button("B", new Vec2(300, 300), new Vec2(200, 100));
        var text = kit.Rect("T", new Vec2(300, 600), new Vec2(400, 100)).SceneObject.AddComponent<Text>();
        text.fontSize = 60;
        text.Transform.LocalScale = new Vec3(1, 2, 1);
        var ring = kit.Image("Ring", new Vec2(100, 100), new Vec2(50, 50));
        ring.fillMethod = FillMethod.Radial360;
        // Beyond the full ring on purpose: the draw item must carry 1.
        ring.fillAmount = 1.4f;
        // The finger is not lifted, since the pressed state lasts only while it is down.
        kit.E.Input.PointerDown(0, kit.Px(300, 300));
        kit.E.StepFrames(1);
        var list = kit.E.Ui.BuildDrawList();
        // Centre and size are halved from units to pixels: (300, 300) becomes (150, 150) and 200 ×
        // 100 becomes 100 × 50.
        Assert.Equal((UiVisualState.Pressed, button.pressedColor, new Vec2(150, 150), new Vec2(100, 50)),
                     (list[0].State, list[0].Color, list[0].Center, list[0].Size));
        Assert.Equal(60f, list[1].FontSizePixels, 3);    // 60 units × 0.5 px × 2
        Assert.Equal(1f, list[2].Fill);
    }
}
