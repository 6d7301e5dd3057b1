/// <summary>
/// The tutorial picture of the start screen (the last one is the upper HUD's virtual stick instead). Balancing data names
/// it, so it lives beside the balancing, below the screens that show it.
/// </summary>
public enum eTutoOnScreen
{
    None = 0,
    TapSwerve = 1,
    TapHold = 2,
    TapSlide = 3,
    VirtualStickTuto = 4,
}

/// <summary>Designer balancing values of the game (one asset, referenced by the game manager and the screens).</summary>
public class GameBalancing
{
    public string name;
    public bool showVirtualStick = false;
    public eTutoOnScreen tutoOnStartScreen = eTutoOnScreen.None;
    public bool disableTapToPlayText = false;
    public float speedToBuy = 10f;
    public float buyAcceleration = 1f;
    public List<int> levelExpNeeds = new();
    /// <summary>Seconds of play before the limited offer shows up.</summary>
    public float timeBeforeLimitedOffer = 90f;
    /// <summary>Seconds the limited offer stays up.</summary>
    public float durationLimitedOffer = 15f;
    public float minTimeBeforeSpecialItem = 30f;
    public float maxTimeBeforeSpecialItem = 120f;
    public int minimumCoinsOnCoinBag = 30;
}
