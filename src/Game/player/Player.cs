/*
 * Moves the lumberjack, aims the camera that follows him and turns touch, key and stick input into
 * walking. The input handlers only record state (direction, steerSpeed, isMoving); OnUpdate then
 * runs DoAction, which from game start to game end is DoActionMove and leads to Move, and
 * afterwards RotateTo turns him towards direction. In the normal view he walks along his own
 * facing, so steering acts through that turn. Two switches gate the input: canMove on the player,
 * set by game start and end, and the shared Controller.canMove. The first-person view, read from
 * the debug switches, takes its own branch for input, camera and materials, and
 * ChangeCameraSettings applies its one-time part.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Fernkit;
using Fernkit.Analytics;

/// <summary>
/// The lumberjack: walks where the finger steers it, kept on the island's ground plates; the camera follows; strikes
/// trees in reach with its (always golden) axe; collects wood and special items; gains experience and levels.
/// </summary>
public partial class Player : Component
{
    public static int GroundLayerMask => GameLayers.Current.GroundMask;
    public static int BridgeOfferLayer => GameLayers.Current.BridgeOffer;

    public class Axe
    {
        public string name;
        public SceneObject visual;
        public Material initialMaterial;
    }

    /// <summary>The running engine's lumberjack.</summary>
    public static Player Instance => GameContext.Current?.Player;

    public float rotationSpeed = 1f;
    public float maxSpeed = 3f;
    public Vec3 offsetCamera = new(0, 12, -14);
    public Vec3 rotationCamera;
    public float cameraSwitchSpeed = 6f;
    /// <summary>In a window wider than tall the camera looks down this many degrees more steeply, from this share of
    /// its distance: the wide view then shows the island round him rather than a band of sea over it.</summary>
    public float landscapeTilt = 12f;
    public float landscapeDistance = 0.9f;
    public int axeLevel;
    public float strokeDelay = 0.5f;
    public float greatAxeWeaponTriggerHeight = 3f;
    public WeaponActivation weaponActivation;
    public ResourceComboController resourceComboController;
    public StacksManager stacksManager;
    public List<Axe> axes = new();
    public Axe greatAxe = new();
    public CapsuleCollider weaponTrigger;
    public Material goldMaterial;
    public ParticleSystem levelUpEffect;
    public PlayerLevelUp levelUp;
    public bool forceCameraPosition;
    public bool canStroke;
    /// <summary>
    /// The step OnUpdate runs each frame; null means he does not walk, as after SetModeVoid.
    /// </summary>
    public Action DoAction;
    public Routine currentGreatAxe;
    public float greatAxeRemainingTime;
    public Animator animator;
    public CharacterMover controller;
    public Vec3 startPosition;
    public ResourceDrop currentResourceDrop;
    /// <summary>The tree in his reach at the last stroke and when (game time): what he is working on.</summary>
    public ResourceController strokeTarget;
    /// <summary>
    /// Negative infinity makes the time since the last stroke infinite until a first one has
    /// happened, so game time zero cannot pass for a recent stroke.
    /// </summary>
    public float strokeTargetTime = float.NegativeInfinity;
    public bool withTheGoldenAxe;
    /// <summary>
    /// Buffer handed to the ground raycast again and again; only the first count entries of a probe
    /// are read.
    /// </summary>
    public List<RayHit> hits = new();
    /// <summary>
    /// Plates found by the last downward probe that hit something. A probe without hits leaves them
    /// standing, so Move can still clamp him to the ground he just left.
    /// </summary>
    public List<GroundLimit> currentGroundLimits = new();
    /// <summary>
    /// Anchor of the touch joystick as a screen ratio; the walking direction is the finger's
    /// position minus this.
    /// </summary>
    public Vec2 inputStartPos;
    /// <summary>
    /// Steering direction, with two layouts: in the normal view X and Z lie on the ground, while in
    /// first person X is sideways and Y is forward, as the move stick gives them.
    /// </summary>
    public Vec3 direction;
    public Vec3 lookDirection;
    public float lookSensibility = 2f;
    /// <summary>The character's mesh (its first material is drawn right after opaque geometry).</summary>
    public MeshRenderer characterRenderer;
    public Material PlayerMat;
    public Material PlayerHiddenMat;
    public TrailRenderer weaponTrailRenderer;
    public float strokeForce = 1f;
    /// <summary>Bonuses in percent from the upgrades (<see cref="LumberjackBoosts"/>): wood from each tree the
    /// lumberjack fells, walking speed, swings per second.</summary>
    public float woodPerTreeBonus;
    public float walkSpeedBonus;
    public float swingSpeedBonus;
    public float curSpeed;
    public float strokeCooldown;
    /// <summary>
    /// Height of the highest plate under him; -100 is the starting value of that search, and
    /// OnLateUpdate draws him to the result in first person.
    /// </summary>
    public float playerPositionY = -100f;
    public bool isMoving;
    public bool canMove;
    public bool isDefeated;
    public string animIsWalking = "isWalking";
    public Camera mainCamera;
    public Transform mainCameraTransform;
    public float initialWeaponTriggerHeight;
    public Vec3 initialWeaponTriggerCenter;
    /// <summary>The share of <see cref="maxSpeed"/> the steering asks for: 1 for a finger and the keys, a pad
    /// stick's deflection for a pad.</summary>
    public float steerSpeed = 1f;
    /// <summary>The keys or a pad steer now (they moved last); a held finger takes over again when it moves.</summary>
    public bool steeredByKeys;
    /// <summary>
    /// The finger position last acted on, kept to tell a resting finger from a moving one while the
    /// keys steer.
    /// </summary>
    Vec2 lastDragPos;

    // ---- creation -----------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        GameContext.Of(Engine).Player = this;
        // Components already assigned are kept; the search only fills gaps.
        animator ??= GetComponentInChildren<Animator>(true);
        controller ??= GetComponent<CharacterMover>();
        GameManager.OnGameEnd += GameManager_OnGameEnd;
        GameManager.OnGameStart += GameManager_OnGameStart;
        ResourceManager.OnWoodCountChanged += ShowWoodOnBack;
        if (characterRenderer?.sharedMaterial != null) characterRenderer.sharedMaterial.renderQueue = 2001;
        if (weaponTrigger != null)
        {
            initialWeaponTriggerHeight = weaponTrigger.height;
            initialWeaponTriggerCenter = weaponTrigger.center;
        }
    }

    protected override void OnDestroy()
    {
        GameManager.OnGameEnd -= GameManager_OnGameEnd;
        GameManager.OnGameStart -= GameManager_OnGameStart;
        ResourceManager.OnWoodCountChanged -= ShowWoodOnBack;
        // These handlers are added in OnStart, not OnCreate. Removing one that was never added
        // does nothing, so a player destroyed before its start passes here too. Left subscribed, a
        // destroyed player would go on receiving touches.
        Controller.OnTouchEnter -= Controller_OnTouchEnter;
        Controller.OnTouchDrag -= Controller_OnTouchDrag;
        Controller.OnTouchRelease -= Controller_OnTouchRelease;
        Controller.OnStartPosChanged -= Controller_OnStartPosChanged;
        var context = GameContext.Of(Engine);
        // The slot is cleared only while it still holds this player, so a successor that has
        // registered already stays registered.
        if (context.Player == this) context.Player = null;
    }

    void ShowWoodOnBack(int wood) => stacksManager?.SetStacks(wood);

    protected override void OnStart()
    {
        Controller.OnTouchEnter += Controller_OnTouchEnter;
        Controller.OnTouchDrag += Controller_OnTouchDrag;
        Controller.OnTouchRelease += Controller_OnTouchRelease;
        Controller.OnStartPosChanged += Controller_OnStartPosChanged;

        mainCamera = Camera.Main;
        mainCameraTransform = mainCamera?.Transform;
        if (mainCameraTransform != null)
        {
            rotationCamera = mainCameraTransform.EulerAngles;
            // The camera jumps to its place with the offset set on the component.
            // ChangeCameraSettings below then replaces offsetCamera by the saved values, and
            // OnUpdate glides to them.
            mainCameraTransform.Position = Transform.Position + offsetCamera;
        }
        // Also the place OnUpdate returns him to when he falls below the island.
        startPosition = Transform.Position;
        forceCameraPosition = true;
        canStroke = true;
        float scale = DebugSwitches.Saved.characterScale;
        Transform.LocalScale = new Vec3(scale);
        ChangeCameraSettings();
        HudLink.SetPlayerLevelProgression();
        EquipGoldenAxe();
        SwitchAxe();
        ResumeSavedGreatAxe();
    }

    static bool FpsView => DebugSwitches.Saved.fpsView;

    // ---- modes --------------------------------------------------------------------------------------

    public void SetModeMove()
    {
        DoAction = DoActionMove;
        canMove = true;
    }

    public void SetModeVoid()
    {
        canMove = false;
        DoAction = null;
    }

    public void CompleteLevel()
    {
        if (controller != null) controller.Enabled = false;
        GameManager.Instance?.EndGame(true);
    }

    public void Defeat()
    {
        // Only the first call gets through, so several causes of defeat end the game once.
        if (isDefeated) return;
        isDefeated = true;
        if (controller != null) controller.Enabled = false;
        GameManager.Instance?.EndGame(false);
    }

    void GameManager_OnGameStart() => SetModeMove();

    void GameManager_OnGameEnd(bool obj) => SetModeVoid();

    // ---- frame --------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Walking comes first, so the camera below follows the position reached in this frame,
        // while the step itself uses the facing left by the previous frame's turn.
        DoAction?.Invoke();

        bool fps = FpsView;
        if (!fps && forceCameraPosition && mainCameraTransform != null)
        {
            // Share of the remaining way covered this frame: speed 6 at 60 frames per second gives
            // 0.1. The clamp makes a frame longer than a sixth of a second land on the target
            // instead of overshooting it.
            float t = MathX.Clamp01(cameraSwitchSpeed * Time.DeltaTime);
            var offset = CameraOffset(out var look);
            mainCameraTransform.Position = MathX.Lerp(mainCameraTransform.Position, Transform.Position + offset, t);
            mainCameraTransform.Rotation = MathX.Nlerp(mainCameraTransform.Rotation, look, t);
        }

        // The cooldown runs whether he walks or stands. He turns to a tree beside him only when
        // ready to strike, standing and allowed to move, so this never competes with steering on
        // the move.
        if (!canStroke)
        {
            strokeCooldown -= Time.DeltaTime;
            if (strokeCooldown <= 0) canStroke = true;
        }
        else if (!isMoving && canMove && !fps) TurnToTreeBeside();

        // The sticks are read after DoAction, so the direction they give moves him in the next
        // frame.
        if (fps)
        {
            FpsControllsUpdate();
            Transform.RotateLocalY(lookDirection.X * lookSensibility);
        }
        else RotateTo(direction);

        if (Transform.Position.Y < -3f) Teleport(startPosition);
    }

    /// <summary>
    /// Where the following camera stands relative to him and how it looks: <see cref="offsetCamera"/> and
    /// <see cref="rotationCamera"/>, tilted and drawn nearer on a screen wider than tall (turned about him, so he keeps
    /// his place on the screen).
    /// </summary>
    public Vec3 CameraOffset(out Quat look)
    {
        look = MathX.Euler(rotationCamera);
        var cam = mainCamera ?? Camera.Main;
        // The margin above 1 keeps a nearly square window on the plain offset, as in a tall one;
        // first person has its own fixed offset.
        if (cam == null || cam.aspect <= 1.05f || FpsView) return offsetCamera;
        float length = offsetCamera.Length();
        var flat = new Vec3(offsetCamera.X, 0f, offsetCamera.Z);
        float h = flat.Length();
        // An offset of no length, or one straight overhead, has no horizontal direction, and the
        // division by h below would fail.
        if (length < 1e-3f || h < 1e-3f) return offsetCamera;
        // Elevation of the camera above him, raised by the tilt and capped at 85 degrees so that
        // it does not pass overhead. For an offset of (0, 12, -14) it goes from about 40.6 to 52.6
        // degrees; the length of 18.4 shrinks to 16.6, which puts the camera at about (0, 13.2,
        // -10.1).
        float pitch = MathF.Min(MathF.Atan2(offsetCamera.Y, h) + landscapeTilt * MathX.Deg2Rad, 85f * MathX.Deg2Rad);
        var offset = (flat / h * MathF.Cos(pitch) + Vec3.UnitY * MathF.Sin(pitch)) * (length * landscapeDistance);
        // a and b are the view directions from the old and the new place to him. Their cross
        // product is the axis, and the angle between them is added on top of the configured
        // rotation, so he stays at the same spot in the picture.
        var a = Vec3.Normalize(-offsetCamera);
        var b = Vec3.Normalize(-offset);
        var axis = Vec3.Cross(a, b);
        float sin = axis.Length();
        // Nearly parallel directions give no usable axis; the configured rotation then stands.
        if (sin > 1e-5f) look = Quat.Normalize(Quat.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vec3.Dot(a, b))) * look);
        return offset;
    }

    protected override void OnLateUpdate()
    {
        if (!FpsView) return;
        var p = Transform.Position;
        // Only the height is eased towards the plate, so steps between plates do not jolt the
        // view. The camera is placed afterwards and therefore sits exactly on the final position.
        p.Y = MathX.LerpUnclamped(p.Y, playerPositionY, MathF.Min(1f, Time.DeltaTime * 20f));
        Transform.Position = p;
        if (mainCameraTransform != null)
        {
            mainCameraTransform.Position = Transform.Position + offsetCamera;
            mainCameraTransform.Rotation = Transform.Rotation;
        }
    }

    /// <summary>Puts the player somewhere at once (the character mover would otherwise fight the jump).</summary>
    public void Teleport(Vec3 position)
    {
        Transform.Position = position;
    }

    public void DoActionMove()
    {
        // With the shared switch off, Move is skipped whole: no ground probe, no clamp and no
        // change of curSpeed.
        if (!Controller.canMove) return;
        // In first person the stick's deflection stays in the vector's length and scales the
        // speed; in the normal view the facing is a unit vector and the speed comes from
        // steerSpeed.
        Vec3 movement = FpsView
            ? Transform.Forward * direction.Y + Transform.Right * direction.X
            : Transform.Forward;
        Move(movement);
    }

    public void Move(Vec3 movementDirection)
    {
        // A selected button holds him on the spot for this frame; curSpeed and the plate list stay
        // as they are.
        if (HudLink.IsButtonSelected())
        {
            animator?.SetBool(animIsWalking, false);
            return;
        }
        // Starting is immediate, stopping is eased: at 60 frames per second each frame takes off a
        // sixth, so 3 becomes 2.5, then about 2.08. A frame of 0.1 seconds or more stops him at
        // once.
        curSpeed = isMoving ? WalkSpeed * steerSpeed : curSpeed + (0 - curSpeed) * MathF.Min(1f, Time.DeltaTime * 10f);

        // The ray starts half a unit above his position, so a plate level with his feet lies below
        // its origin and can be hit.
        var origin = Transform.Position + new Vec3(0, 0.5f, 0);
        int count = Engine.Physics.RaycastAll(origin, new Vec3(0, -1, 0), float.PositiveInfinity, GroundLayerMask, hits);
        if (count > 0)
        {
            playerPositionY = -100f;
            // A fresh list each probe in effect; reused so that walking allocates nothing.
            currentGroundLimits.Clear();
            for (int i = 0; i < count; i++)
            {
                var limit = hits[i].Collider.GetComponentInParent<GroundLimit>();
                // Ground colliders without a GroundLimit among their parents bound nothing and
                // give no height.
                if (limit == null) continue;
                currentGroundLimits.Add(limit);
                if (hits[i].Point.Y > playerPositionY) playerPositionY = hits[i].Point.Y;
            }
        }

        // SimpleMove is given a speed and not a distance, so the frame time appears only in the
        // fallback.
        if (controller != null) controller.SimpleMove(movementDirection * curSpeed);
        else Transform.Position += movementDirection * curSpeed * Time.DeltaTime;

        // The clamp follows the move, since only then is it known whether the step left the
        // plates. The position is written back only if the clamp changed it.
        if (currentGroundLimits.Count > 0)
        {
            var p = Transform.Position;
            var clamped = GroundLimit.Clamp(p, currentGroundLimits);
            if (clamped != p) Teleport(clamped);
        }
    }

    public void RotateTo(Vec3 directionToRotate)
    {
        if (!canMove || HudLink.IsButtonSelected()) return;
        directionToRotate.Y = 0;
        // No turning speed means turning at once; otherwise each frame covers a share of the angle
        // still left.
        if (rotationSpeed <= 0)
        {
            if (directionToRotate.LengthSquared() > 0) Transform.Rotation = MathX.LookRotation(directionToRotate, MathX.Up);
            return;
        }
        // A zero direction has no facing to turn to, so he keeps his own. Releasing the finger
        // does not clear direction, so he can finish his turn while coasting.
        if (directionToRotate.LengthSquared() > 0)
            Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(directionToRotate, MathX.Up), Time.DeltaTime * rotationSpeed);
    }

    public void FpsControllsUpdate()
    {
        var move = HudLink.MoveStick();
        var look = HudLink.LookStick();
        direction = new Vec3(move.X, move.Y, 0);
        lookDirection = new Vec3(look.X, look.Y, 0);
        isMoving = direction != Vec3.Zero;
    }

    /// <summary>
    /// Applies everything that differs between the two views: offset, field of view, materials, the
    /// visible stack, the stick object and the reach capsule. It has to run again after the view
    /// switch or the camera offsets in the debug settings change, since offsetCamera is a copy.
    /// </summary>
    public void ChangeCameraSettings()
    {
        bool fps = FpsView;
        var reach = weaponActivation?.GetComponent<CapsuleCollider>();
        if (!fps)
        {
            if (mainCamera != null) mainCamera.fieldOfView = 60f;
            SetCharacterMaterial(PlayerMat);
            stacksManager?.SceneObject.SetActive(!DebugSwitches.Saved.disableStacksBackRenderer);
            var d = DebugSwitches.Saved;
            offsetCamera = new Vec3(0, d.offsetCameraY, d.offsetCameraZ);
            FPSController.Instance?.SceneObject.SetActive(false);
            if (reach != null) { reach.direction = 0; reach.height = 2f; reach.center = Vec3.Zero; }
        }
        else
        {
            offsetCamera = new Vec3(0, 2, 0);
            if (mainCamera != null) mainCamera.fieldOfView = 75f;
            SetCharacterMaterial(PlayerHiddenMat);
            stacksManager?.SceneObject.SetActive(false);
            FPSController.Instance?.SceneObject.SetActive(true);
            if (reach != null) { reach.direction = 2; reach.height = 3f; reach.center = Vec3.Zero; }
        }
        if (weaponTrailRenderer != null) weaponTrailRenderer.Enabled = !fps;
        foreach (var axe in axes)
        {
            // Inactive children are searched as well, so an axe not shown at the moment gets the
            // right state too. Only drawing is suppressed; the objects stay active.
            var r = axe.visual?.GetComponentInChildren<MeshRenderer>(true);
            if (r != null) r.forceRenderingOff = fps;
        }
    }

    void SetCharacterMaterial(Material m)
    {
        // Without a material to set, the current one stays; further material slots are not
        // touched.
        if (characterRenderer == null || m == null) return;
        if (characterRenderer.materials.Count == 0) characterRenderer.materials.Add(m);
        else characterRenderer.materials[0] = m;
    }

    // ---- touches ------------------------------------------------------------------------------------

    public void Controller_OnTouchEnter(Vec2 inputPos)
    {
        if (!canMove) return;
        // The anchor is stored even when the shared switch is off, so that a drag after it comes
        // back on measures from this touch.
        inputStartPos = inputPos;
        lastDragPos = inputPos;
        steeredByKeys = false;
        steerSpeed = 1f;
        if (Controller.canMove && !HudLink.IsButtonSelected())
        {
            animator?.SetBool(animIsWalking, true);
            isMoving = true;
            HudLink.ActiveVirtualStick(inputPos);
        }
    }

    public void Controller_OnTouchDrag(Vec2 inputPos)
    {
        if (!canMove || !Controller.canMove || FpsView) return;
        if (steeredByKeys)
        {
            // The keys moved last: a finger still held takes over only once it moves.
            if (inputPos == lastDragPos) return;
            steeredByKeys = false;
            steerSpeed = 1f;
            animator?.SetBool(animIsWalking, true);
            isMoving = true;
        }
        lastDragPos = inputPos;
        var d = inputPos - inputStartPos;
        // Normalizing a zero vector would give NaN; with the finger on the anchor the last
        // direction stays.
        if (d.LengthSquared() >= 1e-10f)
        {
            // Only the direction counts, not how far the finger is: from anchor (0.5, 0.2) to
            // (0.5, 0.3) gives (0, 1), so direction.Z becomes 1.
            d = Vec2.Normalize(d);
            direction.X = d.X;
            direction.Z = d.Y;
        }
        HudLink.MoveVirtualStick(inputPos);
    }

    public void Controller_OnTouchRelease(Vec2 inputPos)
    {
        // The player's own canMove is not asked here: Controller ends an open touch at game end,
        // when SetModeVoid may already have cleared it, and the walk must still stop.
        if (!Controller.canMove) return;
        // The keys own the walk now, so lifting a resting finger only hides the stick.
        if (steeredByKeys) { HudLink.InactiveVirtualStick(); return; }
        animator?.SetBool(animIsWalking, false);
        isMoving = false;
        HudLink.InactiveVirtualStick();
    }

    /// <summary>The keys or a pad steer: <paramref name="screenDirection"/> is where to walk on the screen (up is away
    /// from the camera, a unit vector), <paramref name="speed"/> the share of full speed (0..1). Like a finger the
    /// player turns towards it over time and walks where it faces.</summary>
    public void SteerByKeys(Vec2 screenDirection, float speed)
    {
        if (!canMove || !Controller.canMove || FpsView || screenDirection.LengthSquared() < 1e-10f) return;
        // Hides the finger's stick once, when the keys take over, and not on each call.
        if (!steeredByKeys) HudLink.InactiveVirtualStick();
        steeredByKeys = true;
        var d = Vec2.Normalize(screenDirection);
        direction.X = d.X;
        direction.Z = d.Y;
        steerSpeed = MathX.Clamp01(speed);
        if (!isMoving) animator?.SetBool(animIsWalking, true);
        isMoving = true;
    }

    /// <summary>The keys or the pad let go: the player coasts to a stop, as after a finger's release.</summary>
    public void ReleaseKeySteering()
    {
        // Does nothing while a finger steers, so idle keys cannot stop its walk.
        if (!steeredByKeys) return;
        steeredByKeys = false;
        animator?.SetBool(animIsWalking, false);
        isMoving = false;
    }

    public void Controller_OnStartPosChanged(Vec2 inputPos)
    {
        // Controller raises this before the drag event of the same frame, so that drag already
        // measures from the moved anchor.
        inputStartPos = inputPos;
        HudLink.ActiveVirtualStick(inputPos);
    }

    // ---- trigger contacts ---------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var drop = other.GetComponent<ResourceDrop>();
        if (drop != null && other.CompareTag("Special")) currentResourceDrop = drop;

        if (other.SceneObject.Layer == BridgeOfferLayer)
        {
            // With its collider off, the offer is not triggered again by walking back over it.
            other.Enabled = false;
            var save = SaveManager.saveContainer;
            if (!DebugSwitches.Saved.disableUI)
            {
                HudLink.ShowScreenSpecialDrop(true, "GreatAxeScreen", true);
                AnalyticsManager.NewDesignEvent("RV:Bridge:GreatAxe:OnFocus", 0);
            }
            // The crossing is recorded and saved even when the interface is switched off and no
            // screen is shown.
            if (save != null) save.progression.firstBridgeCrossed = true;
            SaveManager.Save();
        }
    }

    // ---- experience ---------------------------------------------------------------------------------

    public void GetExperience(int _exp)
    {
        var p = SaveManager.saveContainer?.progression;
        var needs = GameManager.Instance?.gameBalancing?.levelExpNeeds;
        if (p == null || needs == null) return;
        // When Add returns false there is nothing to save or show. Otherwise p, the save's own
        // progression, is handed on to the level-up steps before it is written.
        if (!Experience.Add(p, needs, _exp, out bool leveledUp)) return;
        if (leveledUp)
        {
            Level.Instance?.DoActiveBuildByPlayerLevel(p.playerLevel);
            levelUpEffect?.Play();
            SoundManager.PlaySoundEffect(SoundManager.Names.LevelUp);
            levelUp?.DoLevelUp();
        }
        SaveManager.Save();
        HudLink.SetPlayerLevelProgression();
    }
}
