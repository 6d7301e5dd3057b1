namespace Timberholm.Host;

/// <summary>Anything with a colour that tweens can fade: text and image widgets, 3-D texts, materials.</summary>
public interface IColorTarget
{
    Rgba Color { get; set; }
}
