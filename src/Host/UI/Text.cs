namespace Timberholm.Host;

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
