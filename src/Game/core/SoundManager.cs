/// <summary>Plays named sound effects of the sound settings through one audio source, unless sounds are off.</summary>
public class SoundManager : Component
{
    /// <summary>One named effect of the sound list.</summary>
    public class SoundEffect
    {
        public string s_SoundEffectName;
        public AudioClip Audio_Clip;
        public float volume = 1f;
    }

    public static SoundManager Instance;

    /// <summary>The audio source that plays every effect.</summary>
    public AudioSource AuS_SoundsEffects;
    public SoundSettings soundSettings;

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

    /// <summary>Plays every effect named <paramref name="name"/> once (overlapping), unless the player switched sounds off.</summary>
    public static void PlaySoundEffect(string name)
    {
        var save = SaveManager.saveContainer;
        if (save == null || !save.settings.isSoundsOn) return;
        var m = Instance;
        if (m == null || m.soundSettings?.Li_SoundEffects == null || m.AuS_SoundsEffects == null) return;
        foreach (var effect in m.soundSettings.Li_SoundEffects)
        {
            if (effect != null && string.Equals(effect.s_SoundEffectName, name, StringComparison.Ordinal) && effect.Audio_Clip != null)
                m.AuS_SoundsEffects.PlayOneShot(effect.Audio_Clip, effect.volume);
        }
    }

    /// <summary>The interface buttons' click sound.</summary>
    public void PlaySoundUIButton() => PlaySoundEffect("Button");

    internal static void ResetStatics() => Instance = null;
}
