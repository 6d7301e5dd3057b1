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
    /// The haptics service of the desktop build. A desktop has no vibration motor, so the service keeps the kinds it
    /// was asked for (for the debug console and the tests) and writes each one as a debug line in the log.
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
            Engine.Current?.Log.Debug($"Haptic: {type}");
        }

    }
}
