namespace Timberholm.Host;

/// <summary>A sound asset: a WAV or OGG file under the content folder.</summary>
public sealed class AudioClip
{
    public string name;
    /// <summary>Path of the sound file relative to the content folder.</summary>
    public string file;
    public override string ToString() => $"AudioClip({name})";
}
