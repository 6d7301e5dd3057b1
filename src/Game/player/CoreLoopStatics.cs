/// <summary>Clears the singletons, events and hooks of the walking, chopping and building code, so a new engine starts clean.</summary>
public static class CoreLoopStatics
{
    public static void Reset()
    {
        Player.Instance = null;
        Fernkit.Controller.Instance = null;
        Fernkit.Controller.ResetEvents();
        Fernkit.Controller.canMove = true;
        ResourceManager.Instance = null;
        PoolManager.Instance = null;
        LevelManager.Instance = null;
        Level.Instance = null;
        FPSController.Instance = null;
        HudLink.Reset();
    }
}
