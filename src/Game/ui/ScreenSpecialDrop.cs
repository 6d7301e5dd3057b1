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
    public static ScreenSpecialDrop Instance { get => GameContext.Current.ScreenSpecialDrop; set => GameContext.Current.ScreenSpecialDrop = value; }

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
    Rgba? shadeColor;

    public override void ShowScreen(bool show)
    {
        base.ShowScreen(show);
        if (!show || parentGO == null || easeInSeconds <= 0f) return;
        var tweens = Engine.Tweens;
        var shade = parentGO.GetComponent<Image>();
        if (shade != null)
        {
            shadeColor ??= shade.color;
            tweens.Kill(shade);
            shade.color = shadeColor.Value.WithAlpha(0f);
            tweens.Color(shade, shadeColor.Value, easeInSeconds).SetRealTime().SetMaxStep(PopInMaxStep);
        }
        var panel = parentGO.Transform.Find("Panel");
        if (panel != null)
        {
            tweens.Kill(panel);
            panel.LocalScale = Vec3.One * easeInFromScale;
            tweens.Scale(panel, 1f, easeInSeconds).SetEase(Ease.OutBack).SetRealTime().SetMaxStep(PopInMaxStep);
        }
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
