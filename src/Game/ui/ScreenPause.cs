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

        public override void ShowScreen(bool show)
        {
            bool wasShown = IsShown;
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

        /// <summary>Bound to Settings: the menu gives way to the settings pop-up.</summary>
        public void OpenSettings()
        {
            ShowScreen(false);
            UIManager.StaticShowScreen(true, ScreenSettings.ScreenName);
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
