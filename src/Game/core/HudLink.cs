/// <summary>
/// The few calls the walking, chopping, counting and building code makes into the screens (the lower and upper HUD,
/// the special-drop, rating and upgrade screens, the interface manager). Each is a replaceable hook with a harmless
/// default, so the game runs, and tests can watch, whether or not a screen is loaded; the screens set their hooks when
/// they are created and hand them back through the matching Unhook method when they go.
/// </summary>
public static class HudLink
{
    // Lower HUD.
    public static Action<int, bool> SetWoodCount;
    public static Action<int, bool> SetCoinCount;
    public static Action SetPlayerLevelProgression;
    public static Action SetWorldText;
    public static Action<bool> ShowGreatAxeTimer;
    public static Action<string> SetGreatAxeTimerText;

    // Upper HUD: the virtual stick (screen ratios) and the two sticks of the first-person view (axes −1..1).
    public static Action<Vec2> ActiveVirtualStick;
    public static Action<Vec2> MoveVirtualStick;
    public static Action InactiveVirtualStick;
    public static Func<Vec2> MoveStick;
    public static Func<Vec2> LookStick;

    // Interface manager.
    public static Func<bool> CheckPriorityScreenOnDisplay;
    /// <summary>The interface guard: the interface's selected element is a button.</summary>
    public static Func<bool> IsButtonSelected;

    // Screens.
    /// <summary>(show, screen name, opened at the bridge).</summary>
    public static Action<bool, string, bool> ShowScreenSpecialDrop;
    /// <summary>The coin bag's single reward; the coin-bag screen's <c>coinOnReward</c> once it is loaded.</summary>
    public static Func<int> CoinOnReward;
    public static Action<bool> DisplayPopupNotation;
    /// <summary>The rating pop-up's content is showing.</summary>
    public static Func<bool> NotationShowing;
    public static Action<bool, Build> ShowScreenUpgradeBuild;
    /// <summary>The game's last goal is reached: its celebration and the summary of the game.</summary>
    public static Action ShowFinale;

    // The defaults are written here only: the first use, a reset and a screen that goes all come back to them.
    static HudLink() => Reset();

    /// <summary>Puts every hook back to its default (a new engine, tests).</summary>
    public static void Reset()
    {
        UnhookLowerHud();
        UnhookUpperHud();
        UnhookInterface();
        UnhookSpecialDrop();
        UnhookCoinBag();
        UnhookNotation();
        UnhookUpgradeScreen();
        UnhookFinale();
    }

    public static void UnhookLowerHud()
    {
        SetWoodCount = (_, _) => { };
        SetCoinCount = (_, _) => { };
        SetPlayerLevelProgression = () => { };
        SetWorldText = () => { };
        ShowGreatAxeTimer = _ => { };
        SetGreatAxeTimerText = _ => { };
    }

    public static void UnhookUpperHud()
    {
        ActiveVirtualStick = _ => { };
        MoveVirtualStick = _ => { };
        InactiveVirtualStick = () => { };
        MoveStick = () => Vec2.Zero;
        LookStick = () => Vec2.Zero;
    }

    public static void UnhookInterface()
    {
        CheckPriorityScreenOnDisplay = () => false;
        IsButtonSelected = ButtonSelected;
    }

    public static void UnhookSpecialDrop() => ShowScreenSpecialDrop = (_, _, _) => { };
    public static void UnhookCoinBag() => CoinOnReward = () => ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0;

    public static void UnhookNotation()
    {
        DisplayPopupNotation = _ => { };
        NotationShowing = () => false;
    }

    public static void UnhookUpgradeScreen() => ShowScreenUpgradeBuild = (_, _) => { };

    public static void UnhookFinale() => ShowFinale = () => { };

    static bool ButtonSelected() => Engine.Current?.Ui.SelectedObject?.GetComponent<Button>() != null;
}
