using Fernkit;
using Fernkit.Analytics;
using Fernkit.Monetization;

/// <summary>
/// The offer of a special item (one screen per item, registered as the item's name followed by "Screen"): watch a
/// rewarded video for the full reward, skip it for the lesser one, or leave the item where it lies. The player stands
/// still while the screen is open. The offer eases in (its shade fades up, its panel grows into place on real time)
/// rather than appearing at once the moment the item lands on the lumberjack.
/// </summary>
public class ScreenSpecialDrop : ScreenUI
{
    /// <summary>The entry point of the special-drop screens (the last one created).</summary>
    public static ScreenSpecialDrop Instance;

    /// <summary>The item of the pending video.</summary>
    public string itemName;
    /// <summary>Opened by the bridge crossing rather than by a dropped item (selects the analytics prefix).</summary>
    public bool isOnBridge;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetInstance();
        HudLink.ShowScreenSpecialDrop = (show, name, bridge) => Instance?.ShowScreenSpecialDrop(show, name, bridge);
    }

    /// <summary>Makes this screen the entry point; the coin bag's screen keeps its own instead.</summary>
    protected virtual void SetInstance() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Seconds of real time the offer takes to ease in.</summary>
    public float easeInSeconds = 0.35f;
    /// <summary>The panel's scale when the offer begins to ease in.</summary>
    public float easeInFromScale = 0.6f;
    /// <summary>
    /// The most real time one frame moves the ease on. The frame that first draws an offer can be slow (its pictures
    /// go to the graphics card then); counted whole, it was longer than the ease, and the panel sat small for that
    /// frame and then stood at full size: a jump, not an ease.
    /// </summary>
    public const float EaseMaxStep = 1f / 30f;
    Rgba? shadeColor;
    Image easeShade;
    Transform easePanel;
    float easeTime = -1f;

    public override void ShowScreen(bool show)
    {
        base.ShowScreen(show);
        easeTime = -1f;
        if (!show || parentGO == null || easeInSeconds <= 0f) return;
        easeShade = parentGO.GetComponent<Image>();
        if (easeShade != null) shadeColor ??= easeShade.color;
        easePanel = parentGO.Transform.Find("Panel");
        easeTime = 0f;
        ApplyEase(0f);
    }

    protected override void OnUpdate()
    {
        if (easeTime < 0f) return;
        easeTime += MathF.Min(Time.UnscaledDeltaTime, EaseMaxStep);
        float u = MathX.Clamp01(easeTime / easeInSeconds);
        ApplyEase(u);
        if (u >= 1f) easeTime = -1f;
    }

    /// <summary>The shade faded up and the panel grown (with a small overshoot) to <paramref name="u"/> of the ease.</summary>
    void ApplyEase(float u)
    {
        if (easeShade != null && shadeColor != null) easeShade.color = shadeColor.Value.WithAlpha(shadeColor.Value.a * u);
        if (easePanel != null) easePanel.LocalScale = Vec3.One * MathX.LerpUnclamped(easeInFromScale, 1f, Easing.Evaluate(Ease.OutBack, u));
    }

    string Prefix => isOnBridge ? "RV:Bridge:" : "RV:Objects:";

    public virtual void ShowScreenSpecialDrop(bool _doShow, string name, bool _isOnBridge)
    {
        isOnBridge = _isOnBridge;
        var player = Player.Instance;
        if (_doShow) player?.SetModeVoid();
        else player?.SetModeMove();
        UIManager.StaticShowScreen(_doShow, name);
    }

    public virtual void OnClick_VideoButton(string name)
    {
        itemName = name;
        Log.Info($"{name} offer: the player chose the video.");
        MonetizationManager.ShowRewardedAd(OnRewardSuccess);
        AnalyticsManager.NewDesignEvent(Prefix + name + ":Taken", 0);
    }

    public virtual void OnRewardSuccess()
    {
        var player = Player.Instance;
        var drop = CurrentDrop(player);
        if (drop != null) drop.PlayPlayerAttraction(0);
        player?.PickUpSpecialItem(itemName, true);
        AnalyticsManager.NewDesignEvent(Prefix + itemName + ":Reward", 0);
        ShowScreenSpecialDrop(false, itemName + "Screen", false);
    }

    public virtual void OnClick_SkipButton(string name)
    {
        Log.Info($"{name} offer: the player declined the video.");
        var player = Player.Instance;
        var drop = CurrentDrop(player);
        if (drop != null) drop.DoCollected();
        player?.PickUpSpecialItem(name, false);
        ShowScreenSpecialDrop(false, name + "Screen", false);
    }

    // The piece the player stands by; none for the bridge's offer, which has nothing on the ground.
    ResourceDrop CurrentDrop(Player player)
    {
        if (isOnBridge || player == null) return null;
        var drop = player.currentResourceDrop;
        if (drop == null || drop.IsDestroyed || !drop.SceneObject.ActiveInHierarchy) return null;
        return drop;
    }

    /// <summary>Closes the screen without granting anything; the item stays on the ground.</summary>
    public virtual void OnClick_ExitButton()
    {
        UIManager.StaticShowScreen(false, SceneObject.Name);
        Player.Instance?.SetModeMove();
    }
}
