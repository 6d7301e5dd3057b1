using Fernkit.Analytics;
using Fernkit.Monetization;

namespace Brightwell.GDPR
{
    /// <summary>
    /// The consent manager: answers the three consent queries from the stored preferences, opens the consent screen
    /// at start while the terms are not accepted, and on dismissal closes it and hands the answers to the services.
    /// </summary>
    public static class ConsentManager
    {
        public const string AboveRequiredAgeKey = "brightwell.gdpr.above_required_age";
        public const string TermsAndConditionsKey = "brightwell.gdpr.terms_and_conditions";
        public const string AnalyticsTrackingKey = "brightwell.gdpr.analytics_tracking";
        public const string TailoredAdsKey = "brightwell.gdpr.tailored_ads";

        /// <summary>The consent screen of the loaded interface, if any.</summary>
        public static Controller Screen { get => GameContext.Current.ConsentScreen; internal set => GameContext.Current.ConsentScreen = value; }

        static Preferences Prefs => Engine.Current?.Prefs;

        public static bool IsTermsAndConditionsAccepted() => Prefs?.GetInt(TermsAndConditionsKey, 0) == 1;
        public static bool IsAnalyticsGranted() => Prefs?.GetInt(AnalyticsTrackingKey, 0) == 1;
        public static bool IsTailoredAdsGranted() => Prefs?.GetInt(TailoredAdsKey, 0) == 1;

        /// <summary>Whether the consent screen is up.</summary>
        public static bool IsShown => Screen != null && !Screen.IsDestroyed && Screen.IsOpen;

        /// <summary>Opens the consent screen (at start for a player who has not accepted the terms; from the settings screen).</summary>
        public static void Show()
        {
            if (Screen == null || Screen.IsDestroyed)
            {
                Engine.Current?.Log.Warning("No consent screen in the loaded scenes.");
                return;
            }
            Screen.Open();
        }

        /// <summary>Closes the consent screen and hands the stored answers to the services.</summary>
        public static void Dismiss()
        {
            if (Screen != null && !Screen.IsDestroyed) Screen.CloseScreen();
            HandAnswersToServices();
        }

        internal static void HandAnswersToServices()
        {
            AnalyticsService.SetConsent(IsAnalyticsGranted());
            AdvertisingService.SetConsent(IsTailoredAdsGranted());
        }
    }
}
