namespace Timberholm.Host;

/// <summary>
/// The engine's sound: a global volume (0..1), the backend a window provides (none: silent), and a record of the last
/// <see cref="RecordLimit"/> plays, so that headless runs and tests can check which sounds a game action played.
/// Plays are recorded whether or not a backend is present and whatever the global volume.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine engine;
    readonly List<AudioPlay> recent = new();
    readonly Dictionary<AudioClip, float> lengths = new();
    IAudioBackend backend;
    float volume = 1f;

    public AudioSystem(Engine engine) { this.engine = engine; }

    /// <summary>The sound output; setting it hands it the global volume.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set { backend = value; if (backend != null) TrySetMaster(); }
    }

    /// <summary>The global volume, 0 (mute) to 1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value); if (backend != null) TrySetMaster(); }
    }

    /// <summary>Folder that clip files are relative to; when not set, the content the engine's assets come from.</summary>
    public string ContentFolder { get; set; }

    /// <summary>How many plays are kept.</summary>
    public int RecordLimit { get; set; } = 64;
    /// <summary>The last plays, oldest first.</summary>
    public IReadOnlyList<AudioPlay> RecentPlays => recent;
    /// <summary>Every play since start-up (or the last <see cref="ClearRecord"/>).</summary>
    public int TotalPlays { get; private set; }
    public bool HasPlays => recent.Count > 0;
    public AudioPlay LastPlay => recent.Count > 0 ? recent[^1] : default;

    /// <summary>How many of the recent plays used a clip of this name.</summary>
    public int CountPlays(string clipName)
    {
        int n = 0;
        for (int i = 0; i < recent.Count; i++) if (recent[i].ClipName == clipName) n++;
        return n;
    }

    public void ClearRecord() { recent.Clear(); TotalPlays = 0; }

    /// <summary>Plays a clip once at a volume, without an audio source.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => Play(clip, volume, 1f, "", false);

    /// <summary>The clip's length in seconds as far as it is known (0 when not).</summary>
    public float ClipLength(AudioClip clip)
    {
        if (clip == null) return 0f;
        if (lengths.TryGetValue(clip, out var len)) return len;
        len = 0f;
        string path = PathOf(clip);
        if (backend is IAudioVoices voices && backend.Ready)
        {
            try { len = voices.ClipLength(clip, path); } catch (Exception e) { engine.Log.Warning($"Audio: cannot read the length of {clip.name}: {e.Message}"); }
        }
        if (len <= 0f && path != null) len = WavLength(path);
        lengths[clip] = len;
        return len;
    }

    /// <summary>Records a play and hands it to the backend; returns the voice id when a voice was started.</summary>
    internal int Play(AudioClip clip, float requestedVolume, float pitch, string source, bool asVoice, bool loop = false)
    {
        if (clip == null) return 0;
        requestedVolume = MathX.Clamp01(requestedVolume);
        float heard = requestedVolume * volume;
        if (!(pitch > 0f) || float.IsInfinity(pitch)) pitch = 1f;
        Record(new AudioPlay(clip.name ?? "", heard, requestedVolume, source ?? "", engine.Time.FrameCount, pitch));
        if (backend == null || !backend.Ready) return 0;
        string path = PathOf(clip);
        if (path == null) return 0;
        try
        {
            if (asVoice && backend is IAudioVoices voices) return voices.PlayVoice(clip, path, requestedVolume, pitch, loop);
            if (heard <= 0f) return 0;
            // A one-shot at another pitch needs a voice of its own; it is left to end by itself.
            if (pitch != 1f && backend is IAudioVoices pitched) pitched.PlayVoice(clip, path, requestedVolume, pitch, false);
            else backend.PlayOneShot(clip, path, requestedVolume);
        }
        catch (Exception e) { engine.Log.Warning($"Audio: cannot play {clip.name}: {e.Message}"); }
        return 0;
    }

    internal void SetVoiceVolume(int voice, float volume)
    {
        if (voice <= 0 || backend is not IAudioVoiceVolume voices || !backend.Ready) return;
        try { voices.SetVoiceVolume(voice, MathX.Clamp01(volume)); } catch (Exception e) { engine.Log.Warning($"Audio: cannot change a voice's volume: {e.Message}"); }
    }

    internal void StopVoice(int voice)
    {
        if (voice <= 0 || backend is not IAudioVoices voices) return;
        try { voices.StopVoice(voice); } catch (Exception e) { engine.Log.Warning($"Audio: cannot stop a voice: {e.Message}"); }
    }

    internal bool? IsVoicePlaying(int voice)
    {
        if (voice <= 0 || backend is not IAudioVoices voices || !backend.Ready) return null;
        try { return voices.IsVoicePlaying(voice); } catch { return false; }
    }

    internal float RealNow => engine.Time.RealTimeSinceStartup;

    void Record(AudioPlay play)
    {
        TotalPlays++;
        int limit = Math.Max(1, RecordLimit);
        while (recent.Count >= limit) recent.RemoveAt(0);
        recent.Add(play);
    }

    /// <summary>The clip's file inside the content folder, or null (no folder known, or a name that would leave it).</summary>
    string PathOf(AudioClip clip)
    {
        if (string.IsNullOrEmpty(clip.file)) return null;
        if (ContentFolder == null) return engine.Assets is ContentDb db ? db.ResolvePath(clip.file) : null;
        if (Path.IsPathRooted(clip.file)) return null;
        var root = Path.GetFullPath(ContentFolder);
        var full = Path.GetFullPath(Path.Combine(root, clip.file));
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    void TrySetMaster()
    {
        try { backend.MasterVolume = volume; } catch (Exception e) { engine.Log.Warning($"Audio: cannot set the volume: {e.Message}"); }
    }

    /// <summary>Seconds of sound in a PCM WAV file from its header; 0 when it is not one or cannot be read.</summary>
    internal static float WavLength(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0f;
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */) return 0f;
            r.ReadUInt32();
            if (r.ReadUInt32() != 0x45564157 /* WAVE */) return 0f;
            uint byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                uint id = r.ReadUInt32();
                uint size = r.ReadUInt32();
                if (id == 0x20746d66 /* fmt */ && size >= 16)
                {
                    long start = f.Position;
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    byteRate = r.ReadUInt32();
                    f.Position = start + size;
                }
                else if (id == 0x61746164 /* data */)
                {
                    if (byteRate == 0) return 0f;
                    long dataBytes = Math.Min(size, f.Length - f.Position);
                    return (float)(dataBytes / (double)byteRate);
                }
                else f.Position += size;
                if ((size & 1) == 1 && f.Position < f.Length) f.Position++; // chunks are padded to even sizes
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0f;
    }

    public void Dispose() { backend?.Dispose(); backend = null; }
}
