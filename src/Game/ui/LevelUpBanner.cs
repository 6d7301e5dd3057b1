using System.Globalization;

/// <summary>
/// The "Level up!" moment: a banner that pops in under the top of the screen when the player's level rises, with the
/// new level, and goes by itself. It never takes a touch, so play goes on underneath.
/// </summary>
public class LevelUpBanner : Component
{
    /// <summary>The banner (hidden between level-ups).</summary>
    public UiRect banner;
    /// <summary>The line with the new level ("Level 3").</summary>
    public Text levelText;
    /// <summary>Row of the language table with the word before the level number.</summary>
    public int levelWordTextId = 23;
    /// <summary>How long the banner stays (seconds, real time).</summary>
    public float showSeconds = 1.8f;

    int shownLevel = -1;
    float hideAt = -1f;

    protected override void OnStart()
    {
        shownLevel = CurrentLevel;
        banner?.SceneObject.SetActive(false);
    }

    static int CurrentLevel => SaveManager.saveContainer?.progression.playerLevel ?? 1;

    /// <summary>The banner is up.</summary>
    public bool IsShowing => banner != null && banner.SceneObject.ActiveSelf;

    protected override void OnUpdate()
    {
        if (banner == null) return;
        int level = CurrentLevel;
        // A new save (a reset) starts lower: follow it quietly.
        if (level < shownLevel) shownLevel = level;
        if (level > shownLevel)
        {
            shownLevel = level;
            Show(level);
        }
        if (hideAt >= 0f && Time.RealTimeSinceStartup >= hideAt) Hide();
    }

    void Show(int level)
    {
        if (levelText != null)
            levelText.text = Build.Localized(levelWordTextId, "Level") + " " + level.ToString(CultureInfo.InvariantCulture);
        var t = banner.Transform;
        Engine.Tweens.Kill(t);
        banner.SceneObject.SetActive(true);
        t.LocalScale = Vec3.One;
        Engine.Tweens.Scale(t, 1f, 0.45f).From(0.2f).SetEase(Ease.OutBack).SetRealTime();
        hideAt = Time.RealTimeSinceStartup + showSeconds;
    }

    void Hide()
    {
        hideAt = -1f;
        var t = banner.Transform;
        Engine.Tweens.Kill(t);
        Engine.Tweens.Scale(t, 0f, 0.25f).SetEase(Ease.InBack).SetRealTime().OnComplete(() =>
        {
            if (!banner.SceneObject.IsDestroyed) banner.SceneObject.SetActive(false);
        });
    }
}
