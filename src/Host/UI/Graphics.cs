namespace Timberholm.Host;

/// <summary>Base of the widgets that draw something (text, image). It fills its object's rect.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Rgba color = Rgba.White;
    /// <summary>Whether touches hit this widget (and stop there).</summary>
    public bool raycastTarget = true;

    public Rgba Color { get => color; set => color = value; }

    /// <summary>The selectable whose state colours tint this graphic (set by the selectable).</summary>
    internal Selectable tintedBy;
    /// <summary>Hidden by its owning widget (a toggle's check mark when off, an input field's placeholder when not empty).</summary>
    internal bool hiddenByOwner;

    /// <summary>Whether a widget this graphic belongs to keeps it hidden now.</summary>
    public bool IsHiddenByOwner => hiddenByOwner;

    public UiRect Rect => GetComponent<UiRect>();
    /// <summary>The current layout of this graphic's object.</summary>
    public UiLayout Layout => UiLayout.Of(SceneObject);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A text widget. <see cref="fontSize"/> is in canvas units; line breaks in <see cref="text"/> are kept.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>The font (a file under fonts/ of the content); none uses the game's default font.</summary>
    public FontAsset font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public bool bold;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrink the text (down to <see cref="minFontSize"/>) until it fits its rect.</summary>
    public bool bestFit;
    public float minFontSize = 10f;
    /// <summary>Width of a dark outline around the letters in canvas units (0: none).</summary>
    public float outline;
    public Rgba outlineColor = new(0, 0, 0, 0.6f);
    /// <summary>Read markup in the text: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt;…&lt;/color&gt;, &lt;size=N&gt;…&lt;/size&gt; (N in canvas units).</summary>
    public bool supportRichText;

    public override string ToString() => $"{GetType().Name}({SceneObject?.Path}: \"{text}\")";
}

/// <summary>A text widget that reads markup by default (the kit's "rich text" widget).</summary>
public class RichText : Text
{
    public RichText() { supportRichText = true; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An image widget: a picture (or a plain rectangle without one) tinted by <see cref="Graphic.color"/>,
/// optionally cut down to a fill amount.</summary>
public class Image : Graphic
{
    /// <summary>The picture (a file under pictures/ of the content, named by its file name); none draws a plain rectangle.</summary>
    public Picture sprite;
    /// <summary>How <see cref="fillAmount"/> cuts the picture; None draws it whole.</summary>
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Part shown, 0..1 (values outside are clamped when drawn).</summary>
    public float fillAmount = 1f;
    /// <summary>Where the fill starts: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    /// <summary>Radial fills turn clockwise from the origin.</summary>
    public bool fillClockwise = true;
    /// <summary>Keep the picture's aspect inside the rect.</summary>
    public bool preserveAspect;
    /// <summary>Draw the picture as nine slices by <see cref="border"/> (corners kept, edges and middle stretched).</summary>
    public bool sliced;
    /// <summary>Nine-slice borders in picture pixels (left, bottom, right, top), drawn at one canvas unit per picture pixel.</summary>
    public System.Numerics.Vector4 border;
    /// <summary>Rounded corners of a plain (picture-less) image, in canvas units (at most half its shorter side);
    /// 0 gives the standard 22 units. A plain image covering the whole screen (a fade) is drawn square.</summary>
    public float cornerRadius;

    /// <summary>The fill as it is drawn: 1 without a fill method, else the amount clamped to 0..1.</summary>
    public float EffectiveFill => fillMethod == FillMethod.None ? 1f : MathX.Clamp01(fillAmount);

    public override string ToString() => $"Image({SceneObject?.Path}: {sprite?.name})";
}
