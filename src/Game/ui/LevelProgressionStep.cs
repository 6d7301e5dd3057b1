namespace Fernkit
{
    /// <summary>One pin of the upper HUD's step row: empty, current or filled, with an optional boss or bonus badge.</summary>
    public class LevelProgressionStep : Component
    {
        /// <summary>Back to scale 1 whenever the pin is enabled.</summary>
        public Transform parent;
        public Image levelStepImage;
        /// <summary>The marker of the level being played.</summary>
        public Image levelStepCurrentLvlImage;
        /// <summary>The marker of a completed level.</summary>
        public Image levelStepCompleteLvlImage;
        public SceneObject bossPinObject;
        public SceneObject bonusPinObject;

        protected override void OnEnable()
        {
            if (parent != null) parent.LocalScale = Vec3.One;
        }

        public void DoShow(bool show) => SceneObject.SetActive(show);

        public void DoEmpty() => Look(current: false, filled: false);
        public void DoCurrent() => Look(current: true, filled: false);
        public void DoFill() => Look(current: false, filled: true);
        public void DoComplete() => DoFill();

        public void SetNonePin() => Badges(boss: false, bonus: false);
        public void SetBossPin() => Badges(boss: true, bonus: false);
        public void SetBonusPin() => Badges(boss: false, bonus: true);

        /// <summary>Whether the current marker / the filled marker is shown (for tests and the debug view).</summary>
        public bool IsCurrent => levelStepCurrentLvlImage != null && levelStepCurrentLvlImage.SceneObject.ActiveSelf;
        public bool IsFilled => levelStepCompleteLvlImage != null && levelStepCompleteLvlImage.SceneObject.ActiveSelf;
        public bool HasBossBadge => bossPinObject != null && bossPinObject.ActiveSelf;
        public bool HasBonusBadge => bonusPinObject != null && bonusPinObject.ActiveSelf;

        void Look(bool current, bool filled)
        {
            if (levelStepImage != null) levelStepImage.color = Rgba.White;
            levelStepCurrentLvlImage?.SceneObject.SetActive(current);
            levelStepCompleteLvlImage?.SceneObject.SetActive(filled);
        }

        void Badges(bool boss, bool bonus)
        {
            bossPinObject?.SetActive(boss);
            bonusPinObject?.SetActive(bonus);
        }
    }
}
