using System.Collections;
using System.Globalization;
using Fernkit.Analytics;
using Fernkit.Monetization;

namespace Fernkit
{
    /// <summary>
    /// The lower heads-up display: coin and wood totals that bounce when they change, the world number, the player's
    /// level and experience bar, the great axe's countdown, the frame-data text, the limited-offer buttons and the
    /// flight of the end-of-game coins into the coin counter.
    /// </summary>
    public class ScreenHUDLow : ScreenUI
    {
        public const string GoldenAxe = "GoldenAxe", GreatAxe = "GreatAxe", CoinBag = "CoinBag";
        const string OfferEvent = "RV:UILimitedOfferButton:";

        public static ScreenHUDLow Instance { get => GameContext.Current.HudLow; set => GameContext.Current.HudLow = value; }

        public Text worldText;
        public Text totalCoinsText;
        public Text totalWoodsText;
        public Text greatAxeTimerText;
        public SceneObject greatAxeTimer;
        /// <summary>The offer of a great axe, and the text under it saying for how long.</summary>
        public Button greatAxeButton;
        public Text greatAxeOfferText;
        /// <summary>The offer of a bag of coins, and the text under it saying how many.</summary>
        public Button goldBonusButton;
        public Text coinBagOfferText;
        /// <summary>The ring behind the offer's button (shown with the offer) and its fill, drained while the offer is up.</summary>
        public SceneObject offerRing;
        public Image offerDurationImage;
        /// <summary>The sparkle around the offer, switched on when an offer is suggested (a widget: particles do not draw on the canvas).</summary>
        public SceneObject specialItemParticle;
        /// <summary>What the recurring offer suggests, in turn (the great axe is passed over while one is in use).</summary>
        public List<string> recurringOffers = new() { GreatAxe, CoinBag };
        /// <summary>Rows of the language table for the offers' texts ({0}: the great axe's seconds, the coins).</summary>
        public int greatAxeOfferTextId = 106;
        public int coinBagOfferTextId = 107;
        /// <summary>The offer up or last suggested, and the coins its button promised.</summary>
        [NonSerialized] public string currentOffer;
        [NonSerialized] public int offeredCoins;
        int nextOffer;
        public Text playerLevelText;
        public Text playerExperienceText;
        /// <summary>The experience bar; its horizontal scale is the fill.</summary>
        public UiRect playerExperienceProgression;
        /// <summary>The frame-data text, written by the render-scale control.</summary>
        public Text FpsCounter;
        /// <summary>The dark backing the frame-data text sits on (shown and hidden with it).</summary>
        public SceneObject frameDataPanel;
        [NonSerialized] public Routine cooldownLimitedOfferCoroutine;
        [NonSerialized] public Routine durationLimitedOfferCoroutine;
        /// <summary>Parent of the flying coin images.</summary>
        public Transform parentCoinAnimation;
        /// <summary>One coin image (a widget rectangle).</summary>
        public Template piecePrefab;
        /// <summary>Where the coins fly to (the coin counter).</summary>
        public UiRect endPositionCoins;
        public Curve animCurveDisplay;
        public Curve animCurveMove;
        [NonSerialized] public List<CurrentCoin> liCurrentCoin = new();
        [ContentRange(0, 1000)] public int coinQuantity = 15;
        public float minMoveDurationSpeed = 0.3f;
        public float maxMoveDurationSpeed = 1f;
        public float minDisplaySpeed = 0.1f;
        public float maxDisplaySpeed = 0.5f;

        /// <summary>One coin image of the coin flight.</summary>
        public class CurrentCoin
        {
            public UiRect CoinRect;
            /// <summary>Position (canvas units) at the start of the flight.</summary>
            public Vec3 StartPosition;
            public float MoveDuration;
            public float DisplayDuration;
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
            HudLink.SetCoinCount = SetCoinCount;
            HudLink.SetWoodCount = SetWoodCount;
            HudLink.SetPlayerLevelProgression = SetPlayerLevelProgression;
            HudLink.SetWorldText = SetWorldText;
            HudLink.ShowGreatAxeTimer = show => greatAxeTimer?.SetActive(show);
            HudLink.SetGreatAxeTimerText = text => { if (greatAxeTimerText != null) greatAxeTimerText.text = text; };
            HudLink.SetTotalCoins = coins => SetText(totalCoinsText, coins);
            HudLink.SetFrameDataText = text => { if (FpsCounter != null) FpsCounter.text = text; };
            HudLink.PlayCooldownLimitedOffer = PlayCooldownLimitedOffer;
        }

        protected override void OnStart()
        {
            liCurrentCoin = new List<CurrentCoin>();
            if (piecePrefab.IsSet && parentCoinAnimation != null)
            {
                for (int i = 0; i < coinQuantity; i++)
                {
                    var coin = Engine.Instantiate(piecePrefab, parentCoinAnimation);
                    if (coin == null) break;
                    coin.SetActive(false);
                    liCurrentCoin.Add(new CurrentCoin { CoinRect = coin.GetComponent<UiRect>() });
                }
            }
            var save = SaveManager.saveContainer;
            SetText(totalCoinsText, save?.progression.coins ?? 0);
            // The play scene may have started before this screen set its hooks: show the wood and the level as saved too.
            SetText(totalWoodsText, save?.progression.woods ?? 0);
            SetPlayerLevelProgression();
            if (save != null && save.progression.unlockLimitedOffer) PlayCooldownLimitedOffer();
            SetWorldText();
            ShowFrameData(DebugSwitches.Saved.showFrameData);
        }

        protected override void OnDestroy()
        {
            if (Instance != this) return;
            Instance = null;
            HudLink.UnhookLowerHud();
        }

        // ---- counters -----------------------------------------------------------------------------

        public void SetCoinCount(int _newCount, bool _animation) => SetCount(totalCoinsText, _newCount, _animation);
        public void SetWoodCount(int _newCount, bool _animation) => SetCount(totalWoodsText, _newCount, _animation);

        void SetCount(Text text, int count, bool animation)
        {
            if (text == null) return;
            SetText(text, count);
            if (!animation) return;
            // A new change restarts the bounce from its top, whatever the last one had reached.
            var t = text.Transform;
            Engine.Tweens.Kill(t);
            t.LocalScale = Vec3.One;
            Engine.Tweens.Scale(t, 1f, 0.6f).From(1.3f).SetEase(Ease.OutElastic);
        }

        static void SetText(Text text, int value)
        {
            if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
        }

        public void SetWorldText()
        {
            if (worldText == null) return;
            int level = SaveManager.saveContainer?.progression.level ?? 1;
            worldText.text = ScreenHUDHigh.WorldLabel(level);
        }

        public void SetPlayerLevelProgression()
        {
            var p = SaveManager.saveContainer?.progression;
            if (p == null) return;
            int level = p.playerLevel, exp = p.playerExp;
            var needs = GameManager.Instance?.gameBalancing?.levelExpNeeds;
            if (playerLevelText != null) playerLevelText.text = level.ToString(CultureInfo.InvariantCulture);
            if (needs == null || needs.Count < level || level < 1)
            {
                if (playerExperienceText != null) playerExperienceText.text = "Max.";
                if (playerExperienceProgression != null) playerExperienceProgression.Transform.LocalScale = Vec3.One;
                return;
            }
            int need = needs[level - 1];
            if (playerExperienceText != null) playerExperienceText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", exp, need);
            float fill = need != 0 ? (float)exp / need : 1f;
            if (playerExperienceProgression != null) playerExperienceProgression.Transform.LocalScale = new Vec3(fill, 1f, 1f);
        }

        public void ShowFrameData(bool _enable)
        {
            frameDataPanel?.SetActive(_enable);
            FpsCounter?.SceneObject.SetActive(_enable);
        }

        // ---- limited offers -----------------------------------------------------------------------

        static GameBalancing Balancing => GameManager.Instance?.gameBalancing;

        /// <summary>
        /// (Re)starts the wait before the next offer and takes down the one that is up; a running offer's ring is left to
        /// run out.
        /// </summary>
        public void PlayCooldownLimitedOffer()
        {
            if (currentOffer != null) DisableLimitedOfferButton(currentOffer);
            if (cooldownLimitedOfferCoroutine != null) StopRoutine(cooldownLimitedOfferCoroutine);
            cooldownLimitedOfferCoroutine = null;
            // The offer comes back every minute or two all game long: its wait is made once and armed again.
            if (offerCooldown == null || offerCooldownRun is { IsRunning: true }) offerCooldown = new DelayedCall(() => EnableLimitedOfferButton(NextOffer()));
            cooldownLimitedOfferCoroutine = offerCooldownRun = StartRoutine(offerCooldown.Arm(Balancing?.timeBeforeLimitedOffer ?? 90f), offerCooldownRun);
        }

        /// <summary>The next offer in turn: a great axe is not offered while one is in use.</summary>
        public string NextOffer()
        {
            int n = recurringOffers?.Count ?? 0;
            for (int i = 0; i < n; i++)
            {
                string name = recurringOffers[nextOffer++ % n];
                if (name == GreatAxe && Player.Instance?.currentGreatAxe != null) continue;
                if (ButtonOf(name) != null) return name;
            }
            return null;
        }

        DelayedCall offerCooldown;
        Routine offerCooldownRun;
        OfferCountdown offerCountdown;
        Routine offerCountdownRun;

        /// <summary>The offer's ring draining over its duration; then the offer goes and the wait for the next one
        /// starts. Made once and started again for every offer.</summary>
        sealed class OfferCountdown : IEnumerator
        {
            readonly ScreenHUDLow hud;
            string bonusName;
            float duration, t;

            public OfferCountdown(ScreenHUDLow hud) { this.hud = hud; }
            public object Current => null;
            public void Reset() { }

            public OfferCountdown Arm(string bonus)
            {
                bonusName = bonus;
                duration = Balancing?.durationLimitedOffer ?? 15f;
                t = 0f;
                return this;
            }

            public bool MoveNext()
            {
                if (t >= 1f)
                {
                    hud.DisableLimitedOfferButton(bonusName);
                    hud.PlayCooldownLimitedOffer();
                    return false;
                }
                t += duration > 0f ? hud.Time.DeltaTime / duration : 1f;
                if (hud.offerDurationImage != null) hud.offerDurationImage.fillAmount = 1f - t;
                return true;
            }
        }

        /// <summary>The design event of an offer put up (a new text only for a name the game does not offer).</summary>
        static string SuggestedEvent(string bonusName) => bonusName switch
        {
            GoldenAxe => OfferEvent + GoldenAxe + ":Suggested",
            GreatAxe => OfferEvent + GreatAxe + ":Suggested",
            CoinBag => OfferEvent + CoinBag + ":Suggested",
            _ => OfferEvent + bonusName + ":Suggested",
        };

        /// <summary>
        /// Puts an offer up with what it gives written under it (the great axe's seconds, the coins a video pays: twice
        /// a bag's worth), for the offer's duration. The golden axe is carried all game long and is never offered.
        /// </summary>
        public void EnableLimitedOfferButton(string _bonusName)
        {
            var button = ButtonOf(_bonusName);
            if (button == null) return;
            AnalyticsManager.NewDesignEvent(SuggestedEvent(_bonusName), 0);
            currentOffer = _bonusName;
            if (_bonusName == CoinBag)
            {
                offeredCoins = 2 * (ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0);
                SetOfferText(coinBagOfferText, coinBagOfferTextId, "+{0}", offeredCoins);
            }
            else SetOfferText(greatAxeOfferText, greatAxeOfferTextId, "{0} s", (int)Player.GreatAxeSeconds);
            specialItemParticle?.SetActive(!DebugSwitches.Saved.disableUI);
            RingOn(true);
            button.SceneObject.SetActive(true);
            if (offerCountdown == null || offerCountdownRun is { IsRunning: true }) offerCountdown = new OfferCountdown(this);
            durationLimitedOfferCoroutine = offerCountdownRun = StartRoutine(offerCountdown.Arm(_bonusName), offerCountdownRun);
        }

        void RingOn(bool on) => offerRing?.SetActive(on);

        static void SetOfferText(Text text, int id, string fallback, int value)
        {
            if (text == null) return;
            string format = Build.Localized(id, fallback);
            try { text.text = string.Format(CultureInfo.InvariantCulture, format, value); }
            catch (FormatException) { text.text = format; }
        }

        /// <summary>Takes an offer down, with its ring and sparkle.</summary>
        public void DisableLimitedOfferButton(string _bonusName)
        {
            var button = ButtonOf(_bonusName);
            if (button == null) return;
            button.SceneObject.SetActive(false);
            if (_bonusName != currentOffer) return;
            specialItemParticle?.SetActive(false);
            RingOn(false);
        }

        Button ButtonOf(string name) => name switch
        {
            GreatAxe => greatAxeButton,
            CoinBag => goldBonusButton,
            _ => null,
        };

        /// <summary>An offer tapped: its video, and at the video's end exactly what the button said.</summary>
        public void LimitedOffer_Click(string _bonusName)
        {
            AnalyticsManager.NewDesignEvent(OfferEvent + _bonusName + ":Taken", 0);
            switch (_bonusName)
            {
                case GreatAxe: MonetizationManager.ShowRewardedAd(ActiveGreatAxe); break;
                case CoinBag:
                    int coins = offeredCoins;
                    MonetizationManager.ShowRewardedAd(() => ActiveCoinBag(coins));
                    break;
            }
            PlayCooldownLimitedOffer();
        }

        void StopOfferRing()
        {
            if (durationLimitedOfferCoroutine != null) StopRoutine(durationLimitedOfferCoroutine);
            durationLimitedOfferCoroutine = null;
        }

        void ActiveGreatAxe()
        {
            StopOfferRing();
            greatAxeButton?.SceneObject.SetActive(false);
            Player.Instance?.PickUpSpecialItem(GreatAxe, true);
            AnalyticsManager.NewDesignEvent(OfferEvent + "GreatAxe:Reward", 0);
        }

        void ActiveCoinBag(int coins)
        {
            StopOfferRing();
            goldBonusButton?.SceneObject.SetActive(false);
            Player.PickUpCoins(coins);
            AnalyticsManager.NewDesignEvent(OfferEvent + "CoinBag:Reward", 0);
        }

        // ---- coin flight --------------------------------------------------------------------------

        /// <summary>
        /// The end-of-game coins: each pops up near the centre of its parent and flies into the coin counter. Ends when
        /// the last flight has started; the flights finish on their own.
        /// </summary>
        public virtual IEnumerator CoinMoveAnimation()
        {
            var random = Engine.Random;
            foreach (var coin in liCurrentCoin)
            {
                if (coin.CoinRect == null) continue;
                coin.CoinRect.anchoredPosition = new Vec2(random.Range(-10, 10), random.Range(-10, 10));
                coin.MoveDuration = random.Range(minMoveDurationSpeed, maxMoveDurationSpeed);
                coin.DisplayDuration = random.Range(minDisplaySpeed, maxDisplaySpeed);
                coin.CoinRect.Transform.LocalScale = Vec3.Zero;
                var p = coin.CoinRect.Position;
                coin.StartPosition = new Vec3(p.X, p.Y, 0f);
                coin.CoinRect.SceneObject.SetActive(true);
            }
            foreach (var coin in liCurrentCoin)
            {
                if (coin.CoinRect == null) continue;
                StartRoutine(CoinDisplay(coin));
                yield return new WaitSeconds(0.01f);
            }
            foreach (var coin in liCurrentCoin)
            {
                if (coin.CoinRect == null) continue;
                StartRoutine(CoinMove(coin));
                yield return new WaitSeconds(0.01f);
            }
        }

        IEnumerator CoinDisplay(CurrentCoin coin)
        {
            float start = Time.TimeSinceLevelLoad;
            var t = coin.CoinRect.Transform;
            while (Time.TimeSinceLevelLoad < start + coin.DisplayDuration)
            {
                float s = Evaluate(animCurveDisplay, (Time.TimeSinceLevelLoad - start) / coin.DisplayDuration);
                t.LocalScale = new Vec3(s, s, s);
                yield return null;
            }
            t.LocalScale = Vec3.One;
        }

        IEnumerator CoinMove(CurrentCoin coin)
        {
            float start = Time.TimeSinceLevelLoad;
            var rect = coin.CoinRect;
            var from = new Vec2(coin.StartPosition.X, coin.StartPosition.Y);
            while (Time.TimeSinceLevelLoad < start + maxMoveDurationSpeed)
            {
                float f = coin.MoveDuration > 0f ? MathX.Clamp01(Evaluate(animCurveMove, (Time.TimeSinceLevelLoad - start) / coin.MoveDuration)) : 1f;
                var to = endPositionCoins != null ? endPositionCoins.CanvasCenter : from;
                rect.Position = from + (to - from) * f;
                float s = 1f + (0.5f - 1f) * f;
                rect.Transform.LocalScale = new Vec3(s, s, s);
                yield return null;
            }
            rect.SceneObject.SetActive(false);
        }

        static float Evaluate(Curve curve, float t) => curve != null && curve.Length > 0 ? curve.Evaluate(t) : MathX.Clamp01(t);
    }
}
