namespace Timberholm.Host;

/// <summary>
/// A colour picker: touching or dragging inside its rect picks a colour from a palette laid over the rect —
/// hue from left to right, white at the top fading to the pure hue at mid-height, then to black at the bottom
/// (<see cref="ColorAt"/>). The alpha of the current colour is kept. <see cref="marker"/> sits on the picked spot.
/// The renderer draws the palette in place of the picture of the image on the picker's object.
/// </summary>
public class ColorPicker : Selectable
{
    /// <summary>The current colour.</summary>
    public Rgba color = Rgba.White;
    /// <summary>Optional marker placed on the picked spot (a child of the picker).</summary>
    public UiRect marker;
    public UiEvent<Rgba> onColorChanged = new();

    public ColorPicker() { pressedColor = Rgba.White; }

    /// <summary>The current colour; setting it raises <see cref="onColorChanged"/>.</summary>
    public Rgba Color { get => color; set => Set(value, true); }

    /// <summary>Assigns a colour without raising the event (opening the picker on an existing colour).</summary>
    public void AssignColor(Rgba value) => Set(value, false);

    void Set(Rgba value, bool notify)
    {
        if (value == color) return;
        color = value;
        PlaceMarker();
        if (notify) onColorChanged.Invoke(value, Log);
    }

    /// <summary>The palette colour at (u, v), both 0..1 from the lower left of the rect.</summary>
    public static Rgba ColorAt(float u, float v)
    {
        u = MathX.Clamp01(u); v = MathX.Clamp01(v);
        float s = v > 0.5f ? (1f - v) * 2f : 1f;
        float val = v > 0.5f ? 1f : v * 2f;
        return FromHsv(u, s, val);
    }

    /// <summary>Where a colour lies on the palette (its hue, and its whiteness or darkness).</summary>
    public static Vec2 PlaceOf(Rgba c)
    {
        ToHsv(c, out float h, out float s, out float v);
        // A colour that is neither fully saturated nor fully bright lies between: take the nearer band.
        float y = v >= 0.999f ? 1f - s * 0.5f : v * 0.5f;
        return new Vec2(h, y);
    }

    public static Rgba FromHsv(float h, float s, float v, float a = 1f)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int i = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Rgba(v, t, p, a),
            1 => new Rgba(q, v, p, a),
            2 => new Rgba(p, v, t, a),
            3 => new Rgba(p, q, v, a),
            4 => new Rgba(t, p, v, a),
            _ => new Rgba(v, p, q, a),
        };
    }

    public static void ToHsv(Rgba c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        if (h < 0) h += 1f;
    }

    protected internal override void OnCreate()
    {
        ValidateBindings(onColorChanged.bindings, "onColorChanged", typeof(Rgba));
        PlaceMarker();
    }

    protected internal override void OnPointerDown(in UiPointer pointer) => Pick(pointer.Position);
    protected internal override void OnDrag(in UiPointer pointer) => Pick(pointer.Position);

    void Pick(Vec2 pixels)
    {
        if (!IsInteractable) return;
        var layout = UiLayout.Of(SceneObject);
        if (!layout.CanvasToLocal(Engine.Ui.ScreenToCanvas(pixels), out var local)) return;
        var uv = (local - layout.Min) / new Vec2(MathF.Max(layout.Size.X, 1e-4f), MathF.Max(layout.Size.Y, 1e-4f));
        var c = ColorAt(uv.X, uv.Y);
        c.a = color.a;
        Color = c;
        if (marker != null) SetMarker(uv);
    }

    void PlaceMarker() { if (marker != null && SceneObject != null) SetMarker(PlaceOf(color)); }

    void SetMarker(Vec2 uv)
    {
        marker.anchorMin = marker.anchorMax = new Vec2(MathX.Clamp01(uv.X), MathX.Clamp01(uv.Y));
        marker.anchoredPosition = Vec2.Zero;
    }
}
