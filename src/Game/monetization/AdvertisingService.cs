namespace Fernkit.Monetization
{
    /// <summary>Designer settings of the advertising service of this build.</summary>
    public class AdvertisingSettings
    {
        public string name;
        /// <summary>Length of a rewarded video in seconds of real time.</summary>
        public float videoSeconds = 5f;
        /// <summary>Seconds the finished video stays up (with its close button) before it closes by itself.</summary>
        public float endCardSeconds = 1.5f;
        /// <summary>Seconds at the start of a video that show a buffering spinner.</summary>
        public float loadSeconds;
        /// <summary>When set, every video fails to show (to test that path).</summary>
        public bool failToShow = false;
    }

    /// <summary>
    /// The advertising service of this build. It behaves like a rewarded-video mediation service: a shown video covers
    /// the game for a few seconds of real time with a countdown and a close button, and the service raises, on the main
    /// thread, started when the video is up, reward earned when it has played to its end, and closed when it goes away
    /// (by the close button or by itself after its end card). Closing before the end gives no reward. A video that
    /// cannot be shown raises only failed-to-show, one frame after the request.
    /// </summary>
    public static class AdvertisingService
    {
        /// <summary>What a rewarded video grants, as the service reports it (the game does not read it).</summary>
        public sealed class Reward
        {
            public string name = "Reward";
            public int amount = 1;
        }

        public const string DefaultPlacement = "DefaultRewardedVideo";

        public static event Action<string> RewardedVideoStarted { add => S.Started += value; remove => S.Started -= value; }
        public static event Action RewardedVideoClosed { add => S.Closed += value; remove => S.Closed -= value; }
        public static event Action<string> RewardedVideoShowFailed { add => S.ShowFailed += value; remove => S.ShowFailed -= value; }
        public static event Action<Reward> RewardedVideoRewarded { add => S.Rewarded += value; remove => S.Rewarded -= value; }

        /// <summary>The service's subscribers, its video on screen and the consent it was given, one set per engine.</summary>
        public sealed class State
        {
            public Action<string> Started, ShowFailed;
            public Action Closed;
            public Action<Reward> Rewarded;
            public RewardedVideoPlayer Current;
            public bool TailoredAds, consentHanded;
        }

        static State S => GameContext.Current.Advertising;

        /// <summary>The video on screen (or about to report its failure), null when none.</summary>
        public static RewardedVideoPlayer Current { get => S.Current; internal set => S.Current = value; }
        public static bool IsShowing => Current != null && !Current.IsDestroyed;
        /// <summary>Personalised adverts allowed (handed over by the consent manager); videos are not personalised without it.</summary>
        public static bool TailoredAds { get => S.TailoredAds; private set => S.TailoredAds = value; }
        static bool consentHanded { get => S.consentHanded; set => S.consentHanded = value; }

        /// <summary>The player's tailored-adverts answer, handed over at start and when the consent screen is dismissed; the first answer and every change are logged.</summary>
        public static void SetConsent(bool tailoredAds)
        {
            if (consentHanded && tailoredAds == TailoredAds) return;
            consentHanded = true;
            TailoredAds = tailoredAds;
            Engine.Current?.Log.Info(tailoredAds ? "Tailored adverts: consent given, videos may be personalised." : "Tailored adverts: no consent, videos are not personalised.");
        }

        public static AdvertisingSettings Settings()
        {
            var assets = Engine.Current?.Assets;
            if (assets != null) foreach (var s in assets.All<AdvertisingSettings>()) return s;
            return new AdvertisingSettings { name = "Default" };
        }

        /// <summary>Shows a rewarded video; the events tell what happened.</summary>
        public static void ShowRewardedVideo()
        {
            var engine = Engine.Current;
            if (engine == null) return;
            var settings = Settings();
            string failure = null;
            if (IsShowing) failure = "A rewarded video is already showing.";
            else if (settings.failToShow) failure = "No rewarded video available.";

            var o = engine.CreateObject(failure == null ? "RewardedVideo" : "RewardedVideoFailure");
            engine.KeepAcrossLoads(o);
            var player = o.AddComponent<RewardedVideoPlayer>();
            player.Setup(settings, failure, personalised: TailoredAds);
            if (failure == null) Current = player;
        }

        internal static void RaiseStarted(string placement) => S.Started?.Invoke(placement);
        internal static void RaiseClosed() => S.Closed?.Invoke();
        internal static void RaiseShowFailed(string error) => S.ShowFailed?.Invoke(error);
        internal static void RaiseRewarded(Reward reward) => S.Rewarded?.Invoke(reward);
    }
}
