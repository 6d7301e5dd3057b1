using System.Collections;

namespace Fernkit
{
    /// <summary>
    /// Base of every screen. The visible content sits under the child object named "Parent"; showing and hiding the
    /// screen is activating and deactivating that object while this component stays active. Screens are registered
    /// with <see cref="UIManager"/> under <see cref="screenName"/>.
    /// </summary>
    public class ScreenUI : Component
    {
        /// <summary>
        /// The most real time one frame moves a pop-in on. The frame that first draws a new card or banner can be slow
        /// (its pictures go to the graphics card then); counted whole it can be longer than the pop, which then sat
        /// small for that frame and stood whole at once: a jump, not a pop.
        /// </summary>
        public const float PopInMaxStep = 1f / 30f;

        public const string ParentObjectName = "Parent";

        protected SceneObject parentGO;
        public string screenName;
        /// <summary>Buttons that pop in one after the other when the screen is shown (may be empty).</summary>
        public Transform[] bouncyButtons = Array.Empty<Transform>();

        /// <summary>The content object ("Parent"), or null when the screen has none.</summary>
        public SceneObject ParentObject => parentGO;
        /// <summary>Whether the screen is shown (its "Parent" object is active).</summary>
        public bool IsShown => parentGO != null && parentGO.ActiveSelf;

        protected override void OnCreate()
        {
            var t = Transform.Find(ParentObjectName);
            parentGO = t?.SceneObject;
            if (parentGO == null) Log.Warning($"Screen '{screenName}' ({SceneObject.Path}) has no child named \"Parent\"; it cannot be shown or hidden.");
        }

        public virtual void ShowScreen(bool show)
        {
            if (parentGO == null) return;
            parentGO.SetActive(show);
            if (show && bouncyButtons != null && bouncyButtons.Length > 0) StartRoutine("BouncyButtons", BouncyButtons());
        }

        IEnumerator BouncyButtons()
        {
            foreach (var b in bouncyButtons) if (b != null) b.LocalScale = Vec3.Zero;
            foreach (var b in bouncyButtons)
            {
                if (b == null) continue;
                var manager = UIManager.Instance;
                if (manager == null) { b.LocalScale = Vec3.One; continue; }
                yield return manager.ObjectPop(0.3f, b);
            }
        }
    }
}
