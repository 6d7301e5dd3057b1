namespace Timberholm.Host;

/// <summary>A text widget that reads markup by default (the kit's "rich text" widget).</summary>
public class RichText : Text
{
    public RichText() { supportRichText = true; }
}
