using System.Collections;

namespace Fernkit
{
    /// <summary>
    /// The lower heads-up display. For now it is the fixed screen the interface flow shows and hides and the coin
    /// total the end screen counts into; its counters, level bar and offers come with the core loop.
    /// </summary>
    public class ScreenHUDLow : ScreenUI
    {
        public static ScreenHUDLow Instance;

        /// <summary>The coin total shown at the bottom of the screen.</summary>
        public Text totalCoinsText;

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
        }

        protected override void OnStart()
        {
            var save = SaveManager.saveContainer;
            if (totalCoinsText != null && save != null) totalCoinsText.text = save.progression.coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>The flight of the end-of-game coins to the counter (none yet: ends at once).</summary>
        public virtual IEnumerator CoinMoveAnimation()
        {
            yield break;
        }
    }
}
