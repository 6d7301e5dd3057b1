using Brightwell.GDPR;

namespace Fernkit
{
    /// <summary>
    /// A screen that holds the game still (the consent screen, the start screen, the pause menu) hardly changes: once
    /// the player has left the keys, pad and mouse alone for a moment the game asks for a lower frame rate, and any
    /// input brings the full rate back at once. With software GL one frame of the island behind them costs 60 - 140 ms of CPU.
    /// </summary>
    public class QuietFrameRate : Component
    {
        /// <summary>The rate on the consent screen and the pause menu, and on the start screen (whose prompt blinks).</summary>
        public int quietFrameRate = 6, startScreenFrameRate = 15;
        public float quietAfterSeconds = 1.5f;
        public ScreenPause pauseScreen;

        int normalRate = -1;
        float lastInputAt;

        /// <summary>Whether the lower rate is asked for now.</summary>
        public bool IsQuiet => normalRate >= 0;

        protected override void OnCreate() => pauseScreen ??= Engine.FindFirst<ScreenPause>(true);

        protected override void OnUpdate()
        {
            float now = Time.RealTimeSinceStartup;
            if (Engine.Input.LastInputFrame == Time.FrameCount) lastInputAt = now;
            int rate = StillScreenRate();
            bool quiet = rate > 0 && now - lastInputAt >= quietAfterSeconds;
            if (quiet)
            {
                if (normalRate < 0) normalRate = Time.TargetFrameRate;
                Time.TargetFrameRate = normalRate > 0 ? Math.Min(normalRate, rate) : rate;
            }
            else if (!quiet && normalRate >= 0)
            {
                Time.TargetFrameRate = normalRate;
                normalRate = -1;
            }
        }

        protected override void OnDestroy()
        {
            if (normalRate >= 0) Time.TargetFrameRate = normalRate;
        }

        /// <summary>The rate the screen up now may run at when left alone; 0 when none of these screens is up.</summary>
        int StillScreenRate()
        {
            if (ConsentManager.Screen?.IsOpen == true || (pauseScreen != null && pauseScreen.IsPaused)) return quietFrameRate;
            var start = UIManager.Instance?.startScreen;
            return start != null && start.IsShown && (Player.Instance == null || !Player.Instance.canMove) ? startScreenFrameRate : 0;
        }
    }
}
