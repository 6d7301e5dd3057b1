using Fernkit;

namespace Timberholm.Game.Tests;

public class StartupTests
{
    [Fact]
    public void FirstRunLoadsBothGameScenesAndWritesTheSaveWithFirstLaunchCleared()
    {
        using var run = new GameRun();
        run.Start();
        Assert.False(File.Exists(run.SavePath));
        run.Step(3);
        Assert.Equal(new[] { "Gameplay", "UI" }, run.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(File.Exists(run.SavePath));
        Assert.False(SaveManager.saveContainer.isFirstLaunch);
        Assert.Contains("<isFirstLaunch>false</isFirstLaunch>", File.ReadAllText(run.SavePath));
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(UIManager.Instance);
        Assert.Empty(run.Errors);
    }
}
