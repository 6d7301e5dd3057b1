/*
 * Builds one canvas with a fixed set of widgets and hands back the references a test needs to
 * drive and inspect them. Build is the entry point: it composes each control from small helpers
 * that put a rect, an image or a text on a new object, and then wires those parts into the control
 * component. The returned Handles stays live after Build, because the upgrade button's listener
 * writes its click count and its counter text.
 */
using Timberholm.Host;
using HImage = Timberholm.Host.Image;

namespace Timberholm.TestKit;

/// <summary>A heads-up display over the test island: counters, a fill bar, a radial timer, a button, a toggle, a
/// slider, an input field, an on-screen stick and a Chinese text; and a log of the touches the host reports.</summary>
public static class TestUi
{
    public sealed class Handles
    {
        public Button Button;
        public Toggle Toggle;
        public Slider Slider;
        public InputField Field;
        public Joystick Stick;
        public HImage Bar, Radial;
        public Text Counter;
        /// <summary>
        /// Raised by the listener on Button alone, starting from 0, so a test can tell one click
        /// from two without parsing the counter text.
        /// </summary>
        public int Clicks;
    }

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the full size and pos is the offset of the
    /// pivot from that point of the parent. With anchor (0.5, 1), y −110 and height 120, the
    /// centred pivot puts the wood panel 50 to 170 units below the top edge. A missing pivot means
    /// the centre.
    /// </summary>
    static SceneObject Widget(Engine e, string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, Vec2? pivot = null)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = anchor; r.anchoredPosition = pos; r.sizeDelta = size; r.pivot = pivot ?? new Vec2(0.5f, 0.5f);
        return o;
    }

    static HImage Img(SceneObject o, Rgba c) { var i = o.AddComponent<HImage>(); i.color = c; return i; }

    /// <summary>
    /// The anchors span the whole parent, so a sizeDelta of zero makes the text as large as its
    /// parent. raycastTarget is off so that a label does not take the touch meant for the control
    /// beneath it.
    /// </summary>
    static Text Txt(Engine e, string name, Transform parent, string text, float size, Rgba c, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>(); r.anchorMin = Vec2.Zero; r.anchorMax = Vec2.One; r.sizeDelta = Vec2.Zero;
        var t = o.AddComponent<Text>(); t.text = text; t.fontSize = size; t.color = c; t.alignment = align; t.raycastTarget = false;
        return t;
    }

    public static Handles Build(Engine e)
    {
        var h = new Handles();
        var canvasObj = e.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;
        var dark = new Rgba(0.08f, 0.12f, 0.2f, 0.55f);

        var top = Widget(e, "WoodPanel", root, new Vec2(0.5f, 1f), new Vec2(0, -110), new Vec2(520, 120));
        Img(top, dark);
        h.Counter = Txt(e, "WoodCount", top.Transform, "Wood 128", 64, Rgba.White);
        h.Counter.bold = true;

        var bar = Widget(e, "XpBack", root, new Vec2(0.5f, 1f), new Vec2(0, -230), new Vec2(700, 44));
        Img(bar, dark);
        // 690 by 34 centred in 700 by 44 leaves a border of 5 units on each side. The progress is
        // shown by the fill amount, so the rect keeps its full size.
        var fill = Widget(e, "XpFill", bar.Transform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(690, 34));
        h.Bar = Img(fill, Rgba.FromBytes(255, 200, 40)); h.Bar.fillMethod = FillMethod.Horizontal; h.Bar.fillAmount = 0.65f; h.Bar.sprite = null;
        h.Bar.raycastTarget = false;

        var radial = Widget(e, "Timer", root, new Vec2(1f, 1f), new Vec2(-110, -110), new Vec2(130, 130));
        h.Radial = Img(radial, Rgba.FromBytes(120, 230, 120));
        h.Radial.fillMethod = FillMethod.Radial360; h.Radial.fillOrigin = 2; h.Radial.fillAmount = 0.7f;

        var zh = Widget(e, "BoatLine", root, new Vec2(0.5f, 1f), new Vec2(0, -320), new Vec2(900, 80));
        Txt(e, "BoatText", zh.Transform, "乘船前往新的岛屿！", 56, Rgba.White);

        var button = Widget(e, "UpgradeButton", root, new Vec2(0.5f, 0f), new Vec2(0, 300), new Vec2(460, 140));
        var bimg = Img(button, Rgba.FromBytes(70, 190, 90));
        h.Button = button.AddComponent<Button>(); h.Button.targetGraphic = bimg;
        Txt(e, "Label", button.Transform, "UPGRADE", 60, Rgba.White).bold = true;
        // The listener captures h, so clicks show up in the same object that Build returns. The
        // text is computed from the count and not from the old text: the first click gives Wood
        // 129, in line with the starting Wood 128.
        h.Button.onClick.AddListener(() => { h.Clicks++; h.Counter.text = $"Wood {128 + h.Clicks}"; });

        // Has an image and a label like the working button but no listener, and it is not in
        // Handles, so a test has to find it through the scene or touch its place on screen.
        var disabled = Widget(e, "LockedButton", root, new Vec2(0.5f, 0f), new Vec2(0, 130), new Vec2(460, 120));
        var dimg = Img(disabled, Rgba.FromBytes(70, 150, 230));
        var db = disabled.AddComponent<Button>(); db.targetGraphic = dimg; db.interactable = false;
        Txt(e, "Label", disabled.Transform, "Locked", 52, Rgba.White);

        var toggle = Widget(e, "SoundToggle", root, new Vec2(0f, 1f), new Vec2(110, -110), new Vec2(110, 110));
        var timg = Img(toggle, new Rgba(1, 1, 1, 0.9f));
        var mark = Widget(e, "Mark", toggle.Transform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(70, 70));
        var mimg = Img(mark, Rgba.FromBytes(60, 170, 90));
        h.Toggle = toggle.AddComponent<Toggle>(); h.Toggle.targetGraphic = timg; h.Toggle.graphic = mimg;

        var slider = Widget(e, "Volume", root, new Vec2(0.5f, 0f), new Vec2(0, 520), new Vec2(600, 50));
        Img(slider, dark);
        // The helper puts both anchors in one corner, so the area starts with no size; moving
        // anchorMax to the opposite corner stretches it over the slider. The fill and the handle
        // are its children and are placed relative to it.
        var area = Widget(e, "FillArea", slider.Transform, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        area.GetComponent<UiRect>().anchorMax = Vec2.One;
        var sfill = e.CreateObject("Fill", area.Transform);
        var sfr = sfill.AddComponent<UiRect>(); sfr.sizeDelta = Vec2.Zero;
        Img(sfill, Rgba.FromBytes(90, 180, 255)).raycastTarget = false;
        var handle = e.CreateObject("Handle", area.Transform);
        var hr = handle.AddComponent<UiRect>(); hr.sizeDelta = new Vec2(60, 30);
        Img(handle, Rgba.White).raycastTarget = false;
        // The value is set last, when both rects it has to move are already assigned.
        h.Slider = slider.AddComponent<Slider>(); h.Slider.fillRect = sfr; h.Slider.handleRect = hr; h.Slider.value = 0.4f;

        var field = Widget(e, "NameField", root, new Vec2(0.5f, 0f), new Vec2(0, 640), new Vec2(600, 90));
        var fimg = Img(field, new Rgba(1, 1, 1, 0.92f));
        var ftext = Txt(e, "Text", field.Transform, "", 48, Rgba.FromBytes(40, 40, 50), TextAnchor.MiddleLeft);
        // On stretched anchors a negative sizeDelta shrinks the rect: 600 − 40 leaves 560 units.
        // The placeholder gets the same width, so that it and the typed text line up.
        ftext.GetComponent<UiRect>().sizeDelta = new Vec2(-40, 0);
        var ph = Txt(e, "Placeholder", field.Transform, "Your name…", 48, new Rgba(0.4f, 0.4f, 0.45f, 0.8f), TextAnchor.MiddleLeft);
        ph.GetComponent<UiRect>().sizeDelta = new Vec2(-40, 0);
        h.Field = field.AddComponent<InputField>(); h.Field.targetGraphic = fimg; h.Field.textComponent = ftext; h.Field.placeholder = ph;

        var stick = Widget(e, "Stick", root, new Vec2(0f, 0f), new Vec2(190, 800), new Vec2(240, 240));
        Img(stick, new Rgba(1, 1, 1, 0.35f));
        var knob = Widget(e, "Knob", stick.Transform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(110, 110));
        Img(knob, new Rgba(1, 1, 1, 0.9f)).raycastTarget = false;
        // The knob's image takes no touches, so they land on the larger base; the joystick gets
        // the knob only as the part to move.
        h.Stick = stick.AddComponent<Joystick>(); h.Stick.handle = knob.GetComponent<UiRect>();
        return h;
    }
}
