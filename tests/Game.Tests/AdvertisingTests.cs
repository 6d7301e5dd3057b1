/*
 * Requests rewarded videos in a started game, steps the frames, and checks the order of the
 * service's events, the number of rewards granted and the game's time scale. The tests begin with
 * Started, which brings the game past the start screen and returns a journal that handlers on the
 * service's static events fill while frames are stepped. The handlers must therefore be in place
 * before a video is requested. MonetizationManager holds the reward callback and
 * AdvertisingService plays the video, so a test can compare what the service announced with what
 * the player was granted.
 */
using Fernkit.Monetization;

namespace Timberholm.Game.Tests;

/// <summary>Rewarded videos through the monetization manager and the advertising service of the desktop build.</summary>
public class AdvertisingTests
{
    /// <summary>A started game (the service is connected) with a journal of the service's events.</summary>
    static List<string> Started(GameRun run)
    {
        // The handlers are added only after the tap has started the game, so the journal begins
        // empty and holds just what later requests cause.
        run.StartToStartScreen();
        run.Tap("TapToPlayButton");
        var journal = new List<string>();
        AdvertisingService.RewardedVideoStarted += _ => journal.Add("started");
        AdvertisingService.RewardedVideoRewarded += _ => journal.Add("rewarded");
        AdvertisingService.RewardedVideoClosed += () => journal.Add("closed");
        AdvertisingService.RewardedVideoShowFailed += _ => journal.Add("failed");
        return journal;
    }

    [Fact]
    public void AWatchedVideoFreezesTimeThenRewardsThenCloses()
    {
        using var run = new GameRun();
        var journal = Started(run);
        int rewards = 0;
        MonetizationManager.ShowRewardedAd(() => rewards++);
        run.Step(1);
        Assert.Equal(new[] { "started" }, journal);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        var player = AdvertisingService.Current;
        Assert.NotNull(run.Engine.FindObject(RewardedVideoPlayer.CloseButtonName));
        Assert.Equal("Reward in 5", run.Object("Countdown").GetComponent<Text>().text);

        // Time is traced in three stretches: 2 s takes the countdown from 5 to 3, another 3.1 s
        // passes the five-second mark and brings the reward, and a further 2 s outlasts the end
        // card. The time scale returns to 1 with the reward, before the card closes.
        float gameTime = run.Engine.Time.GameTimeSeconds;
        run.StepSeconds(2f);
        Assert.Equal("Reward in 3", run.Object("Countdown").GetComponent<Text>().text);
        Assert.Equal(gameTime, run.Engine.Time.GameTimeSeconds); // scaled time stands still
        run.StepSeconds(3.1f);
        Assert.Equal(new[] { "started", "rewarded" }, journal);
        Assert.Equal(1, rewards);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        run.StepSeconds(2f); // the end card closes by itself
        Assert.Equal(new[] { "started", "rewarded", "closed" }, journal);
        Assert.Equal(1, rewards);
        Assert.True(player.IsDestroyed);
        Assert.Null(run.Engine.FindObject(RewardedVideoPlayer.CloseButtonName));
    }

    // The video buffers for its first moments under a spinner, while the game's time stands still: the spinner turns on
    // real time, as the countdown runs.
    [Fact]
    public void TheBufferingSpinnerTurnsWhileTheGameTimeStandsStill()
    {
        using var run = new GameRun();
        Started(run);
        MonetizationManager.ShowRewardedAd(() => { });
        run.Step(1);
        // Single also fails the test if the video has no spinner or more than one.
        var spinner = AdvertisingService.Current.GetComponentsInChildren<Image>(true).Single(i => i.SceneObject.Name == "Spinner").Transform;
        Assert.True(spinner.SceneObject.ActiveInHierarchy);
        var before = spinner.LocalRotation;
        run.Step(12);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // The rotation between the two moments has the cosine of half its angle in W. Abs is
        // needed because a quaternion and its negative are the same rotation, and the clamp keeps
        // a rounding error above 1 from turning Acos into NaN. The expected turn is 300 × 12 / 60
        // = 60 degrees.
        var turn = Quat.Inverse(before) * spinner.LocalRotation;
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(degrees, 50f, 70f); // 300 degrees a second for 12 frames of 1/60 s
    }

    [Fact]
    public void ClosingTheVideoEarlyGivesNoRewardAndRestoresTime()
    {
        using var run = new GameRun();
        var journal = Started(run);
        int rewards = 0;
        MonetizationManager.ShowRewardedAd(() => rewards++);
        // One second is well short of the five the reward needs.
        run.StepSeconds(1f);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Tap(RewardedVideoPlayer.CloseButtonName);
        Assert.Equal(new[] { "started", "closed" }, journal);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // These six seconds run past the moment the reward would have come, so a close that merely
        // hid the video would be caught here.
        run.StepSeconds(6f);
        Assert.Equal(0, rewards);
        Assert.Equal(new[] { "started", "closed" }, journal);
    }

    [Fact]
    public void AVideoThatCannotBeShownReportsOnlyTheFailure()
    {
        using var run = new GameRun();
        var journal = Started(run);
        AdvertisingService.Settings().failToShow = true;
        int rewards = 0;
        MonetizationManager.ShowRewardedAd(() => rewards++);
        Assert.Empty(journal); // reported one frame later, like a real service
        run.Step(2);
        Assert.Equal(new[] { "failed" }, journal);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Null(run.Engine.FindObject(RewardedVideoPlayer.CloseButtonName));
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void ASecondRequestWhileAVideoPlaysFailsAndOnlyTheLaterCallbackIsRewarded()
    {
        using var run = new GameRun();
        var journal = Started(run);
        var got = new List<string>();
        MonetizationManager.ShowRewardedAd(() => got.Add("first"));
        run.Step(1);
        // The second request fails to show but still replaces the waiting callback, so the first
        // video, on reaching its end, rewards "second". Eight seconds cover the countdown and the
        // end card.
        MonetizationManager.ShowRewardedAd(() => got.Add("second"));
        run.StepSeconds(8f);
        Assert.Equal(new[] { "started", "failed", "rewarded", "closed" }, journal);
        Assert.Equal(new[] { "second" }, got);
    }

    [Fact]
    public void WithNoAdsTheRewardIsGrantedAtOnceWithoutEventOrVideo()
    {
        using var run = new GameRun();
        var journal = Started(run);
        MonetizationManager.ShowAds(true);
        Assert.Contains("<noAds>true</noAds>", File.ReadAllText(run.SavePath));
        // Starting the game may already have recorded events, so the count is compared with this
        // one and not with zero.
        int before = run.AnalyticsEvents().Count;
        bool got = false;
        MonetizationManager.ShowRewardedAd(() => got = true);
        Assert.True(got);
        run.Step(2);
        Assert.Empty(journal);
        Assert.Equal(before, run.AnalyticsEvents().Count);
    }

    [Fact]
    public void EachRequestReportsTheSecondsSinceThePreviousOne()
    {
        using var run = new GameRun();
        Started(run);
        AdvertisingService.Settings().failToShow = true; // no video: game time keeps running between the requests
        run.StepSeconds(3f);
        // The first request has no predecessor, so its value is measured from the level's load;
        // the second must report the 12 s stepped in between. The null callback is accepted in
        // both.
        float sinceLoad = run.Engine.Time.TimeSinceLevelLoad;
        MonetizationManager.ShowRewardedAd(null);
        run.StepSeconds(12f);
        MonetizationManager.ShowRewardedAd(null);
        var called = run.AnalyticsEvents().Where(e => e.GetProperty("name").GetString() == "Ad:Rewarded:Called")
            .Select(e => e.GetProperty("value").GetSingle()).ToList();
        Assert.Equal(2, called.Count);
        Assert.Equal(sinceLoad, called[0], 3);
        Assert.Equal(12f, called[1], 2);
    }

    [Fact]
    public void ConnectingAtEveryGameStartStillRewardsOncePerVideo()
    {
        using var run = new GameRun();
        Started(run);
        // With the tap in Started this makes three game starts. If each one hooked up the reward
        // again, a single video would count more than once.
        GameManager.Instance.StartGame();
        GameManager.Instance.StartGame();
        int rewards = 0;
        MonetizationManager.ShowRewardedAd(() => rewards++);
        run.StepSeconds(8f);
        Assert.Equal(1, rewards);
    }
}
