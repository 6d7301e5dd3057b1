namespace Timberholm.Host;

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
