using System.Collections.Generic;

/// <summary>
/// Plays named sound effects of the sound settings through one audio source, unless sounds are off, and keeps the
/// ambience and music loops playing while sounds are on.
/// </summary>
public class SoundManager : Component
{
    /// <summary>One named effect of the sound list.</summary>
    public class SoundEffect
    {
        public string s_SoundEffectName;
        public AudioClip Audio_Clip;
        public float volume = 1f;
    }

    /// <summary>The effect names the game asks for.</summary>
    public static class Names
    {
        public const string Button = "Button";
        public const string Chop = "Chop";
        public const string TreeFall = "TreeFall";
        public const string Collect = "Collect";
        public const string Pay = "Pay";
        public const string Build = "Build";
        public const string Plate = "Plate";
        public const string LevelUp = "LevelUp";
        public const string Coin = "Coin";
        public const string Reward = "Reward";
        public const string Upgrade = "Upgrade";
        public const string Sail = "Sail";
        public const string Dock = "Dock";
    }

    public static SoundManager Instance { get => GameContext.Current.SoundManager; set => GameContext.Current.SoundManager = value; }

    /// <summary>The audio source that plays every effect.</summary>
    public AudioSource AuS_SoundsEffects;
    public SoundSettings soundSettings;
    /// <summary>Looping sources (sea and birds, the music) that play while sounds are on.</summary>
    public List<AudioSource> loops = new();
    /// <summary>The loops that are music (heard at the music volume; the other loops at the effects volume).</summary>
    public List<AudioSource> music = new();
    /// <summary>A quick series of one effect climbs by this pitch factor per play (a semitone by default)...</summary>
    public float seriesStep = 1.0595f;
    /// <summary>...up to this many steps...</summary>
    public int seriesMaxSteps = 12;
    /// <summary>...and starts again from the bottom after this long without a play (seconds).</summary>
    public float seriesGap = 0.4f;
    /// <summary>
    /// Coin plays closer together than this are not heard again (the series still climbs): the stall sells a batch every
    /// frame once it is up to speed, and a coin sound each frame is a buzz, not a reward. Pickups tick each piece.
    /// </summary>
    public const float CoinMinInterval = 0.05f;

    // Repeated effects cycle through these pitches so that no two hits in a row sound alike.
    static readonly float[] Variation = { 1f, 0.91f, 1.07f, 0.96f, 1.12f, 0.88f, 1.03f };
    int variationIndex;
    readonly Dictionary<string, (float lastTime, int steps, float lastHeard)> series = new();

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Engine.Destroy(this);
            return;
        }
        Instance = this;
        AuS_SoundsEffects ??= GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- volumes ------------------------------------------------------------------------------------

    /// <summary>The player's music and effects volumes (0..1) in the preferences; the sound switch stays the master.</summary>
    public const string MusicVolumeKey = "sound.music_volume", EffectsVolumeKey = "sound.effects_volume";
    float musicVolume = 1f, effectsVolume = 1f;
    readonly Dictionary<AudioSource, float> loopVolumes = new();

    public static float MusicVolume => Instance?.musicVolume ?? 1f;
    public static float EffectsVolume => Instance?.effectsVolume ?? 1f;

    protected override void OnStart()
    {
        var prefs = Engine.Prefs;
        SetVolumes(prefs.GetFloat(MusicVolumeKey, 1f), prefs.GetFloat(EffectsVolumeKey, 1f), store: false);
    }

    /// <summary>Sets both volumes (at once for the loops playing now) and, with <paramref name="store"/>, keeps them in the preferences.</summary>
    public static void SetVolumes(float musicVolume, float effectsVolume, bool store = true)
    {
        var m = Instance;
        if (m == null) return;
        m.musicVolume = float.IsFinite(musicVolume) ? MathX.Clamp01(musicVolume) : 1f;
        m.effectsVolume = float.IsFinite(effectsVolume) ? MathX.Clamp01(effectsVolume) : 1f;
        foreach (var source in m.loops)
        {
            if (source == null) continue;
            if (!m.loopVolumes.TryGetValue(source, out float designed)) m.loopVolumes[source] = designed = source.volume;
            source.SetVolume(designed * (m.music.Contains(source) ? m.musicVolume : m.effectsVolume));
        }
        if (!store) return;
        m.Engine.Prefs.SetFloat(MusicVolumeKey, m.musicVolume);
        m.Engine.Prefs.SetFloat(EffectsVolumeKey, m.effectsVolume);
        m.Engine.Prefs.Save();
    }

    static bool SoundsOn => SaveManager.saveContainer?.settings.isSoundsOn ?? false;

    protected override void OnUpdate()
    {
        bool on = SoundsOn;
        foreach (var source in loops)
        {
            if (source == null || source.clip == null) continue;
            if (on && !source.IsPlaying) source.Play();
            else if (!on && source.IsPlaying) source.Stop();
        }
    }

    /// <summary>Plays every effect named <paramref name="name"/> once (overlapping), unless the player switched sounds off.</summary>
    public static void PlaySoundEffect(string name) => PlaySoundEffect(name, 1f);

    /// <summary>Plays every effect of the name at a pitch (1: as recorded).</summary>
    public static void PlaySoundEffect(string name, float pitch)
    {
        if (!SoundsOn) return;
        var m = Instance;
        if (m == null || m.soundSettings?.Li_SoundEffects == null || m.AuS_SoundsEffects == null) return;
        foreach (var effect in m.soundSettings.Li_SoundEffects)
        {
            if (effect != null && string.Equals(effect.s_SoundEffectName, name, StringComparison.Ordinal) && effect.Audio_Clip != null)
                m.AuS_SoundsEffects.PlayOneShot(effect.Audio_Clip, effect.volume * m.effectsVolume, pitch);
        }
    }

    /// <summary>Plays the effect at the next pitch of a short cycle around its own, for sounds that repeat quickly (axe hits).</summary>
    public static void PlayVaried(string name)
    {
        var m = Instance;
        if (m == null) return;
        m.variationIndex = (m.variationIndex + 1) % Variation.Length;
        PlaySoundEffect(name, Variation[m.variationIndex]);
    }

    /// <summary>
    /// Plays the effect one step higher than its last play when that was less than <see cref="seriesGap"/> ago, from its
    /// own pitch otherwise (a quick run of pickups climbs a scale); a play within <paramref name="minInterval"/> of the
    /// last one heard climbs silently. Returns the pitch.
    /// </summary>
    public static float PlayRising(string name, float minInterval = 0f)
    {
        var m = Instance;
        if (m == null) return 1f;
        float now = m.Time.RealTimeSinceStartup;
        int steps = 0;
        float lastHeard = float.NegativeInfinity;
        if (m.series.TryGetValue(name, out var last))
        {
            lastHeard = last.lastHeard;
            if (now - last.lastTime < m.seriesGap) steps = Math.Min(last.steps + 1, m.seriesMaxSteps);
        }
        float pitch = MathF.Pow(m.seriesStep, steps);
        bool heard = now - lastHeard >= minInterval;
        m.series[name] = (now, steps, heard ? now : lastHeard);
        if (heard) PlaySoundEffect(name, pitch);
        return pitch;
    }

    /// <summary>The interface buttons' click sound.</summary>
    public void PlaySoundUIButton() => PlaySoundEffect(Names.Button);
}
