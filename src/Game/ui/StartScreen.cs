using System.Collections;
using System.Globalization;

namespace Fernkit
{
    /// <summary>The screen shown before a game starts: title, tap-to-play message, tutorial picture, launch countdown.</summary>
    public class StartScreen : ScreenUI
    {
        public BuildSettings buildSettings;
        public GameBalancing gameBalancing;
        /// <summary>When set, the start tap runs the launch countdown before the game starts.</summary>
        public bool hasTimer;
        public Text tapToPlayMessage;
        /// <summary>The backing under the message, shown and hidden with it (it reads over a bright roof as well).</summary>
        public SceneObject tapToPlayBacking;
        /// <summary>Length of the launch countdown in seconds.</summary>
        public int startTimerDuration;
        public Text startTimerText;
        public Text gameTitle;
        public SceneObject tutoTapSwerve;
        public SceneObject tutoTapHold;
        public SceneObject tutoTapSlide;

        protected override void OnStart()
        {
            startTimerText?.SceneObject.SetActive(false);
            PrintGameName();
            SetVisualTutoOnScreen(gameBalancing?.tutoOnStartScreen ?? eTutoOnScreen.None);
            ShowTapToPlay(!(gameBalancing?.disableTapToPlayText ?? false));
        }

        void ShowTapToPlay(bool show)
        {
            tapToPlayMessage?.SceneObject.SetActive(show);
            tapToPlayBacking?.SetActive(show);
        }

        public void PrintGameName()
        {
            if (gameTitle != null && buildSettings != null) gameTitle.text = buildSettings.gameName;
        }

        /// <summary>
        /// At most one picture is active afterwards; None and VirtualStickTuto match no picture, so
        /// they turn all three off.
        /// </summary>
        public void SetVisualTutoOnScreen(eTutoOnScreen value)
        {
            tutoTapSwerve?.SetActive(value == eTutoOnScreen.TapSwerve);
            tutoTapHold?.SetActive(value == eTutoOnScreen.TapHold);
            tutoTapSlide?.SetActive(value == eTutoOnScreen.TapSlide);
        }

        /// <summary>Counts down on scaled time (3, 2, 1, "GO !"), then runs <paramref name="action"/>.</summary>
        public IEnumerator LaunchTimerCoroutine(Action action)
        {
            ShowTapToPlay(false);
            startTimerText?.SceneObject.SetActive(true);
            float remaining = startTimerDuration;
            while (remaining > 0f)
            {
                remaining -= Time.DeltaTime;
                if (remaining > 0f && startTimerText != null)
                    startTimerText.text = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
                if (remaining > 0f) yield return null;
            }
            if (startTimerText != null) startTimerText.text = "GO !";
            yield return new WaitSeconds(1f);
            startTimerText?.SceneObject.SetActive(false);
            ShowTapToPlay(true);
            action?.Invoke();
        }
    }
}
