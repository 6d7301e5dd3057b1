using Fernkit;

/// <summary>The rating pop-up, opened after certain builds complete: sends the player to the game's store page.</summary>
public class ScreenNotation : ScreenUI
{
    public const string ScreenName = "NotationScreen";

    public static ScreenNotation Instance { get => GameContext.Current.ScreenNotation; set => GameContext.Current.ScreenNotation = value; }

    /// <summary>The store page the rate button opens.</summary>
    public string androidMarketLink = "https://play.google.com/store/apps/details?id=com.example.placeholder";
    /// <summary>The other store's page (not opened by the rate button).</summary>
    public string iosMarketLink = "https://apps.apple.com/app/id000000000";

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance = this;
        HudLink.DisplayPopupNotation = show => Instance?.DisplayPopupNotation(show);
        HudLink.NotationShowing = () => Instance != null && Instance.IsShown;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        HudLink.UnhookNotation();
    }

    public void OpenRateTheGame()
    {
        Engine.App.OpenUrl(androidMarketLink);
        DisplayPopupNotation(false);
    }

    public void DisplayPopupNotation(bool _b) => UIManager.StaticShowScreen(_b, ScreenName);

    public override void ShowScreen(bool show)
    {
        // Hidden with every screen when the interface starts: only a pop-up that was up gives movement back.
        bool wasShown = IsShown;
        base.ShowScreen(show);
        if (show) Player.Instance?.SetModeVoid();
        else if (wasShown) Player.Instance?.SetModeMove();
    }
}
