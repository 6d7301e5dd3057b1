/// <summary>
/// The few calls the walking, chopping, counting and building code makes into the screens (the lower and upper HUD,
/// the special-drop, rating, upgrade and boat screens, the interface manager with its fade). Each is a replaceable hook with a harmless
/// default, so the game runs, and tests can watch, whether or not a screen is loaded; the screens set their hooks when
/// they are created and hand them back through the matching Unhook method when they go.
/// </summary>
public static class HudLink
{
    // Lower HUD.
    public static Action<int, bool> SetWoodCount { get => H.SetWoodCount; set => H.SetWoodCount = value; }
    public static Action<int, bool> SetCoinCount { get => H.SetCoinCount; set => H.SetCoinCount = value; }
    public static Action SetPlayerLevelProgression { get => H.SetPlayerLevelProgression; set => H.SetPlayerLevelProgression = value; }
    public static Action SetWorldText { get => H.SetWorldText; set => H.SetWorldText = value; }
    public static Action<bool> ShowGreatAxeTimer { get => H.ShowGreatAxeTimer; set => H.ShowGreatAxeTimer = value; }
    public static Action<string> SetGreatAxeTimerText { get => H.SetGreatAxeTimerText; set => H.SetGreatAxeTimerText = value; }
    /// <summary>The total of the physical coins collected so far.</summary>
    public static Action<int> SetTotalCoins { get => H.SetTotalCoins; set => H.SetTotalCoins = value; }
    /// <summary>The frame-rate figures of the debug switch "showFrameData".</summary>
    public static Action<string> SetFrameDataText { get => H.SetFrameDataText; set => H.SetFrameDataText = value; }
    /// <summary>The limited offer is unlocked: its cool-down starts.</summary>
    public static Action PlayCooldownLimitedOffer { get => H.PlayCooldownLimitedOffer; set => H.PlayCooldownLimitedOffer = value; }

    // Upper HUD: the virtual stick (screen ratios) and the two sticks of the first-person view (axes −1..1).
    public static Action<Vec2> ActiveVirtualStick { get => H.ActiveVirtualStick; set => H.ActiveVirtualStick = value; }
    public static Action<Vec2> MoveVirtualStick { get => H.MoveVirtualStick; set => H.MoveVirtualStick = value; }
    public static Action InactiveVirtualStick { get => H.InactiveVirtualStick; set => H.InactiveVirtualStick = value; }
    public static Func<Vec2> MoveStick { get => H.MoveStick; set => H.MoveStick = value; }
    public static Func<Vec2> LookStick { get => H.LookStick; set => H.LookStick = value; }
    /// <summary>The progress bar shows a demo's progress 0..1 (whatever the island's settings chose for the HUD).</summary>
    public static Action<float> SetDemoProgression { get => H.SetDemoProgression; set => H.SetDemoProgression = value; }

    // Interface manager.
    public static Func<bool> CheckPriorityScreenOnDisplay { get => H.CheckPriorityScreenOnDisplay; set => H.CheckPriorityScreenOnDisplay = value; }
    /// <summary>The interface guard: the interface's selected element is a button.</summary>
    public static Func<bool> IsButtonSelected { get => H.IsButtonSelected; set => H.IsButtonSelected = value; }
    /// <summary>(show, screen name): shows or hides the screen registered by that name.</summary>
    public static Action<bool, string> ShowScreen { get => H.ShowScreen; set => H.ShowScreen = value; }
    /// <summary>(seconds, colour, delay): the view fades out to the colour.</summary>
    public static Action<float, Rgba, float> FadeOut { get => H.FadeOut; set => H.FadeOut = value; }
    /// <summary>(seconds, colour): the view fades in from the colour.</summary>
    public static Action<float, Rgba> FadeIn { get => H.FadeIn; set => H.FadeIn = value; }

    // Screens.
    /// <summary>(show, screen name, opened at the bridge).</summary>
    public static Action<bool, string, bool> ShowScreenSpecialDrop { get => H.ShowScreenSpecialDrop; set => H.ShowScreenSpecialDrop = value; }
    /// <summary>The coin bag's single reward; the coin-bag screen's <c>coinOnReward</c> once it is loaded.</summary>
    public static Func<int> CoinOnReward { get => H.CoinOnReward; set => H.CoinOnReward = value; }
    public static Action<bool> DisplayPopupNotation { get => H.DisplayPopupNotation; set => H.DisplayPopupNotation = value; }
    /// <summary>The rating pop-up's content is showing.</summary>
    public static Func<bool> NotationShowing { get => H.NotationShowing; set => H.NotationShowing = value; }
    public static Action<bool, Build> ShowScreenUpgradeBuild { get => H.ShowScreenUpgradeBuild; set => H.ShowScreenUpgradeBuild = value; }
    /// <summary>The building whose upgrade sheet is showing; null while none is.</summary>
    public static Func<Build> UpgradeSheetShowing { get => H.UpgradeSheetShowing; set => H.UpgradeSheetShowing = value; }
    /// <summary>(show, boat): the boat screen, asking whether to sail with that boat.</summary>
    public static Action<bool, BuildBoat> ShowScreenBoat { get => H.ShowScreenBoat; set => H.ShowScreenBoat = value; }
    /// <summary>The game's last goal is reached: its celebration and the summary of the game.</summary>
    public static Action ShowFinale { get => H.ShowFinale; set => H.ShowFinale = value; }

    /// <summary>The hooks of one engine (its <see cref="GameContext"/> has them); a new set starts with the defaults.</summary>
    public sealed class Hooks
    {
        public Action<int, bool> SetWoodCount;
        public Action<int, bool> SetCoinCount;
        public Action SetPlayerLevelProgression;
        public Action SetWorldText;
        public Action<bool> ShowGreatAxeTimer;
        public Action<string> SetGreatAxeTimerText;
        public Action<int> SetTotalCoins;
        public Action<string> SetFrameDataText;
        public Action PlayCooldownLimitedOffer;
        public Action<Vec2> ActiveVirtualStick;
        public Action<Vec2> MoveVirtualStick;
        public Action InactiveVirtualStick;
        public Func<Vec2> MoveStick;
        public Func<Vec2> LookStick;
        public Action<float> SetDemoProgression;
        public Func<bool> CheckPriorityScreenOnDisplay;
        public Func<bool> IsButtonSelected;
        public Action<bool, string> ShowScreen;
        public Action<float, Rgba, float> FadeOut;
        public Action<float, Rgba> FadeIn;
        public Action<bool, string, bool> ShowScreenSpecialDrop;
        public Func<int> CoinOnReward;
        public Action<bool> DisplayPopupNotation;
        public Func<bool> NotationShowing;
        public Action<bool, Build> ShowScreenUpgradeBuild;
        public Func<Build> UpgradeSheetShowing;
        public Action<bool, BuildBoat> ShowScreenBoat;
        public Action ShowFinale;

        // The defaults are written here only: a new engine, a reset and a screen that goes all come back to them.
        public Hooks() => Reset();

        /// <summary>Puts every hook back to its default.</summary>
        public void Reset()
        {
            UnhookLowerHud();
            UnhookUpperHud();
            UnhookInterface();
            UnhookSpecialDrop();
            UnhookCoinBag();
            UnhookNotation();
            UnhookUpgradeScreen();
            UnhookBoatScreen();
            UnhookFinale();
        }

        public void UnhookLowerHud()
        {
            SetWoodCount = (_, _) => { };
            SetCoinCount = (_, _) => { };
            SetPlayerLevelProgression = () => { };
            SetWorldText = () => { };
            ShowGreatAxeTimer = _ => { };
            SetGreatAxeTimerText = _ => { };
            SetTotalCoins = _ => { };
            SetFrameDataText = _ => { };
            PlayCooldownLimitedOffer = () => { };
        }

        public void UnhookUpperHud()
        {
            ActiveVirtualStick = _ => { };
            MoveVirtualStick = _ => { };
            InactiveVirtualStick = () => { };
            MoveStick = () => Vec2.Zero;
            LookStick = () => Vec2.Zero;
            SetDemoProgression = _ => { };
        }

        public void UnhookInterface()
        {
            CheckPriorityScreenOnDisplay = () => false;
            IsButtonSelected = ButtonSelected;
            ShowScreen = (_, _) => { };
            FadeOut = (_, _, _) => { };
            FadeIn = (_, _) => { };
        }

        public void UnhookSpecialDrop() => ShowScreenSpecialDrop = (_, _, _) => { };
        public void UnhookCoinBag() => CoinOnReward = () => ResourceManager.Instance?.GetCoinOnCoinBag() ?? 0;

        public void UnhookNotation()
        {
            DisplayPopupNotation = _ => { };
            NotationShowing = () => false;
        }

        public void UnhookUpgradeScreen()
        {
            ShowScreenUpgradeBuild = (_, _) => { };
            UpgradeSheetShowing = () => null;
        }

        public void UnhookBoatScreen() => ShowScreenBoat = (_, _) => { };

        public void UnhookFinale() => ShowFinale = () => { };

        static bool ButtonSelected() => Engine.Current?.Ui.SelectedObject?.GetComponent<Button>() != null;
    }

    static Hooks H => GameContext.Current.Hud;

    public static void Reset() => H.Reset();
    public static void UnhookLowerHud() => H.UnhookLowerHud();
    public static void UnhookUpperHud() => H.UnhookUpperHud();
    public static void UnhookInterface() => H.UnhookInterface();
    public static void UnhookSpecialDrop() => H.UnhookSpecialDrop();
    public static void UnhookCoinBag() => H.UnhookCoinBag();
    public static void UnhookNotation() => H.UnhookNotation();
    public static void UnhookUpgradeScreen() => H.UnhookUpgradeScreen();
    public static void UnhookBoatScreen() => H.UnhookBoatScreen();
    public static void UnhookFinale() => H.UnhookFinale();
}
