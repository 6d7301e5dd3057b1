using Brightwell.GDPR;
using Fernkit;
using Fernkit.Analytics;
using Fernkit.Haptic;
using Fernkit.Monetization;

/// <summary>
/// The one list of what the game keeps in statics: the singletons, the static events, the screens' hooks and the
/// services' state. <see cref="GameBoot.Start"/> calls <see cref="Reset"/> so that every engine starts clean, however
/// the previous one ended (the tests and the benchmarks start many in one process).
/// A new singleton or static event belongs here; GameStaticsTests finds every static field of the game by reflection
/// and names any that <see cref="Reset"/> leaves set.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // core
        GameManager.ResetStatics();
        LanguageManager.ResetStatics();
        SoundManager.ResetStatics();
        PoolManager.Instance = null;
        HapticManager.ResetStatics();
        HapticService.Reset();
        HudLink.Reset();
        CameraManager.ResetStatics();
        GameCamera.Instance = null;

        // save
        SaveManager.ResetStatics();
        SaveFile.ResetStatics();

        // levels, player, resources, rendering
        LevelManager.Instance = null;
        Fernkit.Controller.Instance = null;
        Fernkit.Controller.ResetEvents();
        Fernkit.Controller.canMove = true;
        CoinManager.ResetStatics();
        FPSController.Instance = null;
        MaterialManager.ResetStatics();
        DynamicResolutionManager.Instance = null;
        OccludeeController.ResetStatics();
        LevelDemo.Instance = null;

        // buildings
        BuildGenerator.ResetStatics();

        // ui
        UIManager.ResetStatics();
        ScreenHUDLow.Instance = null;
        ScreenHUDHigh.ResetStatics();
        ScreenBuild.Instance = null;
        ScreenNotation.Instance = null;
        ScreenSpecialDrop.Instance = null;
        ScreenSpecialDropCoinBag.Instance = null;
        ScreenBoat.ResetStatics();
        ScreenFinale.Instance = null;

        // monetization
        MonetizationManager.ResetStatics();
        AdvertisingService.Reset();
        AnalyticsService.Reset();
        ConsentManager.Reset();
    }
}
