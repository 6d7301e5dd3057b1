/// <summary>
/// The few calls the walking, chopping, counting and building code makes into the screens (the lower and upper HUD,
/// the special-drop, rating and upgrade screens, the interface manager). Each is a replaceable hook with a harmless
/// default, so the game runs, and tests can watch, whether or not a screen is loaded; the screens set their hooks when
/// they are created.
/// </summary>
public static class HudLink
{
    // Lower HUD.
    public static Action<int, bool> SetWoodCount = (_, _) => { };
    public static Action<int, bool> SetCoinCount = (_, _) => { };
    public static Action SetPlayerLevelProgression = () => { };
    public static Action SetWorldText = () => { };
    public static Action<bool> ShowGreatAxeTimer = _ => { };
    public static Action<string> SetGreatAxeTimerText = _ => { };

    // Upper HUD: the virtual stick (screen ratios) and the two sticks of the first-person view (axes −1..1).
    public static Action<Vec2> ActiveVirtualStick = _ => { };
    public static Action<Vec2> MoveVirtualStick = _ => { };
    public static Action InactiveVirtualStick = () => { };
    public static Func<Vec2> MoveStick = () => Vec2.Zero;
    public static Func<Vec2> LookStick = () => Vec2.Zero;

    // Interface manager.
    public static Func<bool> CheckPriorityScreenOnDisplay = () => false;
    /// <summary>The interface guard: the interface's selected element is a button.</summary>
    public static Func<bool> IsButtonSelected = ButtonSelected;

    static bool ButtonSelected() => Engine.Current?.Ui.SelectedObject?.GetComponent<Button>() != null;

    // Screens.
    /// <summary>(show, screen name, opened at the bridge).</summary>
    public static Action<bool, string, bool> ShowScreenSpecialDrop = (_, _, _) => { };
    /// <summary>The coin bag's single reward; the coin-bag screen's <c>coinOnReward</c> once it is loaded.</summary>
    public static Func<int> CoinOnReward = () => ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0;
    public static Action<bool> DisplayPopupNotation = _ => { };
    /// <summary>The rating pop-up's content is showing.</summary>
    public static Func<bool> NotationShowing = () => false;
    public static Action<bool, Build> ShowScreenUpgradeBuild = (_, _) => { };

    /// <summary>Puts every hook back to its default (tests, scene reloads).</summary>
    public static void Reset()
    {
        SetWoodCount = (_, _) => { };
        SetCoinCount = (_, _) => { };
        SetPlayerLevelProgression = () => { };
        SetWorldText = () => { };
        ShowGreatAxeTimer = _ => { };
        SetGreatAxeTimerText = _ => { };
        ActiveVirtualStick = _ => { };
        MoveVirtualStick = _ => { };
        InactiveVirtualStick = () => { };
        MoveStick = () => Vec2.Zero;
        LookStick = () => Vec2.Zero;
        CheckPriorityScreenOnDisplay = () => false;
        IsButtonSelected = ButtonSelected;
        ShowScreenSpecialDrop = (_, _, _) => { };
        CoinOnReward = () => ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0;
        DisplayPopupNotation = _ => { };
        NotationShowing = () => false;
        ShowScreenUpgradeBuild = (_, _) => { };
    }
}
