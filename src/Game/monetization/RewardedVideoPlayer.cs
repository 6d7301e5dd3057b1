namespace Fernkit.Monetization
{
    /// <summary>
    /// One rewarded video of the advertising service: a full-screen cover with a countdown on real time and a close
    /// button. Made by <see cref="AdvertisingService.ShowRewardedVideo"/>; destroys itself when the video is over.
    /// </summary>
    public class RewardedVideoPlayer : Component
    {
        public enum ePhase { Opening, Playing, EndCard, Closed }

        public ePhase Phase { get; private set; } = ePhase.Opening;
        /// <summary>Seconds of real time left to play.</summary>
        public float Remaining { get; private set; }
        public bool Rewarded { get; private set; }
        /// <summary>The text the countdown shows.</summary>
        public string CountdownLabel { get; private set; } = "";

        AdvertisingSettings settings;
        string failure;
        float endCardLeft;

        internal void Setup(AdvertisingSettings s, string failureReason)
        {
            settings = s;
            failure = failureReason;
            Remaining = MathF.Max(0f, s.videoSeconds);
            endCardLeft = MathF.Max(0f, s.endCardSeconds);
            if (failure == null) BuildView();
        }

        protected override void OnStart()
        {
            if (failure != null)
            {
                Phase = ePhase.Closed;
                Engine.Log.Info($"Rewarded video failed to show: {failure}");
                AdvertisingService.RaiseShowFailed(failure);
                Engine.Destroy(SceneObject);
                return;
            }
            Phase = ePhase.Playing;
            Engine.Log.Info("Rewarded video started.");
            RefreshView();
            AdvertisingService.RaiseStarted(AdvertisingService.DefaultPlacement);
        }

        protected override void OnUpdate()
        {
            float dt = Time.UnscaledDeltaTime;
            if (Phase == ePhase.Playing)
            {
                Remaining -= dt;
                if (Remaining <= 0f)
                {
                    Remaining = 0f;
                    Phase = ePhase.EndCard;
                    Rewarded = true;
                    RefreshView();
                    Engine.Log.Info("Rewarded video completed: reward earned.");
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
            if (Phase is ePhase.Closed or ePhase.Opening) return;
            if (Phase == ePhase.Playing) Engine.Log.Info("Rewarded video closed before its end: no reward.");
            Phase = ePhase.Closed;
            if (AdvertisingService.Current == this) AdvertisingService.Current = null;
            Engine.Destroy(SceneObject);
            AdvertisingService.RaiseClosed();
        }

        protected override void OnDestroy()
        {
            if (AdvertisingService.Current == this) AdvertisingService.Current = null;
        }

        void RefreshView()
        {
            CountdownLabel = Phase == ePhase.EndCard ? "Reward earned!" : "Reward in " + ((int)MathF.Ceiling(Remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            UpdateWidgets();
        }

        void BuildView() { }
        void UpdateWidgets() { }
    }
}
