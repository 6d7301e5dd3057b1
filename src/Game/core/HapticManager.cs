namespace Fernkit.Haptic
{
    /// <summary>Vibration kinds, handed unchanged to the haptics service.</summary>
    public enum HapticTypes
    {
        Selection = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        LightImpact = 4,
        MediumImpact = 5,
        HeavyImpact = 6,
        None = 7,
    }

    /// <summary>Asks the haptics service for vibrations, unless the player switched vibrations off.</summary>
    public static class HapticManager
    {
        /// <summary>Game time of the last vibration let through by <see cref="CallHapticOnRepeat"/>.</summary>
        public static float lastTimeUsed { get => GameContext.Current.Haptics.lastTimeUsed; set => GameContext.Current.Haptics.lastTimeUsed = value; }

        public static void CallHaptic(HapticTypes type)
        {
            var save = SaveManager.saveContainer;
            if (save == null || !save.settings.isVibrationsOn) return;
            HapticService.Play(type);
        }

        /// <summary>Vibrates at most once per <paramref name="repeatDelay"/> seconds of game time.</summary>
        public static void CallHapticOnRepeat(HapticTypes type, float repeatDelay)
        {
            float now = Engine.Current?.Time.GameTimeSeconds ?? 0f;
            if (now > lastTimeUsed + repeatDelay)
            {
                lastTimeUsed = now;
                CallHaptic(type);
            }
        }
    }

    /// <summary>
    /// The haptics service of the desktop build: each kind becomes a short rumble of the game pad, when one is
    /// plugged in (a pad has a heavy low motor and a light high one). It also keeps the kinds it was asked for (for
    /// the debug console and the tests) and writes each one as a debug line in the log.
    /// </summary>
    public static class HapticService
    {
        const int Keep = 256;
        /// <summary>What the service and the manager keep, one set per engine.</summary>
        public sealed class State
        {
            public readonly List<HapticTypes> recent = new();
            public int PlayedCount;
            public float lastTimeUsed;
        }

        static List<HapticTypes> recent => GameContext.Current.Haptics.recent;

        /// <summary>Vibrations asked for since the start (all of them, not only the kept ones).</summary>
        public static int PlayedCount { get => GameContext.Current.Haptics.PlayedCount; private set => GameContext.Current.Haptics.PlayedCount = value; }
        /// <summary>The last vibrations asked for, oldest first (at most 256).</summary>
        public static IReadOnlyList<HapticTypes> Recent => recent;

        public static void Play(HapticTypes type)
        {
            if (type == HapticTypes.None) return;
            PlayedCount++;
            if (recent.Count >= Keep) recent.RemoveAt(0);
            recent.Add(type);
            var engine = Engine.Current;
            if (engine == null) return;
            engine.Log.Debug($"Haptic: {type}");
            var (low, high, seconds) = Rumble(type);
            engine.Input.Rumble(low, high, seconds);
        }

        /// <summary>The pad's motors (0..1) and how long they run for one vibration kind.</summary>
        public static (float low, float high, float seconds) Rumble(HapticTypes type) => type switch
        {
            HapticTypes.Selection => (0.05f, 0.25f, 0.04f),
            HapticTypes.LightImpact => (0.15f, 0.35f, 0.06f),
            HapticTypes.MediumImpact => (0.4f, 0.55f, 0.1f),
            HapticTypes.HeavyImpact => (0.85f, 0.75f, 0.16f),
            HapticTypes.Success => (0.3f, 0.6f, 0.15f),
            HapticTypes.Warning => (0.5f, 0.5f, 0.22f),
            HapticTypes.Failure => (0.8f, 0.35f, 0.3f),
            _ => (0f, 0f, 0f),
        };
    }
}
