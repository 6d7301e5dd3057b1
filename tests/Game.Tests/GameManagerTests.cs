/*
 * Checks how GameManager raises its static events, keeps a single instance and reports the start
 * of a game. Each test brings a fresh GameRun to the start screen, then calls the manager directly
 * or taps the play button. Results are read from recorded callbacks, the analytics summary or the
 * advertising service's reward event.
 */
using Fernkit;
using Fernkit.Monetization;

namespace Timberholm.Game.Tests;

/// <summary>The game events and the start of a game.</summary>
public class GameManagerTests
{
    [Fact]
    public void EventsCallSubscribersInSubscriptionOrderAndIgnoreUnknownUnsubscribes()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        Action<bool> endA = s => calls.Add("endA:" + s), endB = s => calls.Add("endB:" + s);
        Action<bool> reset = s => calls.Add("reset:" + s);
        // Subscribing b before a makes the expected order differ from the alphabetical one, so the
        // final list proves subscription order.
        GameManager.OnGameStart += b;
        GameManager.OnGameStart += a;
        GameManager.OnGameEnd += endA;
        GameManager.OnGameEnd += endB;
        GameManager.OnGameReset += reset;
        GameManager.OnGameEnd -= s => { }; // never subscribed: nothing happens

        var gm = GameManager.Instance;
        gm.LevelCreated(); // no subscriber: harmless
        gm.StartGame();
        gm.EndGame(false);
        gm.ResetGame(true);
        // With b removed, the second StartGame adds only one more "a" to the end of the list.
        GameManager.OnGameStart -= b;
        gm.StartGame();
        Assert.Equal(new[] { "b", "a", "endA:False", "endB:False", "reset:True", "a" }, calls);
    }

    [Fact]
    public void ASecondGameManagerRemovesItselfAndTheFirstStays()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var first = GameManager.Instance;
        var second = run.Engine.CreateObject("Another").AddComponent<GameManager>();
        run.Step(1);
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void TheFirstStartAfterTheLoaderSendsNoOnboardingEvents()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        run.Tap("TapToPlayButton");
        Assert.DoesNotContain(run.AnalyticsSummary(), e => e.Contains("OnBoarding"));
    }

    [Fact]
    public void AfterTheSaveIsClearedStartGameSendsTheProgressionThenTheDesignEventWithThePlayTime()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        SaveManager.Clear();
        run.StepSeconds(2.5f); // play time of the new record
        // Read before StartGame with no step in between, so the event must carry exactly this
        // value; after about 2.5 s the progression event shows the whole number 2 and the design
        // event the full float.
        float played = (float)SaveManager.saveContainer.settings.timePlayed;
        Assert.InRange(played, 2.4f, 2.6f);

        GameManager.Instance.StartGame();
        var events = run.AnalyticsSummary().Where(e => e.Contains("OnBoarding")).ToList();
        string value = played.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[] { "Start:OnBoarding:StartGame=2", "OnBoarding:StartGame=" + value }, events);
    }

    [Fact]
    public void StartGameRaisesOnGameStartBeforeStartingTheAdvertisingService()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        // Starts false and is set inside the event, so it records whether a reward could already
        // get through while OnGameStart was being raised.
        bool rewardedBeforeStart = false;
        // A reward handler can only run once the advertising service has been connected by StartGame.
        GameManager.OnGameStart += () => rewardedBeforeStart = TryReward();
        GameManager.Instance.StartGame();
        Assert.False(rewardedBeforeStart);
        Assert.True(TryReward());

        static bool TryReward()
        {
            bool got = false;
            // Each call installs its own action over the previous one, so the result tells only
            // whether this raise reached it, and it must do so before RaiseRewarded returns.
            MonetizationManager.rewardedAction = () => got = true;
            AdvertisingService.RaiseRewarded(new AdvertisingService.Reward());
            return got;
        }
    }
}
