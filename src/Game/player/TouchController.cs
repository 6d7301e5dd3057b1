/*
 * Turns the engine's raw touches into the enter, drag and release events by which Player steers.
 * OnUpdate chooses the finger, stores its touch in touchInput and calls StartTouch, DragTouch or
 * EndTouch, which convert the position to a screen ratio and raise the events. Game start opens
 * the input and game end closes it, and both end a touch still running, so listeners get its
 * release. Subscribers and the movement switch live in the game context, not in the component.
 */
namespace Fernkit
{
    /// <summary>
    /// The one-finger touch reader. Follows one finger at a time and reports its life as screen-ratio positions through
    /// four static events: touch begins, touch held or moved (every frame), joystick anchor pulled along, touch ends.
    /// Touches are accepted only between a game's start and its end.
    /// </summary>
    public class Controller : Component
    {
        public static Controller Instance { get => GameContext.Current.Touch; set => GameContext.Current.Touch = value; }
        public static event Action<Vec2> OnTouchEnter { add => E.TouchEnter += value; remove => E.TouchEnter -= value; }
        public static event Action<Vec2> OnTouchDrag { add => E.TouchDrag += value; remove => E.TouchDrag -= value; }
        public static event Action<Vec2> OnTouchRelease { add => E.TouchRelease += value; remove => E.TouchRelease -= value; }
        public static event Action<Vec2> OnStartPosChanged { add => E.StartPosChanged += value; remove => E.StartPosChanged -= value; }
        /// <summary>Global movement switch the lumberjack consults before walking.</summary>
        public static bool canMove { get => E.canMove; set => E.canMove = value; }

        /// <summary>The touch events' subscribers and the movement switch, one set per engine.</summary>
        public sealed class Events
        {
            public Action<Vec2> TouchEnter, TouchDrag, TouchRelease, StartPosChanged;
            public bool canMove = true;
        }

        /// <summary>
        /// Looked up at each use, so a handler is added to or removed from the set of whichever
        /// context is current at that moment.
        /// </summary>
        static Events E => GameContext.Current.TouchEvents;

        public Camera mainCamera;
        /// <summary>
        /// Longest distance, in screen ratios, the finger may get from the anchor before the anchor
        /// is pulled along.
        /// </summary>
        public float maxDistanceStartToDrag = 0.1f;
        public float durationSwipe = 0.25f;
        public Vec2 startMousePos;
        /// <summary>
        /// Finger positions with the newest at index 0; OnStart gives the array its real length.
        /// </summary>
        public Vec2[] currentMousePos = new Vec2[1];
        /// <summary>
        /// Identifier of the finger being followed, or -1 when the next new touch may be taken.
        /// </summary>
        public int fingerID = -1;
        public Touch touchInput;
        public float currentDistanceStartToDrag;
        /// <summary>
        /// Enabled means a game accepts touches; started means an enter event has gone out and its
        /// release is still due.
        /// </summary>
        public bool isInputEnabled;
        public bool isInputStarted;

        protected override void OnCreate() => Instance = this;

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected override void OnEnable()
        {
            GameManager.OnGameStart += TouchOnStart;
            GameManager.OnGameEnd += GameManager_OnGameEnd;
        }

        protected override void OnDisable()
        {
            GameManager.OnGameStart -= TouchOnStart;
            GameManager.OnGameEnd -= GameManager_OnGameEnd;
        }

        protected override void OnStart()
        {
            // One slot per frame at the target rate holds about a second of history. The minimum
            // of 1 keeps index 0 valid when the target rate is zero or negative.
            int n = Math.Max(1, Time.TargetFrameRate);
            currentMousePos = new Vec2[n];
            startMousePos = Vec2.Zero;
            ClearMousePositions();
        }

        protected override void OnUpdate()
        {
            var input = Engine.Input;
            int count = input.TouchCount;
            if (count == 0)
            {
                // A finger can vanish from the list without an ended phase being seen; the release
                // is reported here all the same.
                if (isInputEnabled && isInputStarted)
                {
                    fingerID = -1;
                    EndTouch();
                }
                return;
            }
            for (int i = 0; i < count; i++)
            {
                var touch = input.GetTouch(i);
                if (fingerID == -1)
                {
                    // Only a touch that begins now is taken, so a finger already resting on the
                    // screen when the game starts does nothing until it is put down anew.
                    if (touch.Phase == TouchPhase.Began && isInputEnabled)
                    {
                        if (IsOutsideGameZone(touch.Position)) return;
                        fingerID = touch.FingerId;
                        touchInput = touch;
                        StartTouch();
                        return;
                    }
                }
                else if (touch.FingerId == fingerID)
                {
                    // A resting finger counts as a drag too, which is why the drag event comes
                    // while it is merely held.
                    if ((touch.Phase == TouchPhase.Moved || touch.Phase == TouchPhase.Stationary) && isInputEnabled && isInputStarted)
                    {
                        if (IsOutsideGameZone(touch.Position)) return;
                        touchInput = touch;
                        DragTouch();
                        return;
                    }
                    if ((touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled) && isInputEnabled && isInputStarted)
                    {
                        fingerID = -1;
                        EndTouch();
                        return;
                    }
                }
            }
        }

        public void ToggleInput(bool state)
        {
            isInputEnabled = state;
            fingerID = -1;
            // An open touch is ended whichever way the switch goes, so each enter gets its
            // release.
            if (isInputStarted) EndTouch();
        }

        /// <summary>The whole screen is playable.</summary>
        public bool IsOutsideGameZone(Vec2 _position) => false;

        /// <summary>Current position minus the one stored <c>durationSwipe</c> seconds of frames earlier.</summary>
        public Vec2 GetMouseAmplitude()
        {
            float dt = Time.UnscaledDeltaTime;
            // Number of frames that make up the swipe time: 0.25 seconds at 60 frames per second
            // is 15, so slot 15 is compared. With no frame time the oldest slot is used, and the
            // clamp below keeps slow or very fast frames inside the array.
            int n = dt > 0 ? (int)MathF.Round(durationSwipe / dt, MidpointRounding.ToEven) : currentMousePos.Length - 1;
            n = Math.Clamp(n, 0, currentMousePos.Length - 1);
            return currentMousePos[0] - currentMousePos[n];
        }

        /// <summary>A touch's pixel position as a fraction of the full-resolution screen (lower left 0, upper right 1).</summary>
        public Vec2 ToScreenRatio(Vec2 pixels)
        {
            // The camera reports the full-resolution size whatever the render scale, so ratios do not move with it.
            float w = mainCamera != null ? mainCamera.pixelWidth : Engine.Screen.Width;
            float h = mainCamera != null ? mainCamera.pixelHeight : Engine.Screen.Height;
            // A size of zero is taken as 1, which avoids dividing by zero.
            return new Vec2(pixels.X / Math.Max(1f, w), pixels.Y / Math.Max(1f, h));
        }

        void StartTouch()
        {
            startMousePos = ToScreenRatio(touchInput.Position);
            // Filling the whole history with the first position makes the amplitude start at zero
            // instead of measuring against an earlier touch.
            SetUpStartMousePosition(startMousePos);
            isInputStarted = true;
            E.TouchEnter?.Invoke(startMousePos);
        }

        void DragTouch()
        {
            // The history is shifted before slot 0 is overwritten; the other way round the
            // previous position would be lost.
            SaveMousePositions();
            currentMousePos[0] = ToScreenRatio(touchInput.Position);
            // How far the finger is beyond the allowed distance. With the anchor at (0.5, 0.2),
            // the finger at (0.5, 0.35) and a limit of 0.1, the excess is 0.05, so the anchor
            // moves to (0.5, 0.25) and trails by exactly 0.1.
            currentDistanceStartToDrag = Vec2.Distance(startMousePos, currentMousePos[0]) - maxDistanceStartToDrag;
            if (currentDistanceStartToDrag > 0)
            {
                var toFinger = currentMousePos[0] - startMousePos;
                startMousePos += Vec2.Normalize(toFinger) * currentDistanceStartToDrag;
                // Raised before the drag event, so listeners have the new anchor when they work
                // out the direction.
                E.StartPosChanged?.Invoke(startMousePos);
            }
            E.TouchDrag?.Invoke(currentMousePos[0]);
        }

        void EndTouch()
        {
            // touchInput holds the last touch that began or dragged, so the release repeats the
            // last position reported.
            currentMousePos[0] = ToScreenRatio(touchInput.Position);
            isInputStarted = false;
            E.TouchRelease?.Invoke(currentMousePos[0]);
        }

        void SaveMousePositions()
        {
            // Runs from the oldest slot down, so each value is copied on before it is overwritten.
            for (int k = currentMousePos.Length - 1; k >= 1; k--) currentMousePos[k] = currentMousePos[k - 1];
        }

        void SetUpStartMousePosition(Vec2 _start_mouse_position)
        {
            for (int k = 0; k < currentMousePos.Length; k++) currentMousePos[k] = _start_mouse_position;
        }

        void ClearMousePositions()
        {
            for (int k = 0; k < currentMousePos.Length; k++) currentMousePos[k] = Vec2.Zero;
        }

        void TouchOnStart()
        {
            isInputEnabled = true;
            fingerID = -1;
            if (isInputStarted) EndTouch();
        }

        void GameManager_OnGameEnd(bool obj)
        {
            // Input is closed first, then the release goes out, so a finger still down cannot be
            // dragged on after the game.
            isInputEnabled = false;
            fingerID = -1;
            if (isInputStarted) EndTouch();
        }
    }
}
