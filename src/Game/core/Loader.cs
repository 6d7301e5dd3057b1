using Fernkit.SDKs;

/// <summary>
/// The component of the first scene that starts the game: outside services, target frame rate, first-launch flag, then
/// "Gameplay" in place of the first scene and "UI" on top of it. Lives for the whole run.
/// </summary>
public class Loader : Component
{
    public const string GameplayScene = "Gameplay";
    public const string UiScene = "UI";

    public bool isGameLoaded = false;
    public BuildSettings gameSettings;

    protected override void OnCreate()
    {
        Engine.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        if (!Manager.CallCrossPromoSuccesfully()) LoadGameScene();
    }

    public void LoadGameScene()
    {
        if (isGameLoaded) return;
        isGameLoaded = true;
        Manager.Initialize();
        if (gameSettings != null) Time.TargetFrameRate = gameSettings.targetFPS;
        else Log.Warning("Loader has no build settings; keeping the host's target frame rate.");
        var save = SaveManager.saveContainer;
        if (save != null && save.isFirstLaunch)
        {
            save.isFirstLaunch = false;
            SaveManager.Save();
        }
        Engine.Scenes.Load(GameplayScene, LoadMode.Single);
        Engine.Scenes.Load(UiScene, LoadMode.Additive);
    }
}
