using System.Globalization;

/// <summary>
/// The "Level up!" moment: a banner that pops in in the middle of the top band when the player's level rises, with the
/// new level, a star turning and fading behind it and the level badge punching, and goes by itself. It never takes a
/// touch, so play goes on underneath.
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
    /// <summary>The star behind the banner (the flourish), may be null.</summary>
    public Image burst;
    /// <summary>Degrees a second the star turns.</summary>
    public float burstTurnSpeed = 90f;
    Rgba burstColor;

    int shownLevel = -1;
    float hideAt = -1f;

    protected override void OnStart()
    {
        shownLevel = CurrentLevel;
        banner?.SceneObject.SetActive(false);
        if (burst != null) burstColor = burst.color;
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
        if (burst != null && IsShowing)
            burst.Transform.LocalRotation *= Quat.CreateFromAxisAngle(MathX.Forward, -MathX.Deg2Rad * burstTurnSpeed * Time.UnscaledDeltaTime);
    }

    void Show(int level)
    {
        if (levelText != null)
            levelText.text = Build.Localized(levelWordTextId, "Level") + " " + level.ToString(CultureInfo.InvariantCulture);
        var t = banner.Transform;
        Engine.Tweens.Kill(t);
        banner.SceneObject.SetActive(true);
        t.LocalScale = Vec3.One;
        Engine.Tweens.Scale(t, 1f, 0.45f).From(0.2f).SetEase(Ease.OutBack).SetRealTime().SetMaxStep(Fernkit.ScreenUI.PopInMaxStep);
        if (burst != null)
        {
            var b = burst.Transform;
            Engine.Tweens.Kill(b);
            Engine.Tweens.Kill(burst);
            b.LocalScale = Vec3.One * 0.3f;
            Engine.Tweens.Scale(b, 1f, 0.5f).SetEase(Ease.OutBack).SetRealTime().SetMaxStep(Fernkit.ScreenUI.PopInMaxStep);
            burst.color = burstColor;
            Engine.Tweens.Color(burst, burstColor.WithAlpha(0f), showSeconds).SetRealTime();
        }
        // The badge that holds the level answers too.
        var badge = Fernkit.ScreenHUDLow.Instance?.playerLevelText?.Transform.Parent;
        if (badge != null)
        {
            Engine.Tweens.Kill(badge);
            badge.LocalScale = Vec3.One * 1.3f;
            Engine.Tweens.Scale(badge, 1f, 0.6f).SetEase(Ease.OutElastic).SetRealTime().SetMaxStep(Fernkit.ScreenUI.PopInMaxStep);
        }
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
