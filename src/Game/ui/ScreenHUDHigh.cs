using System.Globalization;

namespace Fernkit
{
    /// <summary>
    /// The upper heads-up display: the player's progress (a bar between two level numbers, or a row of pins for the
    /// sub-levels of the current world), the floating stick that follows the finger, and the two sticks of the
    /// first-person debug view.
    /// </summary>
    public class ScreenHUDHigh : ScreenUI
    {
        /// <summary>Row of the localised "World {0}" format.</summary>
        public const int WorldTextRow = 74;
        /// <summary>Canvas height the stick positions are measured in.</summary>
        public const float ReferenceHeight = 1920f;
        /// <summary>Width of the pin line per pin in use.</summary>
        public const float PinSpacing = 70f;

        public GameBalancing gameBalancing;
        public ProgressionBar progressionBar = new();
        public ProgressionSteps progressionSteps = new();
        public VirtualStick virtualStick = new();
        public FixedJoystick joystickL;
        public FixedJoystick joystickR;

        bool subscribed;
        // The upper HUD whose stick the player's hooks reach.
        static ScreenHUDHigh hooked { get => GameContext.Current.HudHighHooked; set => GameContext.Current.HudHighHooked = value; }

        /// <summary>The progress bar between the current and the next level number.</summary>
        public class ProgressionBar
        {
            public SceneObject progressBar;
            public Text currentLevel;
            public Text nextLevel;
            public Text worldText;
            public Image progressBarImage;
            /// <summary>The marker that travels along the bar.</summary>
            public UiRect playerHeadImage;
            /// <summary>Where the marker stands at progress 0 and 1.</summary>
            public UiRect startTransform;
            public UiRect endTransform;

            public void Init()
            {
                progressBar?.SetActive(true);
                if (progressBarImage != null) progressBarImage.fillAmount = 0f;
                var settings = Settings;
                if (settings != null && settings.levelProgressionType == LevelSettings.LevelProgressionType.Step)
                {
                    currentLevel?.SceneObject.SetActive(false);
                    nextLevel?.SceneObject.SetActive(false);
                    worldText?.SceneObject.SetActive(true);
                    if (worldText != null) worldText.text = WorldLabel(LevelManager.Instance?.currentWorldNumber ?? 0);
                }
                else
                {
                    int level = SaveManager.saveContainer?.progression.level ?? 1;
                    currentLevel?.SceneObject.SetActive(true);
                    nextLevel?.SceneObject.SetActive(true);
                    if (currentLevel != null) currentLevel.text = level.ToString(CultureInfo.InvariantCulture);
                    if (nextLevel != null) nextLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
                    worldText?.SceneObject.SetActive(false);
                }
            }

            /// <summary>The fill takes the value as it is (the image clamps when drawn); the marker stops at the ends.</summary>
            public void SetProgression(float progress)
            {
                if (progressBarImage != null) progressBarImage.fillAmount = progress;
                if (playerHeadImage == null || startTransform == null || endTransform == null) return;
                var a = startTransform.Position;
                var b = endTransform.Position;
                playerHeadImage.Position = a + (b - a) * MathX.Clamp01(progress);
            }

            public void Disable() => progressBar?.SetActive(false);
        }

        /// <summary>One pin per sub-level of the current world, the world's picture at each end.</summary>
        public class ProgressionSteps
        {
            public SceneObject progressStep;
            public Image currentEnvironmentImage;
            public Image nextEnvironmentImage;
            public Text worldText;
            /// <summary>The line joining the pins; its width follows the number of pins in use.</summary>
            public UiRect lineTransform;
            /// <summary>The pins of the scene, left to right.</summary>
            public List<LevelProgressionStep> stepLevelList = new();
            /// <summary>The pin of the sub-level being played.</summary>
            public LevelProgressionStep currentStep;

            public void Init()
            {
                progressStep?.SetActive(true);
                var manager = LevelManager.Instance;
                var settings = Settings;
                if (manager == null || settings == null) return;
                int world = manager.currentWorldIndex;
                if (world < 0 || world >= settings.worldLevels.Count) return;
                int n = settings.worldLevels[world]?.subLevels?.Count ?? 0;
                int c = manager.currentStepLevelWorldIndex;
                int pins = stepLevelList?.Count ?? 0;
                if (pins < n)
                {
                    Engine.Current?.Log.Error($"World {world} has more step levels ({n}) than can be displayed on UI Screen HUD HIGH ({pins})");
                    return;
                }
                for (int i = 0; i < pins; i++)
                {
                    var pin = stepLevelList[i];
                    if (pin == null) continue;
                    if (i >= n) { pin.DoShow(false); continue; }
                    pin.DoShow(true);
                    pin.DoEmpty();
                    if (i < c)
                    {
                        pin.DoFill();
                        pin.SetNonePin();
                        continue;
                    }
                    if (i == c)
                    {
                        currentStep = pin;
                        pin.DoFill();
                    }
                    switch (manager.GetLevelTypeOnStepLevel(i))
                    {
                        case LevelSettings.LevelType.Bonus: pin.SetBonusPin(); break;
                        case LevelSettings.LevelType.Boss: pin.SetBossPin(); break;
                        default: pin.SetNonePin(); break;
                    }
                }
                if (c >= 0 && c < pins)
                {
                    currentStep = stepLevelList[c];
                    currentStep?.DoCurrent();
                }
                if (lineTransform != null)
                {
                    lineTransform.Width = n * PinSpacing;
                    // The pins' row takes the line's width, so that a short world stays centred under its title.
                    var row = lineTransform.Transform.Parent?.SceneObject.GetComponent<UiRect>();
                    if (row != null && row != lineTransform) row.Width = n * PinSpacing;
                }
                int number = manager.currentWorldNumber;
                if (worldText != null) worldText.text = WorldLabel(number);
                var pictures = settings.worldEnvironmentSprites;
                if (pictures != null && pictures.Count > 0)
                {
                    SetPicture(currentEnvironmentImage, pictures[Mod(number - 1, pictures.Count)]);
                    SetPicture(nextEnvironmentImage, pictures[Mod(number, pictures.Count)]);
                }
            }

            public void Disable() => progressStep?.SetActive(false);

            static void SetPicture(Image image, string name)
            {
                if (image == null) return;
                image.sprite = string.IsNullOrEmpty(name) ? null : Engine.Current?.Assets?.Get<Picture>(name);
            }
        }

        /// <summary>
        /// The floating stick: resting half transparent at the bottom centre, or opaque under the finger with its knob
        /// kept inside the ring. Positions come as screen ratios and are placed in canvas units of a view 1920 high.
        /// </summary>
        public class VirtualStick
        {
            public SceneObject virtualStick;
            /// <summary>The base ring, anchored at the bottom-left corner of the canvas.</summary>
            public UiRect virtualStickTransform;
            public UiGroup canvasGroup;
            /// <summary>The knob, a child of the base; its position is relative to the base's centre.</summary>
            public UiRect stickTransform;
            /// <summary>Plays the tutorial hand.</summary>
            public Animator animator;
            public SceneObject handTuto;
            /// <summary>The line saying what the hand shows, under the stick.</summary>
            public SceneObject tutoText;

            /// <summary>The hand (and its line) is up.</summary>
            public bool TutoShown => handTuto != null && handTuto.ActiveSelf;

            public void Init(bool _showTuto)
            {
                InactiveStick();
                if (!_showTuto) return;
                if (canvasGroup != null) canvasGroup.Alpha = 1f;
                handTuto?.SetActive(true);
                tutoText?.SetActive(true);
                if (animator != null) animator.Enabled = true;
            }

            public void ShowVirtualStick(bool show) => virtualStick?.SetActive(show);

            public void DisableAnimator()
            {
                HideTuto();
                InactiveStick();
            }

            /// <summary>Takes the hand and its line away, leaving the stick where it is (under a finger, say).</summary>
            public void HideTuto()
            {
                handTuto?.SetActive(false);
                tutoText?.SetActive(false);
                if (animator != null) animator.Enabled = false;
            }

            /// <summary>A finger holds the stick (it is not resting).</summary>
            public bool Held { get; private set; }

            public void ActiveStick(Vec2 position)
            {
                Held = true;
                if (canvasGroup != null) canvasGroup.Alpha = 1f;
                if (virtualStickTransform != null) virtualStickTransform.anchoredPosition = ToCanvas(position);
            }

            public void MoveStick(Vec2 position)
            {
                if (virtualStickTransform == null || stickTransform == null) return;
                var q = ToCanvas(position);
                var centre = virtualStickTransform.anchoredPosition;
                float r = virtualStickTransform.Width * 0.5f;
                var offset = q - centre;
                float d = offset.Length();
                stickTransform.anchoredPosition = d > r && d > 0f ? offset * (r / d) : offset;
            }

            /// <summary>Where the resting stick waits, as screen ratios: low in the middle, under the boards of the sites
            /// near the lumberjack (a little higher, its ring sat on the stall's board at the start).</summary>
            public static readonly Vec2 RestPosition = new(0.5f, 0.17f);

            public void InactiveStick()
            {
                Held = false;
                if (canvasGroup != null) canvasGroup.Alpha = 0.5f;
                if (virtualStickTransform != null) virtualStickTransform.anchoredPosition = ToCanvas(RestPosition);
                if (stickTransform != null) stickTransform.anchoredPosition = Vec2.Zero;
            }

            /// <summary>A screen ratio in canvas units: (x × W / k, y × H / k) with k = H / 1920.</summary>
            public static Vec2 ToCanvas(Vec2 ratio)
            {
                var screen = Engine.Current?.Screen;
                float w = screen?.Width ?? 1080, h = screen?.Height ?? 1920;
                if (h <= 0) return Vec2.Zero;
                float k = h / ReferenceHeight;
                return new Vec2(ratio.X * w / k, ratio.Y * h / k);
            }
        }

        static LevelSettings Settings => LevelManager.Instance?.levelSettings;

        /// <summary>"World {0}" from the language table, for the world number.</summary>
        internal static string WorldLabel(int number)
        {
            // No language manager: the scene was opened without the first scene and is about to be replaced by it.
            string format = LanguageManager.Instance != null ? LanguageManager.GetText(WorldTextRow) : null;
            if (string.IsNullOrEmpty(format)) return number.ToString(CultureInfo.InvariantCulture);
            try { return string.Format(CultureInfo.InvariantCulture, format, number); }
            catch (FormatException) { return format; }
        }

        static int Mod(int a, int m) => ((a % m) + m) % m;

        protected override void OnCreate()
        {
            base.OnCreate();
            bool fps = DebugSwitches.Saved.fpsView;
            ShowJoysticks(fps);
            hooked = this;
            HudLink.ActiveVirtualStick = ActiveVirtualStick;
            HudLink.MoveVirtualStick = MoveVirtualStick;
            HudLink.InactiveVirtualStick = InactiveVirtualStick;
            HudLink.MoveStick = () => joystickL != null ? new Vec2(joystickL.Horizontal, joystickL.Vertical) : Vec2.Zero;
            HudLink.LookStick = () => joystickR != null ? new Vec2(joystickR.Horizontal, joystickR.Vertical) : Vec2.Zero;
            HudLink.SetDemoProgression = SetDemoProgression;
        }

        protected override void OnStart()
        {
            GameManager.OnGameStart += GameManager_OnGameStart;
            GameManager.OnLevelCreated += GameManager_OnLevelCreated;
            Controller.OnTouchEnter += Controller_OnTouchEnter;
            subscribed = true;
        }

        protected override void OnDestroy()
        {
            if (subscribed)
            {
                GameManager.OnGameStart -= GameManager_OnGameStart;
                GameManager.OnLevelCreated -= GameManager_OnLevelCreated;
                Controller.OnTouchEnter -= Controller_OnTouchEnter;
            }
            subscribed = false;
            if (hooked == this)
            {
                hooked = null;
                HudLink.UnhookUpperHud();
            }
        }

        /// <summary>Shows the first-person sticks (the debug console's first-person switch).</summary>
        public void ShowJoysticks(bool show)
        {
            joystickL?.SceneObject.SetActive(show);
            joystickR?.SceneObject.SetActive(show);
        }

        public override void ShowScreen(bool show)
        {
            base.ShowScreen(show);
            if (!show) return;
            ChooseProgression(Settings?.levelProgressionTypeOnStartScreen ?? LevelSettings.LevelProgressionType.None);
            bool stick = StickWanted;
            virtualStick.ShowVirtualStick(stick);
            bool tuto = stick && StickTuto && FirstPlay;
            // Behind the consent page the hand would teach a walk nobody can take yet: it waits for the page to go.
            tutoAfterConsent = tuto && ConsentUp;
            if (stick) virtualStick.Init(tuto && !tutoAfterConsent);
        }

        static bool ConsentUp => Brightwell.GDPR.ConsentManager.IsShown;

        /// <summary>The hand is due on the start screen once the consent page over it has gone.</summary>
        bool tutoAfterConsent;

        // The hand on the stick shows a new player how to walk: on the start screen, and in play until the first walk.
        bool StickTuto => gameBalancing?.tutoOnStartScreen == eTutoOnScreen.VirtualStickTuto;

        /// <summary>Nothing gained yet: no experience, no wood ever picked up, no coins.</summary>
        static bool FirstPlay
        {
            get
            {
                var p = SaveManager.saveContainer?.progression;
                return p == null || (p.playerLevel <= 1 && p.playerExp == 0 && p.woodGathered == 0 && p.woods == 0 && p.coins == 0);
            }
        }

        void GameManager_OnGameStart()
        {
            playing = true;
            ChooseProgression(Settings?.levelProgressionTypeOnGameplay ?? LevelSettings.LevelProgressionType.None);
            if (StickWanted && StickTuto && !virtualStick.TutoShown) virtualStick.DisableAnimator();
        }

        // A new island (the boat's world change): the pins and the world name shown follow it.
        void GameManager_OnLevelCreated()
        {
            if (progressionSteps.progressStep != null && progressionSteps.progressStep.ActiveSelf) progressionSteps.Init();
        }

        bool StickWanted => (gameBalancing?.showVirtualStick ?? false) && (SaveManager.saveContainer?.settings.isStickOn ?? true);

        void ChooseProgression(LevelSettings.LevelProgressionType type)
        {
            switch (type)
            {
                case LevelSettings.LevelProgressionType.Step:
                    progressionBar.Disable();
                    progressionSteps.Init();
                    break;
                case LevelSettings.LevelProgressionType.Bar:
                    progressionBar.Init();
                    progressionSteps.Disable();
                    break;
                default:
                    progressionBar.Disable();
                    progressionSteps.Disable();
                    break;
            }
        }

        public void ShowVirtualStick(bool show) => virtualStick.ShowVirtualStick(show);

        public void SetProgression(float progress) => progressionBar.SetProgression(progress);

        /// <summary>A demo's progress on the bar, shown whatever the island's level settings chose for the HUD.</summary>
        void SetDemoProgression(float progress)
        {
            var bar = progressionBar.progressBar;
            if (bar != null && !bar.ActiveSelf && IsShown) bar.SetActive(true);
            SetProgression(progress);
        }

        /// <summary>Turns the current pin into a filled one (after a won game); nothing before a step row was built.</summary>
        public virtual void SetCompleteCurrentStep() => progressionSteps.currentStep?.DoComplete();

        public void ActiveVirtualStick(Vec2 position) => virtualStick.ActiveStick(position);

        // The first walk, by finger (any steered character), keys or pad: the hand has shown what it had to.
        protected override void OnUpdate()
        {
            if (tutoAfterConsent && !ConsentUp)
            {
                tutoAfterConsent = false;
                if (!playing && StickWanted && virtualStick.virtualStick is { ActiveSelf: true }) virtualStick.Init(true);
            }
            if (virtualStick.TutoShown && Player.Instance is { isMoving: true, canMove: true }) virtualStick.HideTuto();
        }

        bool playing;

        void Controller_OnTouchEnter(Vec2 position)
        {
            if (playing && virtualStick.TutoShown) virtualStick.HideTuto();
        }
        public void MoveVirtualStick(Vec2 position) => virtualStick.MoveStick(position);
        public void InactiveVirtualStick() => virtualStick.InactiveStick();
    }
}
