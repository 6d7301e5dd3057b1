namespace Timberholm.Host;

/// <summary>A sound asset: a WAV or OGG file under the content folder.</summary>
public sealed class AudioClip
{
    public string name;
    /// <summary>Path of the sound file relative to the content folder.</summary>
    public string file;
    public override string ToString() => $"AudioClip({name})";
}

/// <summary>Plays sounds; the window's renderer provides one, headless runs have none (silent).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device came up (everything is then silent).</summary>
    bool Ready { get; }
    float MasterVolume { get; set; }
    /// <summary>Plays a clip once at a volume (0..1), overlapping what already plays.</summary>
    void PlayOneShot(AudioClip clip, string absolutePath, float volume);
}

// Placeholder: audio sources and the global volume are filled in by the audio work.
public sealed class AudioSystem : IDisposable
{
    readonly Engine engine;
    public AudioSystem(Engine engine) { this.engine = engine; }
    public IAudioBackend Backend { get; set; }
    public void Dispose() { Backend?.Dispose(); Backend = null; }
}
