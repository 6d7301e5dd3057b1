using System.Collections.Generic;

namespace Brightwell.GDPR
{
    /// <summary>
    /// The consent screen: a welcome page with three acceptance switches and an accept-and-play button for a player who
    /// has not accepted the terms yet, a settings page with two switches for one who has. The answers are stored in the
    /// persistent preferences under the <see cref="ConsentManager"/> keys. The consent manager opens and closes it.
    /// Only the privacy policy is needed to play: analytics and tailored adverts are the player's free choice (consent
    /// that play depends on is not given freely), off until ticked and changeable later on the settings page.
    /// </summary>
    public class Controller : Component
    {
        public const string ScreenObjectName = "Screen";

        public SceneObject WelcomePage;
        public SceneObject SettingsPage;
        public Button AcceptAndPlayButton;
        public Toggle FirstLaunchPrivacyPolicyAcceptanceToggle;
        public Toggle FirstLaunchAnalyticsAcceptanceToggle;
        public Toggle FirstLaunchTailoredAdsAcceptanceToggle;
        public Toggle SettingsAnalyticsAcceptanceToggle;
        public Toggle SettingsTailoredAdsAcceptanceToggle;
        /// <summary>Lies over the accept button while it cannot be pressed: a tap there says which boxes are missing.</summary>
        public SceneObject MissingBoxesTap;
        public Text MissingBoxesText;
        /// <summary>Rows of the language table: the "please tick" line ({0}: the boxes) and the privacy box's short name.</summary>
        public int missingTextId = 85;
        public int privacyNameTextId = 22;

        SceneObject screen;

        /// <summary>Whether the screen is up.</summary>
        public bool IsOpen => screen != null ? screen.ActiveSelf : false;

        protected override void OnCreate()
        {
            screen = Transform.Find(ScreenObjectName)?.SceneObject;
            ConsentManager.Screen = this;

            ShowCurrentPage();

            // The consent manager opens the screen at start while the terms are not accepted.
            screen?.SetActive(!ConsentManager.IsTermsAndConditionsAccepted());
        }

        protected override void OnDestroy()
        {
            if (ConsentManager.Screen == this) ConsentManager.Screen = null;
        }

        /// <summary>The settings page with the stored answers once the terms are accepted, else the welcome page.</summary>
        void ShowCurrentPage()
        {
            if (ConsentManager.IsTermsAndConditionsAccepted())
            {
                SettingsAnalyticsAcceptanceToggle?.SetIsOnWithoutNotify(ConsentManager.IsAnalyticsGranted());
                SettingsTailoredAdsAcceptanceToggle?.SetIsOnWithoutNotify(ConsentManager.IsTailoredAdsGranted());
                ShowPage(settings: true);
            }
            else ShowPage(settings: false);
            UpdateAcceptAndPlayButton();
        }

        void ShowPage(bool settings)
        {
            SettingsPage?.SetActive(settings);
            WelcomePage?.SetActive(!settings);
        }

        internal void Open()
        {
            ShowCurrentPage();
            screen?.SetActive(true);
        }

        internal void CloseScreen() => screen?.SetActive(false);

        /// <summary>Bound to the three welcome-page toggles: the button works once the privacy policy is accepted, whatever the other two say.</summary>
        public void UpdateAcceptAndPlayButton()
        {
            if (AcceptAndPlayButton == null) return;
            bool canPlay = IsOn(FirstLaunchPrivacyPolicyAcceptanceToggle);
            AcceptAndPlayButton.interactable = canPlay;
            MissingBoxesTap?.SetActive(!canPlay);
            // Once shown, the hint follows the boxes: ticking one takes its name off the list at once.
            if (MissingBoxesText != null && !string.IsNullOrEmpty(MissingBoxesText.text)) WriteMissingBoxes(MissingBoxes());
        }

        /// <summary>The boxes play still needs, by their short names in the player's language: only the privacy policy's, the others being optional.</summary>
        public List<string> MissingBoxes()
        {
            var missing = new List<string>();
            if (!IsOn(FirstLaunchPrivacyPolicyAcceptanceToggle)) missing.Add(BoxName(privacyNameTextId, "Privacy"));
            return missing;
        }

        static string BoxName(int id, string fallback) => global::Build.Localized(id, fallback);

        void WriteMissingBoxes(List<string> missing)
        {
            if (MissingBoxesText == null) return;
            if (missing.Count == 0) { MissingBoxesText.text = ""; return; }
            string format = BoxName(missingTextId, "{0}");
            string list = string.Join(", ", missing);
            try { MissingBoxesText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, list); }
            catch (FormatException) { MissingBoxesText.text = list; }
        }

        /// <summary>Bound to the tap area over the accept button while it cannot be pressed: names the missing box and flashes it.</summary>
        public void ShowMissingBoxes()
        {
            var missing = MissingBoxes();
            if (missing.Count == 0) return;
            WriteMissingBoxes(missing);
            var row = FirstLaunchPrivacyPolicyAcceptanceToggle?.GetComponent<Image>();
            if (row == null) return;
            Engine.Tweens.Kill(row);
            restColor ??= row.color;
            var rest = restColor.Value;
            row.color = rest;
            Engine.Tweens.Color(row, new Rgba(1f, 0.78f, 0.72f, 1f), 0.18f).SetLoops(4, LoopMode.Yoyo).SetRealTime()
                .OnComplete(() => row.color = rest);
        }

        // The privacy row's own colour, that a flash returns to.
        Rgba? restColor;

        /// <summary>Bound to the accept-and-play button.</summary>
        public void SaveAndDismiss()
        {
            var prefs = Engine.Prefs;
            int privacy = IsOn(FirstLaunchPrivacyPolicyAcceptanceToggle) ? 1 : 0;
            prefs.SetInt(ConsentManager.AboveRequiredAgeKey, privacy);
            prefs.SetInt(ConsentManager.TermsAndConditionsKey, privacy);
            prefs.SetInt(ConsentManager.AnalyticsTrackingKey, IsOn(FirstLaunchAnalyticsAcceptanceToggle) ? 1 : 0);
            prefs.SetInt(ConsentManager.TailoredAdsKey, IsOn(FirstLaunchTailoredAdsAcceptanceToggle) ? 1 : 0);
            prefs.Save();
            DismissOrReturn();
        }

        /// <summary>Bound to the settings page's confirm button.</summary>
        public void SaveSettings()
        {
            var prefs = Engine.Prefs;
            prefs.SetInt(ConsentManager.AnalyticsTrackingKey, IsOn(SettingsAnalyticsAcceptanceToggle) ? 1 : 0);
            prefs.SetInt(ConsentManager.TailoredAdsKey, IsOn(SettingsTailoredAdsAcceptanceToggle) ? 1 : 0);
            prefs.Save();
            DismissOrReturn();
        }

        void DismissOrReturn()
        {
            if (ConsentManager.IsTermsAndConditionsAccepted()) ConsentManager.Dismiss();
            else ShowPage(settings: false);
        }

        static bool IsOn(Toggle t) => t != null && t.isOn;
    }
}
