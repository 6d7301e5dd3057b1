/*
 * Runs a character steered by touch through one attempt at a level. Touch events only record
 * state, namely the drag origin, the wanted direction and whether a finger is down; the per-frame
 * update turns that state into rotation and movement. The update does its work through a delegate
 * that the game-start event sets and the game-end event clears, so touches before the start move
 * nothing. A trigger or a collision settles the result once and reports it to the game manager,
 * and a reset is needed before the character can win or lose again.
 */
namespace Fernkit
{
    /// <summary>
    /// The starter character of runner-style levels: walks where the finger steers, wins on reaching a volume tagged
    /// "Finish", loses on bumping into anything called "Enemy". The demo level's hero.
    /// </summary>
    public class HumanoidePlayer : Component
    {
        public const string FinishTag = "Finish", EnemyName = "Enemy";

        /// <summary>
        /// The work done each frame; null means the character stands idle.
        /// </summary>
        [NonSerialized] public Action DoAction;
        public Animator animator;
        public CharacterMover controller;
        public float rotationSpeed = 1f;
        public float maxSpeed = 3f;
        [NonSerialized] public Vec2 inputStartPos;
        [NonSerialized] public Vec3 direction;
        [NonSerialized] public float curSpeed;
        [NonSerialized] public bool isMoving;
        [NonSerialized] public bool isDefeated;
        public string animIsWalking = "isWalking";

        /// <summary>How the game ended for this character: null while it runs.</summary>
        public bool? Result { get; private set; }

        protected override void OnCreate()
        {
            // A reference that is already assigned is kept; only a missing one is looked up.
            animator ??= GetComponentInChildren<Animator>(true);
            controller ??= GetComponent<CharacterMover>();
            GameManager.OnGameEnd += GameManager_OnGameEnd;
            GameManager.OnGameStart += GameManager_OnGameStart;
        }

        protected override void OnStart()
        {
            Controller.OnTouchEnter += Controller_OnTouchEnter;
            Controller.OnTouchDrag += Controller_OnTouchDrag;
            Controller.OnTouchRelease += Controller_OnTouchRelease;
            Controller.OnStartPosChanged += Controller_OnStartPosChanged;
            var follow = GameCamera.Instance;
            if (follow != null) follow.target = Transform;
        }

        protected override void OnDestroy()
        {
            // The events are reached through their types and would go on calling this component
            // after its destruction. Removing a handler that was never added does nothing, so this
            // also holds when OnStart has not run.
            GameManager.OnGameEnd -= GameManager_OnGameEnd;
            GameManager.OnGameStart -= GameManager_OnGameStart;
            Controller.OnTouchEnter -= Controller_OnTouchEnter;
            Controller.OnTouchDrag -= Controller_OnTouchDrag;
            Controller.OnTouchRelease -= Controller_OnTouchRelease;
            Controller.OnStartPosChanged -= Controller_OnStartPosChanged;
        }

        void GameManager_OnGameStart() => SetModeMove();
        void GameManager_OnGameEnd(bool success) => DoAction = null;

        public void SetModeMove() => DoAction = DoActionMove;
        public void SetModeVoid() => DoAction = null;

        protected override void OnUpdate() => DoAction?.Invoke();

        void DoActionMove()
        {
            RotateTo(direction);
            // Moves along the current facing, not the wanted direction, so the character walks a
            // curve while it is still turning.
            Move(Transform.Forward);
        }

        void RotateTo(Vec3 d)
        {
            d.Y = 0;
            // Before the first drag there is no direction: keep facing as it is.
            if (d.LengthSquared() <= 0) return;
            var look = MathX.LookRotation(d, MathX.Up);
            // A rotationSpeed of zero or less snaps to the direction at once. Otherwise each frame
            // covers a share of the remaining angle: speed 1 at 0.02 s turns 2% of it.
            Transform.Rotation = rotationSpeed <= 0 ? look : MathX.Slerp(Transform.Rotation, look, Time.DeltaTime * rotationSpeed);
        }

        void Move(Vec3 movementDirection)
        {
            // Full speed comes at once, but release fades it: at 0.02 s per frame, 3 drops to 2.4,
            // then 1.92. The cap of 1 keeps a long frame from pushing the speed below zero.
            curSpeed = isMoving ? maxSpeed : curSpeed + (0 - curSpeed) * MathF.Min(1f, Time.DeltaTime * 10f);
            if (controller != null) controller.SimpleMove(movementDirection * curSpeed);
            else Transform.Position += movementDirection * curSpeed * Time.DeltaTime;
        }

        public void Controller_OnTouchEnter(Vec2 inputPos)
        {
            inputStartPos = inputPos;
            animator?.SetBool(animIsWalking, true);
            isMoving = true;
        }

        public void Controller_OnTouchDrag(Vec2 inputPos)
        {
            var d = inputPos - inputStartPos;
            // A drag with practically no length has no direction to normalise, so the previous one
            // stays.
            if (d.LengthSquared() < 1e-10f) return;
            d = Vec2.Normalize(d);
            // Only the drag's angle counts, not its length: a drag of (3, 4) gives X 0.6 and Z
            // 0.8, screen height becoming depth.
            direction.X = d.X;
            direction.Z = d.Y;
        }

        public void Controller_OnTouchRelease(Vec2 inputPos)
        {
            animator?.SetBool(animIsWalking, false);
            // The direction is kept, so the character glides on along its heading while Move slows
            // it.
            isMoving = false;
        }

        /// <summary>
        /// Moves the origin that later drags are measured from, without touching the current
        /// direction.
        /// </summary>
        public void Controller_OnStartPosChanged(Vec2 inputPos) => inputStartPos = inputPos;

        protected override void OnMoverHit(MoverHit hit)
        {
            // Case-sensitive match anywhere in the name: "Enemy (2)" counts, "enemy" does not.
            if (hit.Collider != null && hit.Collider.SceneObject.Name.Contains(EnemyName, StringComparison.Ordinal)) Defeat();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(FinishTag)) CompleteLevel();
        }

        /// <summary>Back at the start of the level for another run, waiting for the game to start.</summary>
        public void ResetTo(Vec3 position, Quat rotation)
        {
            DoAction = null;
            Result = null;
            isDefeated = isMoving = false;
            curSpeed = 0f;
            direction = Vec3.Zero;
            Transform.Position = position;
            Transform.Rotation = rotation;
            // Undoes the disabling done by CompleteLevel or Defeat, after the new position is set.
            if (controller != null) controller.Enabled = true;
        }

        public void CompleteLevel()
        {
            // The first outcome stands. Result is set before EndGame is called, so a further
            // finish or enemy contact returns here or in Defeat without reporting again.
            if (Result != null) return;
            Result = true;
            if (controller != null) controller.Enabled = false;
            GameManager.Instance?.EndGame(true);
        }

        public void Defeat()
        {
            if (isDefeated || Result != null) return;
            isDefeated = true;
            Result = false;
            if (controller != null) controller.Enabled = false;
            GameManager.Instance?.EndGame(false);
        }
    }
}
