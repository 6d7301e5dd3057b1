using System.Globalization;
using Fernkit;

/// <summary>The coin bag's offer: shows the amount a skip grants; the video doubles it.</summary>
public class ScreenSpecialDropCoinBag : ScreenSpecialDrop
{
    public new static ScreenSpecialDropCoinBag Instance { get => GameContext.Current.ScreenCoinBag; set => GameContext.Current.ScreenCoinBag = value; }

    public Text coinCountText;
    /// <summary>The coin-bag amount computed when the screen was last shown.</summary>
    public int coinOnReward;

    protected override void SetInstance()
    {
        Instance = this;
        HudLink.CoinOnReward = () => Instance?.coinOnReward ?? 0;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        HudLink.UnhookCoinBag();
    }

    public override void ShowScreen(bool show)
    {
        base.ShowScreen(show);
        if (!show) return;
        coinOnReward = ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0;
        if (coinCountText != null) coinCountText.text = coinOnReward.ToString(CultureInfo.InvariantCulture);
    }
}
