/*
 * Reacts to the end of a game by drawing a coin reward, and later moves that reward into the saved
 * coin total with a short count on screen. UIEndGame, called through GameManager.OnGameEnd, sets
 * the outcome and the amount; the collect button hands the outcome to a routine on UIManager.
 * CollectCoinsCoutdownEnd spends the shared collectedCoins, so it has to run after UIEndGame has
 * filled it.
 */
using System.Collections;
using System.Globalization;

namespace Fernkit
{
    /// <summary>The screen shown when a game ends: a random coin reward, counted into the coin total on collect.</summary>
    public class ScreenEnd : ScreenUI
    {
        public const int TitleWonRow = 53, TitleLostRow = 54, ButtonWonRow = 15, ButtonLostRow = 19;

        public Text titleText;
        public Text buttonText;
        public Text collectedCoinsText;
        public Button collectBtn;
        /// <summary>Coins still to be counted into the total.</summary>
        public int collectedCoins;
        public bool isSessionSucces;

        /// <summary>
        /// Stays false when the screen is destroyed before OnStart ran, so OnDestroy only removes a
        /// handler that was added.
        /// </summary>
        bool subscribed;

        protected override void OnStart()
        {
            GameManager.OnGameEnd += UIEndGame;
            subscribed = true;
        }

        protected override void OnDestroy()
        {
            if (subscribed) GameManager.OnGameEnd -= UIEndGame;
            subscribed = false;
        }

        public void UIEndGame(bool success)
        {
            isSessionSucces = success;
            // Brings back the button that the previous collect hid.
            collectBtn?.SceneObject.SetActive(true);
            collectedCoins = Random.Range(30, 99);
            if (collectedCoinsText != null) collectedCoinsText.text = collectedCoins.ToString(CultureInfo.InvariantCulture);
            if (titleText != null) titleText.text = LanguageManager.GetText(success ? TitleWonRow : TitleLostRow);
            if (buttonText != null) buttonText.text = LanguageManager.GetText(success ? ButtonWonRow : ButtonLostRow);
        }

        public void OnClickCollectEndScreen()
        {
            // Hidden before the routine starts, so a second press cannot start another collection.
            collectBtn?.SceneObject.SetActive(false);
            var m = UIManager.Instance;
            if (m != null) m.StartRoutine("CollectEndScreenCoroutine", m.CollectEndScreenCoroutine(isSessionSucces));
        }

        /// <summary>Credits the reward at once, then counts it visibly into the lower HUD's total for one second.</summary>
        public IEnumerator CollectCoinsCoutdownEnd()
        {
            float start = Time.TimeSinceLevelLoad;
            int amount = collectedCoins;
            var save = SaveManager.saveContainer;
            // Read before the reward is credited, so the visible count climbs from the old total.
            int shown = save?.progression.coins ?? 0;
            if (save != null)
            {
                // Both totals get the reward at once, so they stay equal.
                save.progression.coins += collectedCoins;
                var counts = ResourceManager.Instance;
                if (counts != null) counts.coinCount += collectedCoins;
                SaveManager.Save();
            }
            var hud = UIManager.Instance?.hudLowScreen;
            while (Time.TimeSinceLevelLoad < start + 1f && collectedCoins > 0)
            {
                // Integer division gives 0 for amounts under 100, hence the minimum of 1. A reward
                // of 80 drops by 1 every 0.02 s, at most about 50 in the second allowed.
                int step = amount / 100;
                if (step == 0) step = 1;
                step = Math.Min(step, collectedCoins);
                shown += step;
                collectedCoins -= step;
                if (collectedCoinsText != null) collectedCoinsText.text = collectedCoins.ToString(CultureInfo.InvariantCulture);
                if (hud?.totalCoinsText != null) hud.totalCoinsText.text = shown.ToString(CultureInfo.InvariantCulture);
                yield return new WaitSeconds(0.02f);
            }
            // Whatever the time limit left uncounted is already in the save, so clearing it loses
            // no coins; the label below then jumps to the saved total.
            collectedCoins = 0;
            if (collectedCoinsText != null) collectedCoinsText.text = "0";
            if (hud?.totalCoinsText != null) hud.totalCoinsText.text = (SaveManager.saveContainer?.progression.coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}
