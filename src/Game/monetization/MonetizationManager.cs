using Fernkit.Analytics;

namespace Fernkit.Monetization
{
    /// <summary>
    /// The game's single entry to rewarded videos: reports the request, asks the advertising service for a video,
    /// freezes game time while it plays and runs the reward callback when the service reports the reward.
    /// </summary>
    public static class MonetizationManager
    {
        /// <summary>The reward of the pending request; replaced by every request.</summary>
        public static Action rewardedAction { get => GameContext.Current.RewardedAction; set => GameContext.Current.RewardedAction = value; }
        /// <summary>Time since scene load at the previous request.</summary>
        public static float lastTimeRewardedCalled { get => GameContext.Current.LastTimeRewardedCalled; set => GameContext.Current.LastTimeRewardedCalled = value; }

        static bool initialized { get => GameContext.Current.MonetizationInitialized; set => GameContext.Current.MonetizationInitialized = value; }

        /// <summary>Connects to the advertising service's events (once, however often it is called).</summary>
        public static void Initialize()
        {
            if (initialized) return;
            initialized = true;
            AdvertisingService.RewardedVideoStarted += OnRewardedVideoAdStartedEvent;
            AdvertisingService.RewardedVideoClosed += OnRewardedVideoAdClosedEvent;
            AdvertisingService.RewardedVideoShowFailed += OnRewardedVideoAdShowFailedEvent;
            AdvertisingService.RewardedVideoRewarded += OnRewardedVideoAdRewardedEvent;
        }

        public static void ShowRewardedAd(Action _rewardedAction)
        {
            rewardedAction = _rewardedAction;
            if (DebugSwitches.Saved.noAds)
            {
                rewardedAction?.Invoke();
                return;
            }
            float now = Engine.Current?.Time.TimeSinceLevelLoad ?? 0f;
            AnalyticsManager.NewDesignEvent("Ad:Rewarded:Called", now - lastTimeRewardedCalled);
            lastTimeRewardedCalled = now;
            AdvertisingService.ShowRewardedVideo();
        }

        /// <summary>Debug console switch: grant rewards without adverts.</summary>
        public static void ShowAds(bool _noAds)
        {
            var save = SaveManager.saveContainer;
            if (save == null) return;
            save.debugInfo.noAds = _noAds;
            SaveManager.Save();
        }

        public static void SuspendTime(bool _b)
        {
            var engine = Engine.Current;
            if (engine != null) engine.Time.TimeScale = _b ? 0f : 1f;
        }

        static void OnRewardedVideoAdStartedEvent(string placement) => SuspendTime(true);

        static void OnRewardedVideoAdClosedEvent() => SuspendTime(false);

        static void OnRewardedVideoAdShowFailedEvent(string error) => SuspendTime(false);

        static void OnRewardedVideoAdRewardedEvent(AdvertisingService.Reward reward)
        {
            SuspendTime(false);
            SoundManager.PlaySoundEffect(SoundManager.Names.Reward);
            rewardedAction?.Invoke();
        }
    }
}
