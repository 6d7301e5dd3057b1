using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Sound through Raylib's audio device. Without a device everything stays silent after one log line.</summary>
public sealed class RaylibAudio : IAudioBackend
{
    const int Voices = 4;
    readonly Log log;
    readonly Dictionary<string, (Sound main, Sound[] aliases)> sounds = new();
    readonly Dictionary<string, int> next = new();
    float master = 1f;
    public bool Ready { get; }

    public RaylibAudio(Log log)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log?.Info("No sound device: the game runs silently.");
        else Raylib.SetMasterVolume(master);
    }

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); if (Ready) Raylib.SetMasterVolume(master); }
    }

    public void PlayOneShot(AudioClip clip, string absolutePath, float volume)
    {
        if (!Ready || string.IsNullOrEmpty(absolutePath)) return;
        if (!sounds.TryGetValue(absolutePath, out var entry))
        {
            if (!File.Exists(absolutePath)) { log?.Warning($"Sound file not found: {absolutePath}"); sounds[absolutePath] = default; return; }
            var main = Raylib.LoadSound(absolutePath);
            var aliases = new Sound[Voices];
            aliases[0] = main;
            for (int i = 1; i < Voices; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            entry = (main, aliases);
            sounds[absolutePath] = entry;
        }
        if (entry.aliases == null || entry.main.FrameCount == 0) return;
        // Overlapping plays of one clip take turns over a few voices.
        next.TryGetValue(absolutePath, out int k);
        next[absolutePath] = (k + 1) % Voices;
        var s = entry.aliases[k];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var (main, aliases) in sounds.Values)
        {
            if (aliases == null) continue;
            for (int i = 1; i < aliases.Length; i++) Raylib.UnloadSoundAlias(aliases[i]);
            Raylib.UnloadSound(main);
        }
        sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
