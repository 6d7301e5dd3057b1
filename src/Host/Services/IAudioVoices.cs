namespace Timberholm.Host;

/// <summary>
/// What a backend may add to <see cref="IAudioBackend"/>: voices that can loop, be stopped and be asked whether they
/// still play, and clip lengths. Without it an audio source's own clip plays as a one-shot and "is playing" is judged
/// from the clip's length (read from WAV headers).
/// </summary>
public interface IAudioVoices
{
    /// <summary>Starts a clip; returns a voice id above 0, or 0 when it could not play.</summary>
    int PlayVoice(AudioClip clip, string absolutePath, float volume, float pitch, bool loop);
    void StopVoice(int voice);
    bool IsVoicePlaying(int voice);
    /// <summary>The clip's length in seconds, 0 when unknown.</summary>
    float ClipLength(AudioClip clip, string absolutePath);
}

/// <summary>What a backend with voices may also do: change a playing voice's volume (a volume slider moved while the
/// music plays).</summary>
public interface IAudioVoiceVolume
{
    void SetVoiceVolume(int voice, float volume);
}
