namespace Timberholm.Host;

/// <summary>Plays sounds; the window's renderer provides one, headless runs have none (silent).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device came up (everything is then silent).</summary>
    bool Ready { get; }
    float MasterVolume { get; set; }
    /// <summary>Plays a clip once at a volume (0..1), overlapping what already plays.</summary>
    void PlayOneShot(AudioClip clip, string absolutePath, float volume);
}
