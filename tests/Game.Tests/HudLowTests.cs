using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The lower HUD: counters and their bounce, the level display, the limited-offer cycle and the coin flight.</summary>
public class HudLowTests
{
    /// <summary>
    /// Start of the offers' event names. The offer's name and then ":Suggested=0", ":Taken=0" or
    /// ":Reward=0" follow, so the tests can tell how far an offer got.
    /// </summary>
    const string Offer = "RV:UILimitedOfferButton:";

    [Fact]
    public void CountsReachTheCountersAndEveryChangeBouncesFromTheTop()
    {
        using var bed = new HudBed(coins: 12, woods: 3);
        var low = bed.Low;
        // The counts at start are written without a bounce.
        Assert.Equal(("12", "3"), (low.totalCoinsText.text, low.totalWoodsText.text));
        Assert.False(bed.Engine.Tweens.IsTweening(low.totalWoodsText.Transform));

        bed.Resources.IncreaseResources(ResourceManager.eResourceType.wood, 4);
        Assert.Equal("7", low.totalWoodsText.text);
        // The text changes within the call, but the scale moves only as frames run, so one frame
        // is stepped before it is read.
        bed.Run.Step(1);
        float firstFrame = low.totalWoodsText.Transform.LocalScale.X;
        Assert.True(firstFrame > 1.05f, $"{firstFrame}");
        bed.Run.Step(15);
        Assert.NotEqual(firstFrame, low.totalWoodsText.Transform.LocalScale.X, 2);

        // A second change restarts the bounce from 1.3, whatever the first had reached.
        bed.Resources.DecreaseResources(ResourceManager.eResourceType.wood, 2);
        bed.Run.Step(1);
        Assert.Equal("5", low.totalWoodsText.text);
        // One frame after either change the scale must be the same. A bounce that carried on from
        // the first one's progress would give another value here.
        Assert.Equal(firstFrame, low.totalWoodsText.Transform.LocalScale.X, 3);
        // 0.7 s is enough for the bounce to finish; it has to end at scale 1 with no tween left on
        // the counter.
        bed.Run.StepSeconds(0.7f);
        Assert.Equal(1f, low.totalWoodsText.Transform.LocalScale.X, 3);
        Assert.False(bed.Engine.Tweens.IsTweening(low.totalWoodsText.Transform));

        bed.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 8);
        Assert.Equal("20", low.totalCoinsText.text);
        Assert.True(bed.Engine.Tweens.IsTweening(low.totalCoinsText.Transform));
    }

    /// <summary>
    /// The need for a level is the list entry at level - 1: level 2 reads 25, so 5 points give 5 /
    /// 25 = 0.2. The bar shows this share as its X scale.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "0/10", 0f)]
    [InlineData(1, 4, "4/10", 0.4f)]
    [InlineData(2, 5, "5/25", 0.2f)]   // a level equal to the list's length still counts against the last entry
    [InlineData(3, 0, "Max.", 1f)]     // one above the list's length is the maximum
    public void TheLevelDisplayShowsExperienceAgainstTheNeedOrTheMaximum(int level, int exp, string text, float fill)
    {
        using var bed = new HudBed();
        GameManager.Instance.gameBalancing.levelExpNeeds = new List<int> { 10, 25 };
        bed.Save.progression.playerLevel = level;
        bed.Save.progression.playerExp = exp;
        // The save was written directly, so the display is refreshed through the hook before it is
        // read.
        HudLink.SetPlayerLevelProgression();
        var low = bed.Low;
        Assert.Equal(level.ToString(), low.playerLevelText.text);
        Assert.Equal(text, low.playerExperienceText.text);
        Assert.Equal(new Vec3(fill, 1, 1), low.playerExperienceProgression.Transform.LocalScale);
    }

    [Fact]
    public void WorldTextFrameDataAndTheGreatAxeTimer()
    {
        using var bed = new HudBed(save: s => s.progression.level = 3);
        var low = bed.Low;
        HudLink.SetWorldText();
        Assert.Equal("World 3", low.worldText.text);
        Assert.False(low.FpsCounter.SceneObject.ActiveSelf);
        low.ShowFrameData(true);
        Assert.True(low.FpsCounter.SceneObject.ActiveSelf);
        // On its backing, which shows and hides with it.
        Assert.True(low.frameDataPanel.ActiveSelf);
        Assert.Same(low.frameDataPanel.Transform, low.FpsCounter.Transform.Parent);

        Assert.False(low.greatAxeTimer.ActiveSelf);
        bed.Player.PickUpSpecialItem("GreatAxe", true);
        bed.Run.Step(2);
        Assert.True(low.greatAxeTimer.ActiveSelf);
        Assert.Matches(@"^\d\d:\d\d$", low.greatAxeTimerText.text);
        // 61 s outlasts the axe, so the countdown must have hidden itself by then.
        bed.Run.StepSeconds(61f);
        Assert.False(low.greatAxeTimer.ActiveSelf);
    }

    [Fact]
    public void TheOfferCycleWaitsThenOffersAGreatAxeAndABagOfCoinsInTurnEachForItsDuration()
    {
        using var bed = new HudBed(save: s => s.progression.maxCoins = 400);
        var low = bed.Low;
        bed.Run.Dt = 0.05f;
        // Not unlocked: nothing is ever suggested.
        bed.Run.StepSeconds(200f);
        Assert.False(low.greatAxeButton.SceneObject.ActiveSelf);
        Assert.DoesNotContain(bed.Events(), e => e.StartsWith(Offer));

        low.PlayCooldownLimitedOffer();
        bed.Run.StepSeconds(89.9f);
        Assert.False(low.greatAxeButton.SceneObject.ActiveSelf);
        bed.Run.StepSeconds(0.2f);
        Assert.True(low.greatAxeButton.SceneObject.ActiveSelf);
        Assert.Equal("Great axe 60 s", low.greatAxeOfferText.text);
        Assert.True(low.specialItemParticle.ActiveSelf);
        Assert.True(low.offerRing.ActiveSelf);
        Assert.Contains(Offer + "GreatAxe:Suggested=0", bed.Events());

        // The ring drains over the offer's 15 s, on scaled time.
        bed.Run.StepSeconds(7.5f);
        Assert.Equal(0.5f, low.offerDurationImage.fillAmount, 1);
        bed.Engine.Time.TimeScale = 0f;
        bed.Run.StepSeconds(30f);
        Assert.Equal(0.5f, low.offerDurationImage.fillAmount, 1);
        Assert.True(low.greatAxeButton.SceneObject.ActiveSelf);
        bed.Engine.Time.TimeScale = 1f;
        bed.Run.StepSeconds(7.7f);
        Assert.False(low.greatAxeButton.SceneObject.ActiveSelf);
        Assert.False(low.offerRing.ActiveSelf);
        Assert.False(low.specialItemParticle.ActiveSelf);

        // Timed out: the next cooldown runs from there, and the next offer is the bag, saying what a video pays for it.
        bed.Run.StepSeconds(89.5f);
        Assert.False(low.goldBonusButton.SceneObject.ActiveSelf);
        bed.Run.StepSeconds(1f);
        Assert.True(low.goldBonusButton.SceneObject.ActiveSelf);
        Assert.False(low.greatAxeButton.SceneObject.ActiveSelf);
        int promised = 2 * bed.Resources.GetCoinOnCoinBag();
        Assert.Equal(2 * (30 + 60), promised);
        Assert.Equal($"+{promised} coins", low.coinBagOfferText.text);
        Assert.Contains(Offer + "CoinBag:Suggested=0", bed.Events());
        Assert.DoesNotContain(bed.Events(), e => e.Contains("GoldenAxe"));
    }

    [Fact]
    public void WithTheOffersUnlockedTheCooldownStartsWhenTheHudStarts()
    {
        using var bed = new HudBed(save: s => s.progression.unlockLimitedOffer = true);
        SaveManager.Save();
        bed.Run.Restart();
        bed.Run.Dt = 0.05f;
        Assert.True(bed.Run.StepUntil(() => ScreenHUDLow.Instance?.greatAxeButton.SceneObject.ActiveSelf == true, 2000));
        Assert.InRange(bed.Engine.Time.TimeSinceLevelLoad, 89.5f, 91f);
    }

    // The video pays exactly what the button said, only at its end, and the save file holds it: the coins, or the
    // great axe's time (which a restart gives back).
    [Theory]
    [InlineData("GreatAxe", "GreatAxeButton")]
    [InlineData("CoinBag", "CoinBagButton")]
    public void AfterItsVideoThePlayerHoldsWhatTheOfferPromisedAndTheSaveSaysSo(string bonus, string button)
    {
        using var bed = new HudBed(coins: 5, save: s => s.progression.maxCoins = 200);
        var low = bed.Low;
        bed.Run.Tap("TapToPlayButton");
        low.EnableLimitedOfferButton(bonus);
        string promise = (bonus == "CoinBag" ? low.coinBagOfferText : low.greatAxeOfferText).text;
        int promised = int.Parse(new string(promise.Where(char.IsDigit).ToArray()));
        bed.Run.Step(2);
        bed.Run.Tap(button);
        Assert.False(bed.Engine.FindObject(button).ActiveSelf);
        Assert.Contains(Offer + bonus + ":Taken=0", bed.Events());
        Assert.DoesNotContain(Offer + bonus + ":Reward=0", bed.Events());
        Assert.Equal(0f, bed.Engine.Time.TimeScale);
        Assert.Equal(5, bed.Resources.coinCount);
        Assert.False(low.greatAxeTimer.ActiveSelf);

        bed.WatchVideo();
        Assert.Equal(1f, bed.Engine.Time.TimeScale);
        Assert.Contains(Offer + bonus + ":Reward=0", bed.Events());
        var file = SaveContainer.Load(bed.Run.SavePath);
        if (bonus == "CoinBag")
        {
            Assert.Equal(2 * (30 + 30), promised);
            Assert.Equal(5 + promised, bed.Resources.coinCount);
            Assert.Equal(5 + promised, file.progression.coins);
        }
        else
        {
            Assert.Equal((int)Player.GreatAxeSeconds, promised);
            Assert.True(low.greatAxeTimer.ActiveSelf);
            Assert.NotNull(bed.Player.currentGreatAxe);
            // Written at the reward and with the time left at every write since (the video's frames ran after its end).
            Assert.InRange(file.progression.greatAxeSeconds, bed.Player.greatAxeRemainingTime, promised);
            Assert.True(bed.Player.greatAxeRemainingTime > promised - 8f);
            bed.Run.Restart();
            Assert.True(bed.Run.StepUntil(() => Player.Instance?.currentGreatAxe != null, 120), "the great axe did not come back after a restart");
            Assert.InRange(Player.Instance.greatAxeRemainingTime, promised - 10f, promised);
        }
        // The pending ring was stopped by the reward: it does not restart the cooldown a second time.
        float fill = low.offerDurationImage.fillAmount;
        bed.Run.StepSeconds(20f);
        if (bonus == "CoinBag") Assert.Equal(fill, low.offerDurationImage.fillAmount);
    }

    [Fact]
    public void AGreatAxeIsNotOfferedWhileOneIsInUse()
    {
        using var bed = new HudBed(play: true);
        var low = bed.Low;
        Assert.Equal("GreatAxe", low.NextOffer());
        Assert.Equal("CoinBag", low.NextOffer());
        bed.Player.PickUpSpecialItem("GreatAxe", true);
        Assert.Equal("CoinBag", low.NextOffer());
        Assert.Equal("CoinBag", low.NextOffer());
        bed.Run.StepSeconds(61f);
        Assert.Null(bed.Player.currentGreatAxe);
        Assert.Equal("GreatAxe", low.NextOffer());
    }

    [Fact]
    public void WithoutAdvertsTheRewardComesAtOnceAndAnUnknownNameOrTheGoldenAxeOnlyRestartsTheCooldown()
    {
        using var bed = new HudBed();
        var low = bed.Low;
        bed.Save.debugInfo.noAds = true;
        low.EnableLimitedOfferButton("CoinBag");
        int promised = low.offeredCoins;
        low.LimitedOffer_Click("CoinBag");
        var events = bed.Events().Where(e => e.StartsWith(Offer)).ToList();
        Assert.Equal(new[] { Offer + "CoinBag:Suggested=0", Offer + "CoinBag:Taken=0", Offer + "CoinBag:Reward=0" }, events);
        Assert.Equal(promised, bed.Resources.coinCount);
        Assert.Equal(1f, bed.Engine.Time.TimeScale);

        // The golden axe is carried all game long: it is never put up, and a tap on its name gives no video.
        low.EnableLimitedOfferButton("GoldenAxe");
        Assert.DoesNotContain(Offer + "GoldenAxe:Suggested=0", bed.Events());
        low.LimitedOffer_Click("Nothing");
        Assert.Equal(Offer + "Nothing:Taken=0", bed.Events().Last());
        // With the offer gone its glow and ring go too: no empty disc is left on the screen's edge.
        Assert.False(low.goldBonusButton.SceneObject.ActiveSelf);
        Assert.False(low.specialItemParticle.ActiveInHierarchy);
        Assert.False(low.offerRing.ActiveInHierarchy);
        bed.Run.Dt = 0.05f;
        bed.Run.StepSeconds(90.2f);
        Assert.True(low.greatAxeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithTheInterfaceDisabledTheSparkleStaysHiddenButTheOfferShows()
    {
        using var bed = new HudBed(save: s => s.debugInfo.disableUI = true);
        bed.Low.EnableLimitedOfferButton("GreatAxe");
        Assert.False(bed.Low.specialItemParticle.ActiveSelf);
        Assert.True(bed.Low.greatAxeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheCoinsPopUpFlyIntoTheCounterAndAreReused()
    {
        using var bed = new HudBed();
        var low = bed.Low;
        var coins = low.liCurrentCoin;
        // The coins are a fixed pool, created in advance and kept hidden between flights.
        Assert.Equal(low.coinQuantity, coins.Count);
        Assert.All(coins, c => Assert.False(c.CoinRect.SceneObject.ActiveSelf));
        var target = low.endPositionCoins.CanvasCenter;

        // The second round runs on the same list, and the child count after the loop shows that no
        // coin was added under the parent.
        for (int round = 0; round < 2; round++)
        {
            var flight = UIManager.Instance.StartRoutine(low.CoinMoveAnimation());
            // No frame has been stepped yet: the routine runs up to its first wait inside
            // StartRoutine, and the coins are already out by then.
            Assert.All(coins, c => Assert.True(c.CoinRect.SceneObject.ActiveSelf));
            Assert.All(coins, c => Assert.InRange(c.MoveDuration, low.minMoveDurationSpeed, low.maxMoveDurationSpeed));
            Assert.All(coins, c => Assert.InRange(c.DisplayDuration, low.minDisplaySpeed, low.maxDisplaySpeed));
            var last = new Vec2[coins.Count];
            int frames = 0;
            // The limit of 300 frames ends the loop if a coin never hides; the frame range checked
            // below then fails.
            while (coins.Any(c => c.CoinRect.SceneObject.ActiveSelf) && frames++ < 300)
            {
                // Positions are noted before each step and only for visible coins, so last holds
                // where a coin stood just before it was hidden.
                for (int i = 0; i < coins.Count; i++) if (coins[i].CoinRect.SceneObject.ActiveSelf) last[i] = coins[i].CoinRect.Position;
                bed.Run.Step(1);
            }
            Assert.False(flight.IsRunning);
            // The pop-ups start a frame apart, then the flights (a second each): the last lands about 90 frames in.
            Assert.InRange(frames, 85, 95);
            // A coin whose own flight is shorter than the routine waits at the counter; the slowest arrive within a frame.
            for (int i = 0; i < coins.Count; i++)
                Assert.True(Vec2.Distance(last[i], target) < (coins[i].MoveDuration < 0.9f ? 0.5f : 10f), $"{last[i]} is not at {target}");
            Assert.All(coins, c => Assert.Equal(0.5f, c.CoinRect.Transform.LocalScale.X, 2));
        }
        Assert.Equal(low.coinQuantity, low.parentCoinAnimation.ChildCount);
    }

    [Fact]
    public void TheEndOfGameCollectionCreditsTheLiveCountAndTheSaveAtOnceThenFliesTheCoins()
    {
        using var bed = new HudBed(coins: 40);
        bed.Resources.coinCount = 40;
        bed.Run.Tap("TapToPlayButton");
        GameManager.Instance.EndGame(true);
        bed.Run.Step(2);
        var end = UIManager.Instance.endScreen;
        int reward = end.collectedCoins;
        Assert.InRange(reward, 30, 98);

        bed.Run.Tap("CollectButton");
        // The reward is in the live count and in the save right after the tap, before the coins
        // have flown, so leaving during the animation does not depend on the counter's progress.
        Assert.Equal(40 + reward, bed.Resources.coinCount);
        Assert.Equal(40 + reward, bed.Save.progression.coins);
        Assert.Contains(bed.Low.liCurrentCoin, c => c.CoinRect.SceneObject.ActiveSelf);
        // The counter counts up visibly, then shows the saved total.
        Assert.InRange(int.Parse(bed.Low.totalCoinsText.text), 41, 40 + reward - 1);
        bed.Run.StepSeconds(1.2f);
        Assert.Equal((40 + reward).ToString(), bed.Low.totalCoinsText.text);
        bed.Run.StepSeconds(0.6f);
        Assert.All(bed.Low.liCurrentCoin, c => Assert.False(c.CoinRect.SceneObject.ActiveSelf));
        // The return to the start screen comes after the coins have gone and may take up to 300
        // more frames.
        Assert.True(bed.Run.StepUntil(() => UIManager.Instance.startScreen.IsShown, 300));
    }
}

/// <summary>The "Level up!" banner against the top band of the display, on screens of several shapes.</summary>
public class LevelUpBannerPlacementTests
{
    /// <summary>
    /// Strict comparisons mean that rectangles which merely touch do not overlap: with a from 0 to
    /// 10 and b starting at 10, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(720, 1280)]    // 9:16
    [InlineData(1080, 2400)]   // a tall phone
    [InlineData(1536, 2048)]   // a tablet
    public void TheBannerPopsInClearOfTheGreatAxeCountdownAndTheCounters(int width, int height)
    {
        using var bed = new HudBed(play: true);
        // The screen takes its shape before the countdown and banner appear, so their rectangles
        // are measured in that layout.
        bed.Engine.Screen.Resize(width, height);
        var low = bed.Low;
        bed.Player.PickUpSpecialItem("GreatAxe", true);
        bed.Run.Step(2);
        Assert.True(low.greatAxeTimer.ActiveInHierarchy);

        var banner = bed.Run.Find<LevelUpBanner>();
        // Raising the level in the save is all that is needed; the banner shows itself during the
        // following frames.
        bed.Save.progression.playerLevel++;
        // For the counters the text's parent is taken, so the whole panel must stay clear and not
        // just its digits.
        var band = new[] { low.greatAxeTimer, low.totalCoinsText.Transform.Parent.SceneObject, low.totalWoodsText.Transform.Parent.SceneObject, bed.Run.Object("LevelPanel"), bed.Run.Object("SettingsButton") }
            .Select(o => o.GetComponent<UiRect>()).ToList();
        int shownFrames = 0;
        // The whole show, its pop past full size included: both stay visible side by side.
        for (int i = 0; i < 150; i++)
        {
            bed.Run.Step();
            if (!banner.IsShowing) continue;
            shownFrames++;
            var b = banner.banner.CanvasBounds;
            foreach (var panel in band)
                Assert.False(Overlap(b, panel.CanvasBounds), $"frame {i}: the banner {b} covers {panel.Name} {panel.CanvasBounds}");
            Assert.True(low.greatAxeTimer.ActiveInHierarchy);
        }
        // Frames without a banner are skipped in the loop, so without this count the test would
        // pass even if the banner never appeared.
        Assert.True(shownFrames > 60, $"the banner showed {shownFrames} frames");
    }
}

/// <summary>Site boards against the panels at the top of the screen, on the real island.</summary>
public class HudBandSignsTests
{
    /// <summary>Moves a board so that the middle of its plank and name shows at a canvas point.</summary>
    static void StandBoardAt(SceneObject board, Vec2 canvasPoint)
    {
        // The canvas point becomes a viewport point from 0 to 1 and a ray through it, which is cut
        // with the level plane 2 units above the board's foot. The distance is (middle - origin Y)
        // / direction Y: from height 20 with direction Y -0.5 and middle 2 it is -18 / -0.5 = 36.
        // The ray must not run level, or the division has no usable result.
        var cam = Camera.Main;
        var canvas = board.Engine.Ui.CanvasSize;
        var ray = cam.ViewportPointToRay(new Vec3(canvasPoint.X / canvas.X, canvasPoint.Y / canvas.Y, 0));
        float ground = board.Transform.Position.Y, middle = ground + 2f;
        var hit = ray.GetPoint((middle - ray.Origin.Y) / ray.Direction.Y);
        // Only X and Z come from the hit; the foot keeps its height, which puts the board's middle
        // on the ray.
        board.Transform.Position = new Vec3(hit.X, ground, hit.Z);
    }

    [Fact]
    public void ABoardBehindACounterShrinksAwayAndGrowsBackOutOfItWhileTheOthersStay()
    {
        using var island = new IslandRun().Start();
        // Only the panels here: far boards also grow for their number's height (below), which moving it would mix in.
        island.Run.Find<HudBandSigns>().minLabelHeight = 0f;
        var home = island.Level.FindBuild("Home");
        var board = home.priceParentObject;
        var others = island.Level.buildList.Where(b => b != home && b.priceParentObject != null && b.priceParentObject.ActiveInHierarchy).Select(b => b.priceParentObject).ToList();
        island.Step(2);
        Assert.Equal(Vec3.One, board.Transform.LocalScale);
        var home0 = board.Transform.Position;
        var others0 = others.Select(o => o.Transform.LocalScale).ToList();

        var wood = island.Run.Object("WoodCounter").GetComponent<UiRect>();
        StandBoardAt(board, wood.CanvasCenter);
        island.Step(2);
        Assert.Equal(0f, board.Transform.LocalScale.X, 3);
        Assert.Equal(others0, others.Select(o => o.Transform.LocalScale));

        // Sliding out along the counter's lower edge it grows back by degrees, and stands whole once clear.
        var sizes = new List<float>();
        var bounds = wood.CanvasBounds;
        for (float y = bounds.Center.Y; y > bounds.Y - 300; y -= 20)
        {
            StandBoardAt(board, new Vec2(bounds.Center.X, y));
            island.Step();
            sizes.Add(board.Transform.LocalScale.X);
        }
        for (int i = 1; i < sizes.Count; i++) Assert.True(sizes[i] >= sizes[i - 1] - 1e-4f, string.Join(" ", sizes));
        Assert.Contains(sizes, s => s is > 0.1f and < 0.9f);
        Assert.Equal(1f, sizes[^1]);

        // With the display hidden nothing is in the way: every board at its size.
        StandBoardAt(board, wood.CanvasCenter);
        island.Step();
        Assert.Equal(0f, board.Transform.LocalScale.X, 3);
        island.Run.Find<Fernkit.ScreenHUDLow>().ShowScreen(false);
        island.Step();
        Assert.Equal(Vec3.One, board.Transform.LocalScale);
        board.Transform.Position = home0;
    }

    [Fact]
    public void AFarBoardGrowsWholePlankAndAllUntilItsNumberStandsTheMinimumHighAndANearOneStaysAsItIs()
    {
        using var island = new IslandRun().Start();
        var signs = island.Run.Find<HudBandSigns>();
        var home = island.Level.FindBuild("Home");
        var board = home.priceParentObject;
        var cam = Camera.Main;
        float Line()
        {
            float d = Vec3.Dot(home.priceText.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
            return home.priceText.fontSize * home.priceText.Transform.LossyScale.Y * island.Engine.Ui.CanvasSize.Y / (2f * d * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        }
        island.Step(2);
        Assert.Equal(Vec3.One, board.Transform.LocalScale);
        Assert.True(Line() >= signs.minLabelHeight);

        // Far up the island, in the middle of the screen (clear of every panel): it grows, texts and plank together.
        var far = cam.Transform.Position + cam.Transform.Forward * 60f;
        board.Transform.Position = new Vec3(far.X, 0f, far.Z);
        island.Step(2);
        float s = board.Transform.LocalScale.X;
        Assert.InRange(s, 1.01f, signs.maxBoardGrowth);
        Assert.True(Line() >= signs.minLabelHeight - 0.5f || s == signs.maxBoardGrowth, $"its number is {Line():0.0} high at scale {s}");
        Assert.Equal(1f, home.priceText.LayoutScale, 3);
    }
}
