using Fernkit.Analytics;

namespace Fernkit.SDKs
{
    /// <summary>Starts the outside services when the loader opens the game.</summary>
    public static class Manager
    {
        /// <summary>Starts the services this build has (analytics only) and hands the advertising service the stored tailored-adverts answer.</summary>
        public static void Initialize()
        {
            InitializeAnalytics();
            Fernkit.Monetization.AdvertisingService.SetConsent(Brightwell.GDPR.ConsentManager.IsTailoredAdsGranted());
        }

        /// <summary>A cross-promotion never takes over the start in this build.</summary>
        public static bool CallCrossPromoSuccesfully() => false;

        public static void InitializeAnalytics() => AnalyticsService.Start();

        /// <summary>No social-network service in this build.</summary>
        public static void InitializeSocialNetwork() { }

        /// <summary>No install-attribution service in this build.</summary>
        public static void InitializeAttribution() { }
    }
}
