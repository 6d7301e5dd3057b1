/*
 * Drives the game's cameras in three independent ways. CameraController places or turns its own
 * transform, either at once or through a routine per motion; both routines share the one Lerp
 * loop, which takes the motion as callbacks. CameraManager publishes a controller through the
 * engine's GameContext, so the current camera is held per engine rather than per process.
 * GameCamera ignores both and rewrites its position from its target in each late update.
 */
using System.Collections;

namespace Fernkit
{
    /// <summary>
    /// Wraps one camera: remembers where it started, converts between screen fractions and pixels, and moves or turns
    /// the camera at once or smoothly over a duration (the smooth move re-reads where it is every frame, so it eases out).
    /// </summary>
    public class CameraController : Component
    {
        public Camera cam;
        public Vec3 startPosition;
        Routine positionLerp, rotationLerp;

        /// <summary>
        /// The routine reference stays set after a move has ended, so IsRunning has to be asked as
        /// well as null.
        /// </summary>
        public bool IsMoving => positionLerp != null && positionLerp.IsRunning;
        public bool IsRotating => rotationLerp != null && rotationLerp.IsRunning;

        protected override void OnCreate()
        {
            if (cam == null)
            {
                Log.Error("Please serialize your cameras for performance");
                cam = GetComponentInChildren<Camera>(true);
                if (cam == null) Log.Error("No camera found in children to bypass missing serialization");
            }
            // This is the position of the controller's own object, not of cam, which may be a
            // child; ResetCamera returns to it and leaves rotation alone.
            startPosition = Transform.Position;
        }

        /// <summary>
        /// On a 540 by 960 camera, (0.5, 0.25) becomes (270, 240). Without a camera the input comes
        /// back unchanged, still as a fraction.
        /// </summary>
        public Vec2 RatioToPixelPosition(Vec2 ratioBasedPosition) =>
            cam == null ? ratioBasedPosition : new Vec2(ratioBasedPosition.X * cam.pixelWidth, ratioBasedPosition.Y * cam.pixelHeight);

        public Vec2 PixelToRatioPosition(Vec2 pixelBasedPosition) =>
            cam == null ? pixelBasedPosition : new Vec2(pixelBasedPosition.X / cam.pixelWidth, pixelBasedPosition.Y / cam.pixelHeight);

        public void ResetCamera() => Transform.Position = startPosition;

        public void MoveCamera(Vec3 target, bool isLerp, float duration, bool overrideLerp, bool isIgnoreTimeScale)
        {
            if (!isLerp) { Transform.Position = target; return; }
            if (IsMoving)
            {
                // Without overrideLerp a running move wins and the new request is dropped, not
                // queued.
                if (!overrideLerp) return;
                StopRoutine(positionLerp);
            }
            // Each step covers the fraction t of the distance still left, not of the whole path.
            // With duration 1 and frames of 0.25, t runs 0.25, 0.5, 0.75, 1 and the distance left
            // shrinks to 0.75, 0.375, 0.094, 0.
            positionLerp = StartRoutine(Lerp(t => Transform.Position = Transform.Position + (target - Transform.Position) * t,
                () => Transform.Position = target, duration, isIgnoreTimeScale));
        }

        public void RotateCamera(Quat target, bool isLerp, float duration, bool overrideLerp, bool isIgnoreTimeScale)
        {
            if (!isLerp) { Transform.Rotation = target; return; }
            if (IsRotating)
            {
                if (!overrideLerp) return;
                StopRoutine(rotationLerp);
            }
            rotationLerp = StartRoutine(Lerp(t => Transform.Rotation = MathX.Nlerp(Transform.Rotation, target, t),
                () => Transform.Rotation = target, duration, isIgnoreTimeScale));
        }

        IEnumerator Lerp(Action<float> step, Action finish, float duration, bool unscaled)
        {
            float progress = 0f;
            while (true)
            {
                // The negated test also ends the loop for a NaN duration; a zero or negative one
                // finishes before the division below is reached.
                if (!(progress < duration)) { finish(); yield break; }
                progress += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
                step(MathX.Clamp01(progress / duration));
                yield return null;
            }
        }
    }

    /// <summary>Publishes which camera controller is the current one.</summary>
    public class CameraManager : Component
    {
        public CameraController defaultCameraController;
        public static CameraController CurrentCameraController { get => GameContext.Current.CurrentCameraController; private set => GameContext.Current.CurrentCameraController = value; }

        protected override void OnCreate() => CurrentCameraController = defaultCameraController;

        protected override void OnDestroy()
        {
            // Clears the entry only while it still holds this manager's controller, so one
            // published later by another manager survives.
            if (CurrentCameraController == defaultCameraController) CurrentCameraController = null;
        }
    }

    /// <summary>A follow rig: after every frame it stands at a fixed offset from its target (rotation untouched).</summary>
    public class GameCamera : Component
    {
        public static GameCamera Instance { get => GameContext.Current.GameCamera; set => GameContext.Current.GameCamera = value; }
        public Transform target;
        public Transform hor, vert, parent;
        public Vec3 defaultPositionOffset;

        protected override void OnCreate()
        {
            Instance = this;
            hor = Transform;
            // The chain follows first children only; a missing level leaves its field and those
            // below it null.
            vert = hor.ChildCount > 0 ? hor.GetChild(0) : null;
            parent = vert != null && vert.ChildCount > 0 ? vert.GetChild(0) : null;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected override void OnLateUpdate()
        {
            // With no target, or a destroyed one, the rig stays where it last stood.
            if (target != null && !target.SceneObject.IsDestroyed) Transform.Position = target.Position + defaultPositionOffset;
        }
    }
}
