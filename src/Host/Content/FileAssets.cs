namespace Timberholm.Host;

/// <summary>A picture file (PNG or JPEG) under <c>pictures/</c> of the content folder; referenced by its name.</summary>
public sealed class Picture
{
    public string name;
    /// <summary>Path of the picture relative to the content folder (forward slashes).</summary>
    public string file;
    public override string ToString() => $"Picture({name})";
}

/// <summary>A font file (TTF or OTF) under <c>fonts/</c> of the content folder; referenced by its name.</summary>
public sealed class FontAsset
{
    public string name;
    /// <summary>Path of the font relative to the content folder (forward slashes).</summary>
    public string file;
    public override string ToString() => $"FontAsset({name})";
}
