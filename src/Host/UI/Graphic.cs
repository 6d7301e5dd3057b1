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
