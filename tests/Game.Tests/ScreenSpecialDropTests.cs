using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The special-drop offers: a video for the full reward, a skip for the lesser one, a close that grants nothing.</summary>
public class ScreenSpecialDropTests
{
    /// <summary>
    /// First throws when no registered screen has the name, so a misspelt name fails the test
    /// instead of reading as hidden.
    /// </summary>
    static bool Shown(string screen) => UIManager.Instance.screens.First(s => s.screenName == screen).IsShown;

    /// <summary>Opens an offer the way a drop reaching the player (or the bridge) does.</summary>
    static void Offer(HudBed bed, string screen, bool bridge = false)
    {
        HudLink.ShowScreenSpecialDrop(true, screen, bridge);
        bed.Run.Step(2);
        Assert.True(Shown(screen));
        Assert.False(bed.Player.canMove);
    }

    // An offer eases in on real time (a video's frozen game time does not hold it): its shade fades up and its panel grows
    // into place instead of standing there complete on the frame the item lands.
    [Theory]
    [InlineData("GreatAxeScreen")]
    [InlineData("CoinBagScreen")]
    public void AnOfferEasesIn(string screen)
    {
        using var bed = new HudBed(play: true);
        var offer = UIManager.Instance.screens.First(s => s.screenName == screen);
        var panel = offer.ParentObject.Transform.Find("Panel");
        var shade = offer.ParentObject.GetComponent<Image>();
        HudLink.ShowScreenSpecialDrop(true, screen, false);
        bed.Run.Step(2);
        Assert.InRange(panel.LocalScale.X, 0.55f, 0.9f);
        Assert.True(shade.color.a < 0.2f, $"shade at {shade.color.a}");
        bed.Run.StepSeconds(0.6f);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(0.45f, shade.color.a, 3);

        // Opened again with a slow frame right after (the frame that first draws it): the ease is still seen, growing
        // over the frames that follow, not over before the next picture.
        HudLink.ShowScreenSpecialDrop(false, screen, false);
        bed.Run.Step(2);
        HudLink.ShowScreenSpecialDrop(true, screen, false);
        bed.Engine.Step(0.5f);
        Assert.InRange(panel.LocalScale.X, 0.55f, 0.9f);
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++) { bed.Run.Step(); sizes.Add(panel.LocalScale.X); }
        Assert.True(sizes.TakeWhile(s => s < 1f).Count() >= 4, "the panel grew in " + string.Join(", ", sizes));
        Assert.Equal(1f, sizes[^1], 3);
        Assert.Equal(0.45f, shade.color.a, 3);
    }

    [Theory]
    [InlineData(false, 45)]
    [InlineData(true, 90)]
    public void ACoinBagGrantsItsAmountOnASkipAndTwiceThatForAVideo(bool watch, int coins)
    {
        // 30 coins at least plus 15 % of the most coins ever held.
        using var bed = new HudBed(save: s => s.progression.maxCoins = 100, play: true);
        Offer(bed, "CoinBagScreen");
        Assert.Equal("45", ScreenSpecialDropCoinBag.Instance.coinCountText.text);
        Assert.Equal(45, ScreenSpecialDropCoinBag.Instance.coinOnReward);

        bed.Run.Tap(watch ? "VideoButton" : "SkipButton");
        if (watch)
        {
            Assert.Equal(0, bed.Resources.coinCount);
            Assert.True(Shown("CoinBagScreen"));
            bed.WatchVideo();
        }
        Assert.Equal(coins, bed.Resources.coinCount);
        Assert.Equal(coins, bed.Save.progression.coins);
        Assert.False(Shown("CoinBagScreen"));
        Assert.True(bed.Player.canMove);
        var events = bed.Events().Where(e => e.StartsWith("RV:Objects:CoinBag")).ToList();
        Assert.Equal(watch ? new[] { "RV:Objects:CoinBag:Taken=0", "RV:Objects:CoinBag:Reward=0" } : Array.Empty<string>(), events);
        // The log says in words what the player chose.
        Assert.Contains(bed.Run.Log.Lines, l => l.Level == LogLevel.Info && l.Text == (watch ? "CoinBag offer: the player chose the video." : "CoinBag offer: the player declined the video."));
    }

    /// <summary>
    /// The bridge flag only changes the group in the event name; a null prefix means that no axe
    /// event may be recorded.
    /// </summary>
    [Theory]
    [InlineData(true, true, "RV:Bridge:GreatAxe:")]
    [InlineData(false, true, "RV:Objects:GreatAxe:")]
    [InlineData(false, false, null)]
    public void TheGreatAxeComesOnlyWithTheVideo(bool bridge, bool watch, string prefix)
    {
        using var bed = new HudBed(play: true);
        Offer(bed, "GreatAxeScreen", bridge);
        bed.Run.Tap(watch ? "VideoButton" : "SkipButton");
        if (watch) bed.WatchVideo();
        Assert.False(Shown("GreatAxeScreen"));
        Assert.True(bed.Player.canMove);
        Assert.Equal(watch, bed.Low.greatAxeTimer.ActiveSelf);
        if (prefix != null) Assert.Equal(new[] { prefix + "Taken=0", prefix + "Reward=0" }, bed.Events().Where(e => e.Contains(":GreatAxe:")).ToArray());
        else Assert.DoesNotContain(bed.Events(), e => e.Contains(":GreatAxe:"));
    }

    [Fact]
    public void AVideoClosedEarlyOrFailingLeavesTheOfferOpenAndGrantsNothing()
    {
        using var bed = new HudBed(save: s => s.progression.maxCoins = 100, play: true);
        Offer(bed, "CoinBagScreen");
        bed.Run.Tap("VideoButton");
        Assert.Equal(0f, bed.Engine.Time.TimeScale);
        // One second is too short for the video to count, so closing it now must not pay.
        bed.Run.StepSeconds(1f);
        bed.Run.Tap(Fernkit.Monetization.RewardedVideoPlayer.CloseButtonName);
        bed.Run.StepSeconds(1f);
        Assert.Equal(1f, bed.Engine.Time.TimeScale);
        Assert.True(Shown("CoinBagScreen"));
        Assert.Equal(0, bed.Resources.coinCount);
        Assert.False(bed.Player.canMove);
        Assert.DoesNotContain("RV:Objects:CoinBag:Reward=0", bed.Events());

        // The buttons still work afterwards.
        bed.Run.Tap("SkipButton");
        // The abandoned video leaves the amount alone: 30 + 15 % of 100 is still 45.
        Assert.Equal(45, bed.Resources.coinCount);
    }

    [Theory]
    [InlineData("GreatAxeScreen")]
    [InlineData("CoinBagScreen")]
    public void TheCloseButtonClosesTheOfferGrantsNothingAndLetsThePlayerWalk(string screen)
    {
        using var bed = new HudBed(save: s => s.progression.maxCoins = 100, play: true);
        Offer(bed, screen);
        Assert.True(UIManager.Instance.CheckPriorityScreenOnDisplay());
        bed.Run.Tap("CloseButton");
        Assert.False(Shown(screen));
        Assert.True(bed.Player.canMove);
        Assert.Equal(0, bed.Resources.coinCount);
        Assert.False(bed.Low.greatAxeTimer.ActiveSelf);
        Assert.False(UIManager.Instance.CheckPriorityScreenOnDisplay());
    }

    // A coin bag landing by the lumberjack opens its offer; while the offer is up he stands still, but the bag may still
    // roll or settle out of his reach. That must not close the offer behind his back: "Take it" then pays and the bag goes.
    [Theory]
    [InlineData("SkipButton", 45)]
    [InlineData("VideoButton", 90)]
    public void ACoinBagThatRollsOutOfReachWhileItsOfferIsOpenStillPays(string button, int coins)
    {
        using var island = new IslandRun().Start(s => s.progression.maxCoins = 100);
        var bag = (ResourceDrop)PoolManager.Instance.GetFromPool("CoinBag");
        bag.Transform.SetParent(LevelManager.Instance.gameContainer.Transform, true);
        bag.Transform.Position = island.Player.Transform.Position + new Vec3(0, 0.3f, 0.5f);
        Assert.True(island.Run.StepUntil(() => Shown("CoinBagScreen"), 120), "the bag's offer did not open");
        Assert.False(island.Player.canMove);

        bag.Transform.Position += new Vec3(6, 0, 0);   // rolled away
        island.StepSeconds(0.5f);
        Assert.True(Shown("CoinBagScreen"), "the offer closed while the lumberjack stood still");

        island.Run.Tap(button);
        if (button == "VideoButton") island.StepSeconds(8f);   // the video plays to its end
        Assert.Equal(coins, island.Resources.coinCount);
        Assert.False(Shown("CoinBagScreen"));
        Assert.True(island.Player.canMove);
        island.StepSeconds(2f);
        Assert.Equal(0, PoolManager.Instance.CountOut("CoinBag"));   // taken, not left on the ground
        Assert.Equal(coins, SaveContainer.Load(island.Run.SavePath).progression.coins);
    }

    [Fact]
    public void TheDropLeavingThePlayerClosesTheOffer()
    {
        using var bed = new HudBed(play: true);
        Offer(bed, "GreatAxeScreen");
        // No button is tapped here, so hiding the offer through HudLink must release the player by
        // itself.
        HudLink.ShowScreenSpecialDrop(false, "GreatAxeScreen", false);
        Assert.False(Shown("GreatAxeScreen"));
        Assert.True(bed.Player.canMove);
    }
}
