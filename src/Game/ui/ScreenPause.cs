namespace Fernkit
{
    /// <summary>
    /// The pause menu (Esc on the island, a pad's Start): Resume, Settings, Controls, Quit. The game's time stands
    /// still and the lumberjack with it while it is open; Quit saves and ends the run the way closing the window does.
    /// </summary>
    public class ScreenPause : ScreenUI
    {
        public const string ScreenName = "PauseScreen";

        /// <summary>The four buttons' page, and the page that lists the controls (one of them is shown).</summary>
        public SceneObject menuPage;
        public SceneObject controlsPage;

        float timeScaleBefore = 1f;
        bool releaseOnClose;
        /// <summary>The settings the menu's Settings opened, while they are up in the menu's place.</summary>
        ScreenSettings settingsOver;

        /// <summary>Whether the game is paused: the menu is up, or the settings it opened are.</summary>
        public bool IsPaused => IsShown || settingsOver != null;

        /// <summary>Opens or ends the pause; ending it also closes settings the menu opened.</summary>
        public override void ShowScreen(bool show)
        {
            bool wasShown = IsPaused;
            if (settingsOver != null)
            {
                var settings = settingsOver;
                settingsOver = null;
                settings.ShowScreen(false);
            }
            base.ShowScreen(show);
            if (show && !wasShown)
            {
                timeScaleBefore = Time.TimeScale;
                Time.TimeScale = 0f;
                var player = Player.Instance;
                releaseOnClose = player != null && player.canMove;
                player?.SetModeVoid();
                if (player != null)
                {
                    var at = player.Transform.Position;
                    Log.Debug(FormattableString.Invariant($"Paused with the lumberjack at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})."));
                }
                ShowControls(false);
                Engine.Ui.Focus.Clear();
            }
            else if (!show && wasShown)
            {
                Time.TimeScale = timeScaleBefore;
                if (releaseOnClose) Player.Instance?.SetModeMove();
                releaseOnClose = false;
            }
        }

        public void Open() => ShowScreen(true);

        /// <summary>Bound to Resume.</summary>
        public void Resume() => ShowScreen(false);

        /// <summary>Bound to Settings: the menu gives way to the settings pop-up, the game staying paused; closing
        /// the settings brings the menu back.</summary>
        public void OpenSettings()
        {
            var settings = UIManager.Instance?.screens.OfType<ScreenSettings>().FirstOrDefault(s => s.screenName == ScreenSettings.ScreenName);
            if (settings == null) return;
            base.ShowScreen(false);
            settingsOver = settings;
            settings.ShowScreen(true);
        }

        /// <summary>Called by the settings when they close: those the menu opened give the menu back.</summary>
        public void OnSettingsClosed(ScreenSettings settings)
        {
            if (settings == null || settings != settingsOver) return;
            settingsOver = null;
            base.ShowScreen(true);
            ShowControls(false);
        }

        /// <summary>Bound to Controls and to the controls page's Back.</summary>
        public void ShowControls(bool show)
        {
            menuPage?.SetActive(!show);
            controlsPage?.SetActive(show);
            Engine.Ui.Focus.Clear();
        }

        /// <summary>Bound to Quit: the progress is written and the run ends cleanly.</summary>
        public void Quit()
        {
            Log.Info("Quit from the pause menu.");
            SaveManager.Save();
            Engine.App.Quit();
        }
    }
}
