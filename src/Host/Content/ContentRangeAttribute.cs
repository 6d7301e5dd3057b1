namespace Timberholm.Host;

/// <summary>
/// The values content may give a number field: a count that sizes memory (a pool, a grid) gets a limit here, so a
/// slip of the keyboard is a content error naming the field instead of a start that runs out of memory.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute : Attribute
{
    public double Min { get; }
    public double Max { get; }
    public ContentRangeAttribute(double min, double max) { Min = min; Max = max; }
}
