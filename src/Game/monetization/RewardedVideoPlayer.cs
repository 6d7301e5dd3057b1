/*
 * Runs one rewarded video from request to removal and reports its steps through
 * AdvertisingService. Setup, called right after the component is added, stores the settings and
 * builds the cover unless a failure reason was given. OnStart must come after it, because it reads
 * that reason to choose between reporting the failure and starting play. OnUpdate then counts down
 * the video and its end card and finishes in Close, which the close button can reach sooner.
 */
namespace Fernkit.Monetization
{
    /// <summary>
    /// One rewarded video of the advertising service: a full-screen cover with a countdown on real time and a close
    /// button. Made by <see cref="AdvertisingService.ShowRewardedVideo"/>; destroys itself when the video is over.
    /// </summary>
    public class RewardedVideoPlayer : Component
    {
        /// <summary>
        /// Phases only move forward. Closing during play skips EndCard, and a failed request goes
        /// from Opening straight to Closed.
        /// </summary>
        public enum ePhase { Opening, Playing, EndCard, Closed }

        public ePhase Phase { get; private set; } = ePhase.Opening;
        /// <summary>Seconds of real time left to play.</summary>
        public float Remaining { get; private set; }
        public bool Rewarded { get; private set; }
        /// <summary>Whether this video may be personalised: only with the player's consent to tailored adverts at the request.</summary>
        public bool Personalised { get; private set; }
        /// <summary>The text the countdown shows.</summary>
        public string CountdownLabel { get; private set; } = "";

        /// <summary>
        /// Held by reference: its lengths are read again at each refresh, while Remaining and
        /// endCardLeft are copied from it once in Setup.
        /// </summary>
        AdvertisingSettings settings;
        /// <summary>
        /// Null means the video can play; otherwise this is the error text handed to subscribers.
        /// </summary>
        string failure;
        float endCardLeft;

        internal void Setup(AdvertisingSettings s, string failureReason, bool personalised)
        {
            settings = s;
            Personalised = personalised;
            failure = failureReason;
            // A negative length counts as zero, and such a video completes on its first update in
            // Playing.
            Remaining = MathF.Max(0f, s.videoSeconds);
            endCardLeft = MathF.Max(0f, s.endCardSeconds);
            // A failed request gets no cover, so the widget fields stay null and the null checks
            // in OnUpdate rely on that.
            if (failure == null) BuildView();
        }

        protected override void OnStart()
        {
            if (failure != null)
            {
                // Set before the event, so OnUpdate and Close do nothing more here.
                // AdvertisingService.Current is left alone because a failed player is not stored
                // there, while a video already showing may be.
                Phase = ePhase.Closed;
                Engine.Log.Info($"Rewarded video failed to show: {failure}");
                AdvertisingService.RaiseShowFailed(failure);
                Engine.Destroy(SceneObject);
                return;
            }
            Phase = ePhase.Playing;
            Engine.Log.Info(Personalised ? "Rewarded video started (personalised)." : "Rewarded video started (not personalised).");
            // Phase must already be Playing, since the label and the spinner are chosen from it.
            RefreshView();
            AdvertisingService.RaiseStarted(AdvertisingService.DefaultPlacement);
        }

        protected override void OnUpdate()
        {
            // Unscaled, because MonetizationManager sets the time scale to zero on the started
            // event and a scaled step would leave the countdown stuck.
            float dt = Time.UnscaledDeltaTime;
            // The spinner turns on real time like the countdown: the game's time stands still while the video plays.
            if (spinner != null && spinner.ActiveSelf)
                spinner.Transform.LocalRotation *= Quat.CreateFromAxisAngle(MathX.Forward, MathX.Deg2Rad * SpinnerDegreesPerSecond * dt);
            if (Phase == ePhase.Playing)
            {
                Remaining -= dt;
                if (Remaining <= 0f)
                {
                    // Drops the overshoot of the last step, so the bar ends exactly full: with
                    // 0.01 left and a step of 0.03, Remaining becomes 0, not -0.02. The end card
                    // starts counting on the next update.
                    Remaining = 0f;
                    Phase = ePhase.EndCard;
                    Rewarded = true;
                    RefreshView();
                    Engine.Log.Info("Rewarded video completed: reward earned.");
                    // Raised last, because subscribers run inside this call and should find the
                    // phase, the Rewarded flag and the label already final.
                    AdvertisingService.RaiseRewarded(new AdvertisingService.Reward());
                }
                else RefreshView();
            }
            else if (Phase == ePhase.EndCard)
            {
                endCardLeft -= dt;
                if (endCardLeft <= 0f) Close();
            }
        }

        /// <summary>The close button: before the end of the video the reward is lost.</summary>
        public void Close()
        {
            // Ignored while Opening, since no start has been reported yet, and once Closed, so a
            // second press raises no second closed event.
            if (Phase is ePhase.Closed or ePhase.Opening) return;
            if (Phase == ePhase.Playing) Engine.Log.Info("Rewarded video closed before its end: no reward.");
            Phase = ePhase.Closed;
            // Cleared before the closed event, so a subscriber can request the next video from its
            // handler without being refused because one is showing.
            if (AdvertisingService.Current == this) AdvertisingService.Current = null;
            Engine.Destroy(SceneObject);
            AdvertisingService.RaiseClosed();
        }

        protected override void OnDestroy()
        {
            // Covers removal by other means than Close, which raises no closed event. The
            // comparison keeps a different player's entry in place.
            if (AdvertisingService.Current == this) AdvertisingService.Current = null;
        }

        void RefreshView()
        {
            // Rounds up, so 4.2 seconds left reads 5 and 0.1 still reads 1.
            CountdownLabel = Phase == ePhase.EndCard ? "Reward earned!" : "Reward in " + ((int)MathF.Ceiling(Remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            UpdateWidgets();
        }

        // ---- the cover ---------------------------------------------------------------------------

        public const string CloseButtonName = "AdCloseButton";
        const int SortingOrder = 1000; // above every canvas of the game
        /// <summary>
        /// One full turn takes 1.2 seconds of real time (360 / 300).
        /// </summary>
        const float SpinnerDegreesPerSecond = -300f;

        Text countdownText;
        Image progressFill;
        SceneObject spinner;

        void BuildView()
        {
            var canvas = SceneObject.AddComponent<Canvas>();
            canvas.sortingOrder = SortingOrder;

            // The "video": a full-screen cover that takes every touch.
            var cover = Widget("Cover", Transform, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
            cover.SceneObject.AddComponent<Image>().color = new Rgba(0.08f, 0.09f, 0.12f, 1f);

            var banner = Widget("Banner", cover.Transform, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 120), new Vec2(900, 520));
            banner.SceneObject.AddComponent<Image>().color = new Rgba(0.95f, 0.65f, 0.2f, 1f);
            var title = Widget("Title", banner.Transform, Vec2.Zero, Vec2.One, Vec2.Zero, new Vec2(-60, -60));
            var titleText = title.SceneObject.AddComponent<Text>();
            titleText.text = "Rewarded video";
            titleText.fontSize = 90;
            titleText.bold = true;
            titleText.alignment = TextAnchor.MiddleCenter;
            titleText.raycastTarget = false;

            var countdown = Widget("Countdown", cover.Transform, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -320), new Vec2(900, 140));
            countdownText = countdown.SceneObject.AddComponent<Text>();
            countdownText.fontSize = 72;
            countdownText.alignment = TextAnchor.MiddleCenter;
            countdownText.raycastTarget = false;

            // How much of the video has played, as a bar under the countdown.
            var track = Widget("Progress", cover.Transform, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -440), new Vec2(800, 24));
            track.SceneObject.AddComponent<Image>().color = new Rgba(1f, 1f, 1f, 0.2f);
            var fill = Widget("Fill", track.Transform, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
            progressFill = fill.SceneObject.AddComponent<Image>();
            progressFill.color = new Rgba(0.95f, 0.65f, 0.2f, 1f);
            progressFill.fillMethod = FillMethod.Horizontal;
            progressFill.fillAmount = 0f;
            progressFill.raycastTarget = false;

            // The video buffers for its first moments: a spinner over the picture (the countdown runs already).
            var spin = Widget("Spinner", banner.Transform, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -150), new Vec2(110, 110));
            var ring = spin.SceneObject.AddComponent<Image>();
            ring.sprite = Engine.Assets?.Get<Picture>("Ring");
            ring.color = new Rgba(1f, 1f, 1f, 0.95f);
            ring.fillMethod = FillMethod.Radial360;
            ring.fillAmount = 0.75f;
            ring.raycastTarget = false;
            spinner = spin.SceneObject;

            var close = Widget(CloseButtonName, cover.Transform, Vec2.One, Vec2.One, new Vec2(-90, -90), new Vec2(120, 120));
            close.SceneObject.AddComponent<Image>().color = new Rgba(1f, 1f, 1f, 0.85f);
            var closeButton = close.SceneObject.AddComponent<Button>();
            closeButton.isCancel = true;   // Esc or a pad's B close it too
            // The button runs the same Close as the end card's expiry, so the phase alone decides
            // whether the reward was lost.
            closeButton.onClick.AddListener(Close);
            var cross = Widget("Label", close.Transform, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
            var crossText = cross.SceneObject.AddComponent<Text>();
            crossText.text = "X";
            crossText.fontSize = 72;
            crossText.bold = true;
            crossText.color = new Rgba(0.1f, 0.1f, 0.1f, 1f);
            crossText.alignment = TextAnchor.MiddleCenter;
            crossText.raycastTarget = false;
        }

        UiRect Widget(string name, Transform parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 position, Vec2 sizeDelta)
        {
            var o = Engine.CreateObject(name, parent);
            var r = o.AddComponent<UiRect>();
            r.anchorMin = anchorMin;
            r.anchorMax = anchorMax;
            r.anchoredPosition = position;
            r.sizeDelta = sizeDelta;
            return r;
        }

        void UpdateWidgets()
        {
            if (countdownText != null) countdownText.text = CountdownLabel;
            // Compares the time played with loadSeconds: for a 5 second video with loadSeconds 1,
            // the spinner shows at 4.6 left (0.4 played) and hides at 4. With loadSeconds 0 it is
            // hidden from the first refresh.
            if (spinner != null && settings != null) spinner.SetActive(Phase == ePhase.Playing && settings.videoSeconds - Remaining < settings.loadSeconds);
            // The bar shows the share played: 1.25 left of 5 gives 0.75. A video without length
            // counts as full, which avoids dividing by zero.
            if (progressFill != null && settings != null)
                progressFill.fillAmount = settings.videoSeconds > 0f ? 1f - Remaining / settings.videoSeconds : 1f;
        }
    }
}
