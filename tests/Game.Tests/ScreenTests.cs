/*
 * Checks how UIManager finds, shows, hides and fades screens, and how a ScreenUI pops its buttons
 * in. Each test starts a GameRun of its own and reads UIManager.Instance only once that run is up.
 * Tests that need a plain screen build it with AddScreen and then add it to UIManager's lists
 * themselves, because the helper registers nothing. The pop-in test also stops the time scale, so
 * that whatever moves there must run on real time.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The screen registry, the interface flow and the screens of the interface scene.</summary>
public class ScreenTests
{
    /// <summary>A plain screen with a "Parent" and <paramref name="buttons"/> bouncy children, made under the interface canvas.</summary>
    static ScreenUI AddScreen(GameRun run, string name, int buttons = 0)
    {
        var e = run.Engine;
        // The name, the buttons and the inactive Parent are all set between BeginBuild and
        // FinishBuild, so the screen is complete when building ends.
        var root = e.BeginBuild(name, UIManager.Instance.canvas.Transform);
        var screen = root.AddComponent<ScreenUI>();
        screen.screenName = name;
        var parent = e.BuildChild("Parent", root.Transform);
        // ToArray runs the Select at once, so the button objects exist before building ends; with
        // a count of zero the array is empty, not null.
        screen.bouncyButtons = Enumerable.Range(0, buttons).Select(i =>
        {
            var b = e.BuildChild($"{name}Button{i}", parent.Transform);
            b.AddComponent<UiRect>();
            return b.Transform;
        }).ToArray();
        parent.SetActive(false);
        e.FinishBuild(root);
        return screen;
    }

    [Fact]
    public void ScreensAreFoundByExactNameAndTheFirstOfTwoNamesakesIsTheOneShown()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var ui = UIManager.Instance;
        var first = AddScreen(run, "Twin");
        var second = AddScreen(run, "Twin");
        // The order of these two additions decides which namesake is found.
        ui.screens.Add(first);
        ui.screens.Add(second);

        UIManager.StaticShowScreen(true, "Twin");
        Assert.True(first.IsShown);
        Assert.False(second.IsShown);
        // The name differs only in case and must not match; the unknown name after it must pass
        // without a warning that mentions it.
        UIManager.StaticShowScreen(true, "twin");
        UIManager.StaticShowScreen(true, "Nowhere");
        Assert.False(second.IsShown);
        Assert.DoesNotContain(run.Warnings, w => w.Contains("Nowhere"));

        ui.HideScreen("Twin");
        Assert.False(first.IsShown);
        ui.ShowScreen("EndScreen");
        Assert.True(ui.endScreen.IsShown);
        ui.ClearScreens();
        Assert.All(ui.screens, s => Assert.False(s.IsShown));
    }

    [Fact]
    public void PriorityScreensAnswerWhetherOneOfThemIsShown()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var ui = UIManager.Instance;
        ui.priorityScreens.Clear(); // the content lists the pop-ups; an empty list answers false
        Assert.False(ui.CheckPriorityScreenOnDisplay());

        var popup = AddScreen(run, "Popup");
        ui.screens.Add(popup);
        ui.priorityScreens.Add(popup);
        Assert.False(ui.CheckPriorityScreenOnDisplay());
        UIManager.StaticShowScreen(true, "Popup");
        Assert.True(ui.CheckPriorityScreenOnDisplay());
        // Shown but inside a hidden branch is not on display.
        popup.SceneObject.SetActive(false);
        Assert.False(ui.CheckPriorityScreenOnDisplay());
    }

    [Fact]
    public void HideAllUIChangesOnlyTheOpacityOfTheGroups()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var ui = UIManager.Instance;
        // Single also requires that there is exactly one group, so checking its alpha covers them
        // all.
        var group = ui.canvasGroups.Single();
        ui.HideAllUI(true);
        Assert.Equal(0f, group.alpha);
        // A screen at alpha 0 still counts as shown: opacity and the shown state are separate.
        Assert.True(ui.startScreen.IsShown);
        Assert.True(ui.hudLowScreen.IsShown);
        ui.HideAllUI(false);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void WithTheInterfaceDisabledInTheSaveTheInterfaceStartsTransparent()
    {
        using var run = new GameRun();
        run.Start();
        run.Step(1);
        SaveManager.saveContainer.debugInfo.disableUI = true;
        // The flag is saved before the restart, so that the new run can find it in the save.
        SaveManager.Save();
        run.Restart();
        // Comparing with true makes a manager or start screen that does not exist yet count as not
        // shown, so the wait goes on instead of throwing.
        Assert.True(run.StepUntil(() => UIManager.Instance?.startScreen?.IsShown == true, 30));
        run.Step(2);
        Assert.Equal(0f, UIManager.Instance.canvasGroups[0].alpha);
        Assert.True(UIManager.Instance.startScreen.IsShown);
    }

    [Fact]
    public void BouncyButtonsPopInOneAfterTheOtherOnRealTimeWhileTimeIsSuspended()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var screen = AddScreen(run, "Bouncy", buttons: 3);
        UIManager.Instance.screens.Add(screen);
        // A curve that ends below 1: the buttons must still end at scale 1.
        UIManager.Instance.animationPop = Curve.Linear(0, 0, 1, 0.5f);
        run.Engine.Time.TimeScale = 0f;
        run.Dt = 0.05f;

        float gameTime = run.Engine.Time.GameTimeSeconds;
        UIManager.StaticShowScreen(true, "Bouncy");
        float Scale(int i) => screen.bouncyButtons[i].LocalScale.X;
        // Buttons waiting for their turn are at scale 0 as soon as the screen is shown; otherwise
        // they would be seen at full size before popping.
        Assert.Equal(0f, Scale(1));
        Assert.Equal(0f, Scale(2));
        run.StepSeconds(0.15f);
        // The curve climbs to 0.5, so half-way it gives about 0.25, the middle of this range.
        Assert.InRange(Scale(0), 0.15f, 0.35f); // half-way through the first pop
        Assert.Equal(0f, Scale(1));
        run.StepSeconds(0.2f); // 0.35 s: the first is done, the second has begun
        Assert.Equal(1f, Scale(0));
        // Zero is allowed because a pop that has only just begun may still be at the start of its
        // curve.
        Assert.InRange(Scale(1), 0f, 0.2f);
        Assert.Equal(0f, Scale(2));
        run.StepSeconds(0.4f); // 0.75 s: the third has begun
        Assert.Equal(1f, Scale(1));
        Assert.InRange(Scale(2), 0f, 0.2f);
        run.StepSeconds(0.4f); // 1.15 s: all three done
        Assert.All(screen.bouncyButtons, b => Assert.Equal(Vec3.One, b.LocalScale));
        Assert.Equal(gameTime, run.Engine.Time.GameTimeSeconds); // game time stood still all along
    }

    [Fact]
    public void AScreenWithoutBouncyButtonsShowsWithoutAnyRoutine()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var screen = AddScreen(run, "Still");
        UIManager.Instance.screens.Add(screen);
        // The count is compared with an earlier one, not with zero, so routines already running do
        // not matter.
        int before = run.Engine.RoutineCount;
        UIManager.StaticShowScreen(true, "Still");
        Assert.True(screen.IsShown);
        Assert.Equal(before, run.Engine.RoutineCount);
    }
}
