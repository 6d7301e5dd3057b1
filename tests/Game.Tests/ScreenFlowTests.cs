/*
 * Plays a game from the start screen to its reset and checks the screens on the way. Each test
 * brings a GameRun to the start screen, reaches the screens through UIManager.Instance and counts
 * the start and reset events of GameManager. Time matters throughout: the launch countdown and the
 * delay before a fade follow the scaled clock, while the fade itself runs on real time. A finished
 * game credits its coins first, animates the counters next and resets behind a black cover last.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>Start, fade and end screens and the flow of a game through them.</summary>
public class ScreenFlowTests
{
    [Fact]
    public void TappingTheStartScreenStartsTheGameAndHidesIt()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        run.Tap("TapToPlayButton");
        Assert.Equal(1, starts);
        Assert.False(UIManager.Instance.startScreen.IsShown);
        Assert.True(UIManager.Instance.hudLowScreen.IsShown);
        Assert.True(UIManager.Instance.hudHighScreen.IsShown);
    }

    /// <summary>
    /// Three seconds give 3, 2, 1 and then GO !, while zero seconds skip the numbers and still show
    /// GO !.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "3", "2", "1", "GO !" })]
    [InlineData(0, new[] { "GO !" })]
    public void TheLaunchCountdownCountsOnScaledTimeThenStartsTheGame(int seconds, string[] shown)
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var start = UIManager.Instance.startScreen;
        start.hasTimer = true;
        start.startTimerDuration = seconds;
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        var seen = new List<string>();

        run.Tap("TapToPlayButton");
        run.Tap("TapToPlayButton"); // a second tap during the countdown changes nothing
        Assert.True(start.startTimerText.SceneObject.ActiveSelf);
        Assert.False(start.tapToPlayMessage.SceneObject.ActiveSelf);
        // Stops at the start event, or after two seconds more than the countdown at 60 steps a
        // second: 300 steps for 3 seconds, 120 for 0. A countdown that never ends thus fails
        // instead of hanging.
        for (int i = 0; i < (seconds + 2) * 60 && starts == 0; i++)
        {
            // A text is noted only when it differs from the last one, so each stays once in the
            // list however many frames it is shown.
            if (seen.Count == 0 || seen[^1] != start.startTimerText.text) seen.Add(start.startTimerText.text);
            run.Step(1);
        }
        Assert.Equal(shown, seen);
        // Gives a second countdown, had the extra tap begun one, time to raise a second start
        // before the count is checked.
        run.StepSeconds(0.5f);
        Assert.Equal(1, starts);
        Assert.False(start.startTimerText.SceneObject.ActiveSelf);
        // The message is back after the countdown, even where the balancing hides it at the start.
        Assert.True(start.tapToPlayMessage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheCountdownStandsStillWhileTimeIsSuspended()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var start = UIManager.Instance.startScreen;
        start.hasTimer = true;
        start.startTimerDuration = 3;
        run.Tap("TapToPlayButton");
        // Suspended only after the tap, so the countdown is already running when the clock stops.
        run.Engine.Time.TimeScale = 0f;
        string shown = start.startTimerText.text;
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        run.StepSeconds(10f);
        Assert.Equal(shown, start.startTimerText.text);
        Assert.Equal(0, starts);
        run.Engine.Time.TimeScale = 1f;
        // Long enough for the three numbers and the GO ! that follows them.
        run.StepSeconds(4.5f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void TheTutorialPicturesFollowTheBalancing()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var s = UIManager.Instance.startScreen;
        // VirtualStickTuto and None both leave the three pictures hidden; the other values show
        // exactly one.
        foreach (var (value, swerve, hold, slide) in new[]
        {
            (eTutoOnScreen.TapSwerve, true, false, false), (eTutoOnScreen.TapHold, false, true, false),
            (eTutoOnScreen.TapSlide, false, false, true), (eTutoOnScreen.VirtualStickTuto, false, false, false),
            (eTutoOnScreen.None, false, false, false),
        })
        {
            s.SetVisualTutoOnScreen(value);
            Assert.Equal((swerve, hold, slide), (s.tutoTapSwerve.ActiveSelf, s.tutoTapHold.ActiveSelf, s.tutoTapSlide.ActiveSelf));
        }
    }

    [Fact]
    public void FadesRunOnRealTimeAndEndExactlyOpaqueOrHidden()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var fade = UIManager.Instance.fadeScreen;
        // With scaled time at zero, a fade that depended on it would never move.
        run.Engine.Time.TimeScale = 0f;
        // A colour with alpha 0 still covers the view: only red, green and blue are used.
        fade.StartFadeOut(0.5f, new Rgba(0.2f, 0.4f, 0.6f, 0f), 0f);
        Assert.True(fade.IsShown);
        run.StepSeconds(0.25f);
        Assert.InRange(fade.fadeImage.color.a, 0.4f, 0.6f);
        // Together with the first quarter second this makes 0.55 s, just past the duration of 0.5.
        // The colour must then be exactly the end value, not one close to it.
        run.StepSeconds(0.3f);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 1f), fade.fadeImage.color);
        Assert.True(fade.IsShown);

        fade.StartFadeIn(0.5f, Rgba.Black);
        run.StepSeconds(0.25f);
        Assert.InRange(fade.fadeImage.color.a, 0.4f, 0.6f);
        run.StepSeconds(0.3f);
        Assert.Equal(0f, fade.fadeImage.color.a);
        Assert.False(fade.IsShown);
    }

    [Fact]
    public void AFadeOfDurationZeroJumpsToItsEnd()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var fade = UIManager.Instance.fadeScreen;
        fade.StartFadeOut(0f, Rgba.Black, 0f);
        // No step lies between the call and the check, so the end state has to be set within the
        // call itself.
        Assert.True(fade.IsShown);
        Assert.Equal(1f, fade.fadeImage.color.a);
        fade.StartFadeIn(0f, Rgba.Black);
        Assert.False(fade.IsShown);
        Assert.Equal(0f, fade.fadeImage.color.a);
    }

    [Fact]
    public void AFadeOutDelayWaitsOnScaledTime()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var fade = UIManager.Instance.fadeScreen;
        fade.StartFadeOut(0.5f, Rgba.Black, 1f);
        run.StepSeconds(0.9f);
        // While the delay of 1 s lasts the cover is not shown at all, not even transparent. At 1.1
        // s it is up, though its fade is still running.
        Assert.False(fade.IsShown);
        run.StepSeconds(0.2f);
        Assert.True(fade.IsShown);
    }

    [Theory]
    [InlineData(true, "Well done!", "Continue")]
    [InlineData(false, "Too bad!", "Try again")]
    public void AnEndedGameShowsTheEndScreenAndItsCollectionCreditsTheCoinsAndResets(bool success, string title, string button)
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        run.Tap("TapToPlayButton");
        var ui = UIManager.Instance;
        var resets = new List<bool>();
        // Keeps the value of each reset, so the list shows both that there was one and that it
        // carried the result of the game.
        GameManager.OnGameReset += s => resets.Add(s);
        int coinsBefore = SaveManager.saveContainer.progression.coins;

        GameManager.Instance.EndGame(success);
        var end = ui.endScreen;
        Assert.True(end.IsShown);
        Assert.False(ui.hudHighScreen.IsShown);
        Assert.True(ui.hudLowScreen.IsShown);
        Assert.Equal(title, end.titleText.text);
        Assert.Equal(button, end.buttonText.text);
        int reward = end.collectedCoins;
        // The reward is read from the screen and not fixed here; both ends of the range are
        // allowed.
        Assert.InRange(reward, 30, 98);
        Assert.Equal(reward.ToString(), end.collectedCoinsText.text);

        run.StepSeconds(0.4f); // the collect button pops in first
        Assert.Equal(Vec3.One, end.collectBtn.Transform.LocalScale);
        run.Tap("CollectButton");
        // Credited and saved at once, before any animation.
        Assert.Equal(coinsBefore + reward, SaveManager.saveContainer.progression.coins);
        Assert.Contains($"<coins>{coinsBefore + reward}</coins>", File.ReadAllText(run.SavePath));
        Assert.False(end.collectBtn.SceneObject.ActiveSelf);
        Assert.False(run.Engine.Input.TapWidget("CollectButton")); // hidden: a second tap is impossible

        run.StepSeconds(0.5f);
        // Counting one coin per step of 0.02 s: part of the reward is still being counted.
        int left = int.Parse(end.collectedCoinsText.text);
        // Half a second counts about 25 coins, so even the smallest reward of 30 has some 5 left.
        // The upper bound asks that at least 10 have been counted.
        Assert.InRange(left, 1, reward - 10);
        // Each coin taken from the reward shown is added to the total shown, so the two always
        // make up the credited sum. With 100 before, a reward of 40 and 15 left, the total reads
        // 125.
        Assert.Equal((coinsBefore + reward - left).ToString(), ui.hudLowScreen.totalCoinsText.text);
        Assert.True(run.StepUntil(() => resets.Count == 1, 120));
        // After one second the counters snap to the end state, whatever was left.
        Assert.Equal("0", end.collectedCoinsText.text);
        Assert.Equal((coinsBefore + reward).ToString(), ui.hudLowScreen.totalCoinsText.text);
        Assert.Equal(new[] { success }, resets);
        Assert.Equal(1f, ui.fadeScreen.fadeImage.color.a); // reset happens behind the black cover
        Assert.False(end.IsShown);
        Assert.True(ui.startScreen.IsShown);
        Assert.True(ui.hudHighScreen.IsShown);
        // The cover lifts only after the reset, once the start screen is already in place behind
        // it.
        Assert.True(run.StepUntil(() => !ui.fadeScreen.IsShown, 60));
        run.Step(1);
        Assert.Empty(run.Errors);
    }
}
