using System.Collections;
using Fernkit.Analytics;

namespace Fernkit
{
    /// <summary>
    /// The interface: the screen registry by name, the flow around a game (start screen, play, end screen, coin
    /// collection, fade, start screen again), priority screens, hiding the whole interface, and the pop-in animation.
    /// </summary>
    public class UIManager : Component
    {
        public static UIManager Instance { get => GameContext.Current.UIManager; set => GameContext.Current.UIManager = value; }

        public Canvas canvas;
        /// <summary>The groups <see cref="HideAllUI"/> fades.</summary>
        public List<UiGroup> canvasGroups = new();
        /// <summary>The registry searched by name (scene data).</summary>
        public List<ScreenUI> screens = new();
        /// <summary>Screens whose display makes <see cref="CheckPriorityScreenOnDisplay"/> true.</summary>
        public List<ScreenUI> priorityScreens = new();
        public ScreenFade fadeScreen;
        public ScreenHUDLow hudLowScreen;
        public ScreenHUDHigh hudHighScreen;
        public ScreenEnd endScreen;
        public StartScreen startScreen;
        /// <summary>Shape of the pop-in: normalised time 0..1 to scale.</summary>
        public Curve animationPop;

        bool subscribed;
        Routine launchTimer;

        protected override void OnCreate()
        {
            if (SaveManager.saveContainer == null)
            {
                // Opened without the loader scene: start the game from the beginning.
                Engine.Scenes.Load(0);
                return;
            }
            Instance = this;
            fadeScreen = Engine.FindFirst<ScreenFade>(true);
            hudLowScreen = Engine.FindFirst<ScreenHUDLow>(true);
            endScreen = Engine.FindFirst<ScreenEnd>(true);
            startScreen = Engine.FindFirst<StartScreen>(true);
            hudHighScreen = Engine.FindFirst<ScreenHUDHigh>(true);
            HudLink.CheckPriorityScreenOnDisplay = CheckPriorityScreenOnDisplay;
            HudLink.ShowScreen = StaticShowScreen;
            HudLink.FadeOut = (seconds, color, delay) => fadeScreen?.StartFadeOut(seconds, color, delay);
            HudLink.FadeIn = (seconds, color) => fadeScreen?.StartFadeIn(seconds, color);
        }

        protected override void OnStart()
        {
            if (Instance != this) return;
            StartRoutine("InterfaceStart", InterfaceStart());
        }

        IEnumerator InterfaceStart()
        {
            ClearScreens();
            StaticShowScreen(true, "HUDLow");
            StaticShowScreen(true, "StartScreen");
            StaticShowScreen(true, "HUDHigh");
            GameManager.OnGameStart += UIStartGame;
            GameManager.OnGameEnd += UIEndGame;
            subscribed = true;
            while (Camera.Main == null) yield return null;
            if (canvas != null)
            {
                canvas.renderMode = CanvasRenderMode.Camera;
                canvas.worldCamera = Camera.Main;
                canvas.planeDistance = 1f;
            }
            HideAllUI(DebugSwitches.Saved.disableUI);
        }

        protected override void OnDestroy()
        {
            if (subscribed)
            {
                GameManager.OnGameStart -= UIStartGame;
                GameManager.OnGameEnd -= UIEndGame;
                subscribed = false;
            }
            if (Instance == this)
            {
                Instance = null;
                HudLink.UnhookInterface();
            }
        }

        // ---- registry ---------------------------------------------------------------------------

        /// <summary>Shows or hides the first registered screen called <paramref name="name"/>; unknown names are ignored.</summary>
        public static void StaticShowScreen(bool show, string name)
        {
            var m = Instance;
            if (m == null) return;
            foreach (var s in m.screens)
            {
                if (s != null && string.Equals(s.screenName, name, StringComparison.Ordinal))
                {
                    s.ShowScreen(show);
                    return;
                }
            }
        }

        public void ShowScreen(string name) => StaticShowScreen(true, name);
        public void HideScreen(string name) => StaticShowScreen(false, name);

        public void ClearScreens()
        {
            foreach (var s in screens) s?.ShowScreen(false);
        }

        public void HideAllUI(bool hide)
        {
            foreach (var g in canvasGroups) if (g != null) g.Alpha = hide ? 0f : 1f;
        }

        /// <summary>Whether one of the priority screens is shown (its first child, the "Parent" content, is active).</summary>
        public bool CheckPriorityScreenOnDisplay()
        {
            foreach (var s in priorityScreens)
            {
                if (s == null || s.IsDestroyed || s.Transform.ChildCount == 0) continue;
                if (s.Transform.GetChild(0).SceneObject.ActiveInHierarchy) return true;
            }
            return false;
        }

        // ---- game flow --------------------------------------------------------------------------

        /// <summary>The start screen's tap target.</summary>
        public void OnClickStartGame()
        {
            var gm = GameManager.Instance;
            if (gm == null) { Log.Warning("Start tapped with no game manager."); return; }
            if (startScreen != null && startScreen.hasTimer)
            {
                // The tap target stays up during the countdown: a second tap must not start a second game.
                if (launchTimer != null && launchTimer.IsRunning) return;
                launchTimer = StartRoutine("LaunchTimer", startScreen.LaunchTimerCoroutine(gm.StartGame));
            }
            else gm.StartGame();
        }

        public void UIStartGame()
        {
            StaticShowScreen(false, "StartScreen");
            StaticShowScreen(true, "HUDLow");
            AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Start);
        }

        public void UIEndGame(bool success)
        {
            if (success && hudHighScreen != null && IsStepProgression()) hudHighScreen.SetCompleteCurrentStep();
            StaticShowScreen(true, "EndScreen");
            StaticShowScreen(true, "HUDLow");
            StaticShowScreen(false, "HUDHigh");
            if (!success) AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Fail);
        }

        // Whether the levels of the game progress by steps within a world during play.
        static bool IsStepProgression() =>
            LevelManager.Instance?.levelSettings?.levelProgressionTypeOnGameplay == LevelSettings.LevelProgressionType.Step;

        /// <summary>The end-of-game collection, started by the end screen's collect button.</summary>
        public IEnumerator CollectEndScreenCoroutine(bool _b_session_succes)
        {
            if (endScreen != null) StartRoutine(endScreen.CollectCoinsCoutdownEnd());
            if (hudLowScreen != null) yield return StartRoutine(hudLowScreen.CoinMoveAnimation());
            yield return new WaitSeconds(0.5f);
            if (fadeScreen != null) yield return fadeScreen.FadeOut(0.5f, Rgba.Black, 0f);
            GameManager.Instance?.ResetGame(_b_session_succes);
            StaticShowScreen(false, "EndScreen");
            StaticShowScreen(true, "HUDLow");
            StaticShowScreen(true, "StartScreen");
            StaticShowScreen(true, "HUDHigh");
            yield return new WaitSeconds(0.1f);
            if (fadeScreen != null) yield return fadeScreen.FadeIn(0.5f, Rgba.Black);
        }

        /// <summary>Pops a widget in on real time, shaped by <see cref="animationPop"/>; ends at scale 1.</summary>
        public IEnumerator ObjectPop(float duration, Transform _t_Object)
        {
            if (_t_Object == null) yield break;
            _t_Object.SceneObject.SetActive(true);
            float start = Time.RealTimeSinceStartup;
            while (Time.RealTimeSinceStartup <= start + duration)
            {
                float t = duration > 0f ? (Time.RealTimeSinceStartup - start) / duration : 1f;
                float s = animationPop != null ? animationPop.Evaluate(t) : t;
                _t_Object.LocalScale = new Vec3(s, s, s);
                yield return null;
            }
            _t_Object.LocalScale = Vec3.One;
        }
    }
}
