namespace Timberholm.Host;

/// <summary>Named assets: settings records, materials, models, clips, sounds and text assets.</summary>
public interface IAssetSource
{
    /// <summary>The asset of type T with this name, or null.</summary>
    T Get<T>(string name) where T : class;
    IEnumerable<T> All<T>() where T : class;
}

/// <summary>A designer text file (for example the localisation table).</summary>
public sealed class TextAsset
{
    public string name;
    public string text;
    public override string ToString() => $"TextAsset({name})";
}
