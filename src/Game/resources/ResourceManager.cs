/// <summary>
/// The player's wood and coin counts and the clock of special items. Every change of a count comes through here: it
/// is clamped at zero, mirrored into the save record and written, shown on the lower HUD and, for wood, on the back.
/// </summary>
public class ResourceManager : Component
{
    public enum eResourceType { coin = 0, wood = 1, other = 2 }

    /// <summary>The running engine's counts.</summary>
    public static ResourceManager Instance => GameContext.Current?.Resources;

    /// <summary>The wood count changed (the lumberjack's back shows it); the new count.</summary>
    public static event Action<int> OnWoodCountChanged { add => GameContext.Current.WoodCountChanged += value; remove => GameContext.Current.WoodCountChanged -= value; }

    public GameBalancing gameBalancing;
    public int coinCount;
    public int woodCount;
    public float timeSinceLastSpecialItem;

    protected override void OnCreate() => GameContext.Of(Engine).Resources = this;

    protected override void OnDestroy()
    {
        var context = GameContext.Of(Engine);
        if (context.Resources == this) context.Resources = null;
    }

    protected override void OnStart()
    {
        var p = SaveManager.saveContainer?.progression;
        coinCount = p?.coins ?? 0;
        woodCount = p?.woods ?? 0;
        HudLink.SetCoinCount(coinCount, false);
        HudLink.SetWoodCount(woodCount, false);
        timeSinceLastSpecialItem = 0;
    }

    protected override void OnUpdate() => timeSinceLastSpecialItem += Time.DeltaTime;

    public void IncreaseResources(eResourceType type, int _value)
    {
        if (type == eResourceType.coin && _value > 0) SoundManager.PlayRising(SoundManager.Names.Coin, SoundManager.CoinMinInterval);
        Change(type, _value, raiseHighMark: true);
    }

    public void DecreaseResources(eResourceType type, int _value) => Change(type, -_value, raiseHighMark: false);

    void Change(eResourceType type, int delta, bool raiseHighMark)
    {
        var p = SaveManager.saveContainer?.progression;
        switch (type)
        {
            case eResourceType.wood:
                woodCount = Math.Max(woodCount + delta, 0);
                HudLink.SetWoodCount(woodCount, true);
                if (p != null)
                {
                    p.woods = woodCount;
                    if (raiseHighMark && p.maxWoods < woodCount) p.maxWoods = woodCount;
                    if (raiseHighMark && delta > 0) p.woodGathered += delta;
                }
                GameContext.Of(Engine).WoodCountChanged?.Invoke(woodCount);
                break;
            case eResourceType.coin:
                coinCount = Math.Max(coinCount + delta, 0);
                HudLink.SetCoinCount(coinCount, true);
                if (p != null)
                {
                    p.coins = coinCount;
                    if (raiseHighMark && p.maxCoins < coinCount) p.maxCoins = coinCount;
                }
                break;
        }
        SaveManager.Save();
    }

    public void ResetSpecialItemTimer() => timeSinceLastSpecialItem = 0;

    /// <summary>The coin bag's base reward: the minimum plus 15 % of the highest coin count ever held.</summary>
    public int GetCoinOnCoinBag()
    {
        int min = (gameBalancing ?? GameManager.Instance?.gameBalancing)?.minimumCoinsOnCoinBag ?? 30;
        int maxCoins = SaveManager.saveContainer?.progression.maxCoins ?? 0;
        return min + (int)(maxCoins * 0.15f);
    }
}
