namespace Timberholm.Host;

/// <summary>
/// Plays sounds on an object: one-shot effects at a volume (overlapping), and its own <see cref="clip"/> with
/// <see cref="Play"/> / <see cref="Stop"/> / <see cref="IsPlaying"/>. Volumes are scaled by the global volume.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The source's own clip (for <see cref="Play"/>).</summary>
    public AudioClip clip;
    /// <summary>Volume 0..1 of everything this source plays.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>The own clip plays round and round (needs a backend with voices to be heard looping).</summary>
    public bool loop;
    /// <summary>Plays the own clip when the component starts.</summary>
    public bool playOnStart;
    /// <summary>A muted source records its plays at volume 0.</summary>
    public bool mute;

    int voice;
    bool playing;
    float playStarted, playLength;

    /// <summary>Plays a clip once at <see cref="volume"/> × <paramref name="volumeScale"/>, overlapping what already plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale, 1f);

    /// <summary>A one-shot at a pitch relative to the source's own (1: unchanged), for effects that vary as they repeat.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale, float pitchScale)
    {
        if (oneShot == null) return;
        Engine.Audio.Play(oneShot, mute ? 0f : volume * volumeScale, pitch * pitchScale, SceneObject.Path, asVoice: false);
    }

    /// <summary>Plays the own clip from the start (stopping it first if it plays).</summary>
    public void Play()
    {
        if (clip == null) return;
        Stop();
        var audio = Engine.Audio;
        voice = audio.Play(clip, mute ? 0f : volume, pitch, SceneObject.Path, asVoice: true, loop);
        playing = true;
        playStarted = audio.RealNow;
        float len = audio.ClipLength(clip);
        playLength = len > 0 && pitch > 0 ? len / pitch : 0f;
    }

    /// <summary>Changes <see cref="volume"/>, for what plays from now on and for its own clip playing now.</summary>
    public void SetVolume(float value)
    {
        volume = MathX.Clamp01(value);
        if (voice > 0) Engine.Audio.SetVoiceVolume(voice, mute ? 0f : volume);
    }

    public void Stop()
    {
        if (voice > 0) Engine.Audio.StopVoice(voice);
        voice = 0;
        playing = false;
    }

    /// <summary>
    /// The own clip is playing: while its voice plays when the backend has voices; otherwise until its length has passed
    /// in real time (always, for a looping clip, until stopped; a clip of unknown length counts as playing for the frame it started in).
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            var audio = Engine.Audio;
            var voiceState = audio.IsVoicePlaying(voice);
            if (voiceState.HasValue) return playing = voiceState.Value;
            if (loop) return true;
            if (audio.RealNow - playStarted < playLength - 1e-6f) return true;
            if (playLength <= 0f && audio.RealNow == playStarted) return true;
            return playing = false;
        }
    }

    protected internal override void OnStart() { if (playOnStart) Play(); }
    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
