using System.Runtime.InteropServices;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// Sound through Raylib's audio device: one-shots overlap on a few voices per clip; voices can loop, be stopped and
/// be asked whether they still play. Looping voices (the music and the ambience, minutes long) are streamed from
/// their files rather than decoded whole: decoded to the device's format a two-minute piece would take some 50 MB.
/// Without a sound device everything stays silent after one log line.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IAudioVoices, IAudioVoiceVolume
{
    sealed class Clip
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public readonly List<int> VoiceOf = new();   // voice id currently on each alias (0: none)
        public int Next;
        public float Length;
    }

    readonly Log log;
    readonly Dictionary<string, Clip> clips = new();
    readonly Dictionary<int, (Clip clip, int alias, bool loop)> voices = new();
    readonly Dictionary<int, Music> streams = new();
    const int StreamBufferFrames = 22050;
    readonly List<int> ended = new();
    int nextVoice = 1;
    float master = 1f;
    public bool Ready { get; }
    readonly bool ownsLog;

    public RaylibAudio(Log log)
    {
        this.log = log;
        // Without a window (sound tools) the messages still go to the log.
        if (!RaylibLog.Attached && log != null) { RaylibLog.Attach(log); ownsLog = true; }
        var early = earlyDevice;
        earlyDevice = null;
        if (early != null) early.Wait();
        else OpenDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log?.Info("No sound device: the game runs silently.");
        else
        {
            Raylib.SetMasterVolume(master);
            AudioLimiter.Attach();
            // Streamed loops hold a second of sound ahead, so a slow frame (a scene loading) never starves them.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        }
    }

    static Task earlyDevice;

    /// <summary>Opens the sound device on another thread (a few tens of milliseconds, more with a real card), so that
    /// the window opens meanwhile; the next <see cref="RaylibAudio"/> made waits for it. Its messages reach the log
    /// through <see cref="RaylibLog"/>, which must be attached first.</summary>
    public static void OpenDeviceEarly() => earlyDevice = Task.Run(OpenDevice);

    /// <summary>Closes a device opened by <see cref="OpenDeviceEarly"/> that no <see cref="RaylibAudio"/> took over (the
    /// window or the content did not come up).</summary>
    public static void CloseEarlyDevice()
    {
        var early = earlyDevice;
        earlyDevice = null;
        if (early == null) return;
        early.Wait();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    static void OpenDevice()
    {
        // Without a sound card the sound library and ALSA explain at length why; one line of ours says it all.
        AlsaMessages.Silence();
        RaylibLog.Muted = true;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibLog.Muted = false; }
    }

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); if (Ready) Raylib.SetMasterVolume(master); }
    }

    Clip Load(string path)
    {
        if (!Ready || string.IsNullOrEmpty(path)) return null;
        if (clips.TryGetValue(path, out var c)) return c;
        if (!File.Exists(path)) { log?.Warning($"Sound file not found: {path}"); clips[path] = null; return null; }
        var main = Raylib.LoadSound(path);
        if (main.FrameCount == 0) { log?.Warning($"Sound file could not be read: {path}"); clips[path] = null; return null; }
        c = new Clip { Main = main, Length = main.Stream.SampleRate > 0 ? main.FrameCount / (float)main.Stream.SampleRate : 0 };
        c.Aliases.Add(main); c.VoiceOf.Add(0);
        clips[path] = c;
        return c;
    }

    /// <summary>A voice of the clip that is free (not playing), adding one when all play (at most 8).</summary>
    int FreeAlias(Clip c)
    {
        for (int k = 0; k < c.Aliases.Count; k++)
        {
            int i = (c.Next + k) % c.Aliases.Count;
            if (!Raylib.IsSoundPlaying(c.Aliases[i])) { c.Next = (i + 1) % c.Aliases.Count; return i; }
        }
        if (c.Aliases.Count < 8) { c.Aliases.Add(Raylib.LoadSoundAlias(c.Main)); c.VoiceOf.Add(0); return c.Aliases.Count - 1; }
        int oldest = c.Next; c.Next = (c.Next + 1) % c.Aliases.Count;
        return oldest;
    }

    int Start(Clip c, float volume, float pitch, bool loop)
    {
        int a = FreeAlias(c);
        if (c.VoiceOf[a] != 0) voices.Remove(c.VoiceOf[a]);
        var s = c.Aliases[a];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(s);
        int id = nextVoice++;
        c.VoiceOf[a] = id;
        voices[id] = (c, a, loop);
        return id;
    }

    public void PlayOneShot(AudioClip clip, string absolutePath, float volume)
    {
        var c = Load(absolutePath);
        if (c != null) Start(c, volume, 1f, false);
    }

    public int PlayVoice(AudioClip clip, string absolutePath, float volume, float pitch, bool loop)
    {
        if (loop) return Stream(absolutePath, volume, pitch);
        var c = Load(absolutePath);
        return c == null ? 0 : Start(c, volume, pitch, loop);
    }

    /// <summary>A looping voice streamed from its file; its own, so two loops of one file do not share a position.</summary>
    int Stream(string path, float volume, float pitch)
    {
        if (!Ready || string.IsNullOrEmpty(path)) return 0;
        if (!File.Exists(path)) { log?.Warning($"Sound file not found: {path}"); return 0; }
        var music = Raylib.LoadMusicStream(path);
        if (music.FrameCount == 0) { log?.Warning($"Sound file could not be read: {path}"); return 0; }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(music, pitch > 0 ? pitch : 1f);
        Raylib.PlayMusicStream(music);
        int id = nextVoice++;
        streams[id] = music;
        return id;
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (streams.TryGetValue(voice, out var music)) { Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f)); return; }
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.clip.Aliases[v.alias], Math.Clamp(volume, 0f, 1f));
    }

    public void StopVoice(int voice)
    {
        if (streams.Remove(voice, out var music)) { Raylib.StopMusicStream(music); Raylib.UnloadMusicStream(music); return; }
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.clip.Aliases[v.alias]);
        v.clip.VoiceOf[v.alias] = 0;
        voices.Remove(voice);
    }

    public bool IsVoicePlaying(int voice) =>
        streams.ContainsKey(voice) || voices.TryGetValue(voice, out var v) && (v.loop || Raylib.IsSoundPlaying(v.clip.Aliases[v.alias]));

    public float ClipLength(AudioClip clip, string absolutePath)
    {
        if (!Ready || string.IsNullOrEmpty(absolutePath) || !File.Exists(absolutePath)) return 0f;
        if (clips.TryGetValue(absolutePath, out var c)) return c?.Length ?? 0f;
        // Asking a long loop's length must not decode it whole: the stream's header tells.
        if (!lengths.TryGetValue(absolutePath, out float len))
        {
            var music = Raylib.LoadMusicStream(absolutePath);
            len = music.FrameCount > 0 && music.Stream.SampleRate > 0 ? music.FrameCount / (float)music.Stream.SampleRate : 0f;
            if (music.FrameCount > 0) Raylib.UnloadMusicStream(music);
            lengths[absolutePath] = len;
        }
        return len;
    }
    readonly Dictionary<string, float> lengths = new();

    /// <summary>Feeds the streamed loops, restarts looping voices that reached their end and forgets finished ones; once per frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var music in streams.Values) Raylib.UpdateMusicStream(music);
        if (voices.Count == 0) return;
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            var s = v.clip.Aliases[v.alias];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.loop) Raylib.PlaySound(s);
            else ended.Add(id);
        }
        foreach (var id in ended) { var v = voices[id]; v.clip.VoiceOf[v.alias] = 0; voices.Remove(id); }
    }

    public void Dispose()
    {
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            for (int i = 1; i < c.Aliases.Count; i++) Raylib.UnloadSoundAlias(c.Aliases[i]);
            Raylib.UnloadSound(c.Main);
        }
        foreach (var music in streams.Values) Raylib.UnloadMusicStream(music);
        clips.Clear(); voices.Clear(); streams.Clear();
        if (Ready) { AudioLimiter.Detach(); Raylib.CloseAudioDevice(); }
        if (ownsLog) RaylibLog.Detach();
    }
}

/// <summary>ALSA prints its own errors straight to standard error (a few dozen lines when there is no sound card);
/// they are dropped here, since failing to open the device is reported by the audio device as a whole.</summary>
static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; on the platforms that have ALSA a fixed-argument function that ignores the
    // arguments after the format may stand for it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
