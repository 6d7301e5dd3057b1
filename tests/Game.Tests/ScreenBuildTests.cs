/*
 * Drives the upgrade screen in two ways: on a HudBed with buildings made by hand, and on a real
 * island where the player walks into the home's action zone. On the bed, the helpers build a line,
 * put it in a building and open the screen through the building's own entry action, so the
 * building fills the rows. The checks then read the rows through the shared ScreenBuild.Instance.
 * Coins and wood changed from outside reach the buttons only when the screen is opened again,
 * while a purchase refreshes it by itself.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The upgrade screen of a completed building, through the real interface scene.</summary>
public class ScreenBuildTests
{
    /// <summary>
    /// Makes a completed, upgradable building with the given lines. Its fields are filled before
    /// the single step, so the first frame it lives through already sees its lines and state.
    /// </summary>
    static Build Home(HudBed bed, params Build.Upgrade[] lines)
    {
        var b = bed.Engine.CreateObject("Home").AddComponent<Build>();
        b.buildName = "Home";
        b.buildNameOnBuildScreen = "Lodge";
        b.state = Build.eState.Built;
        b.canUpgrade = true;
        b.upgrades = lines.ToList();
        bed.Run.Step(1);
        return b;
    }

    /// <summary>
    /// Makes one upgrade line. The next price is prices[level], so a level equal to the number of
    /// prices is the maximum. Without stats the list is empty rather than null, and the row then
    /// shows no value.
    /// </summary>
    static Build.Upgrade Line(ResourceManager.eResourceType currency, int level, int[] prices, float[] stats = null, string format = "x{0}", string type = "Speed", string text = "Faster") =>
        new() { resourceType = currency, level = level, prices = prices.ToList(), stats = (stats ?? Array.Empty<float>()).ToList(), statText = format, type = type, descriptionUpgradeText = text };

    static ScreenBuild.UpgradeButton Row(int i) => ScreenBuild.Instance.upgradeButtons[i];

    /// <summary>Opens the screen as the build's action zone does and lets the panel finish its pop.</summary>
    static void Open(HudBed bed, Build b)
    {
        // Calling this while the screen is already up refreshes the rows, which the button test
        // relies on.
        b.EntryBuildAction();
        bed.Run.StepSeconds(0.5f);
    }

    [Fact]
    public void RowsShowTheLinesTheirPricesValuesAndCurrencyAndHideWhatIsNotThere()
    {
        using var bed = new HudBed(coins: 49, woods: 500);
        // The literal holds a backslash followed by an n, not a line break. The screen has to turn
        // those two characters into a real one, as the description check below expects.
        var home = Home(bed,
            Line(ResourceManager.eResourceType.coin, 0, new[] { 50, 80 }, new[] { 1.5f, 2f }, text: "Sharper\\nsaws"),
            Line(ResourceManager.eResourceType.wood, 1, new[] { 10 }, new[] { 3f, 4f }));
        Open(bed, home);
        var screen = ScreenBuild.Instance;
        Assert.True(screen.IsShown);
        Assert.Equal("Lodge", screen.buildNameText.text);

        var r0 = Row(0);
        Assert.True(r0.parent.ActiveSelf);
        Assert.Equal("Sharper\nsaws", r0.descriptionText.text);
        Assert.All(r0.typeUpgradeText, t => Assert.Equal("Speed", t.text));
        Assert.All(r0.priceTexts, t => Assert.Equal("50", t.text));
        Assert.All(r0.statTexts, t => Assert.Equal("x1.5", t.text));
        Assert.All(r0.resourceCoinImages, i => Assert.True(i.SceneObject.ActiveSelf));
        Assert.All(r0.resourceWoodImages, i => Assert.False(i.SceneObject.ActiveSelf));
        // 49 coins for a price of 50: the locked look, no pay button; the advert is offered anyway.
        Assert.True(r0.upgradeLockedButtonObject.ActiveSelf);
        Assert.False(r0.upgradeUnlockedButton.SceneObject.ActiveSelf);
        // Checked in the hierarchy, not on the object alone, because a hidden parent such as
        // buttonParent would hide the button too.
        Assert.True(r0.upgradeAddButton.SceneObject.ActiveInHierarchy);

        // Level 1 of one price: the maximum mark and no buttons.
        var r1 = Row(1);
        Assert.True(r1.parent.ActiveSelf);
        Assert.True(r1.maxLevelParent.ActiveSelf);
        Assert.False(r1.buttonParent.ActiveSelf);

        // Two lines on three rows.
        Assert.False(Row(2).parent.ActiveSelf);
        Assert.Contains("RV:PopUp:Home:OnFocus=0", bed.Events());
    }

    // The panel ends a little under its lowest row whatever the number of lines (no empty stretch under two lines),
    // and its rows keep their place under its top.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePanelEndsUnderItsLastRowAndKeepsItsTop(int lineCount)
    {
        using var bed = new HudBed(coins: 10);
        var lines = Enumerable.Range(0, lineCount).Select(_ => Line(ResourceManager.eResourceType.coin, 0, new[] { 50 }, new[] { 1f })).ToArray();
        Open(bed, Home(bed, lines));
        var panel = ScreenBuild.Instance.objectToBounceParent.SceneObject.GetComponent<UiRect>().CanvasBounds;
        var first = Row(0).parent.GetComponent<UiRect>().CanvasBounds;
        var last = Row(lineCount - 1).parent.GetComponent<UiRect>().CanvasBounds;
        // Canvas units per layout unit (the canvas scales to the window).
        float k = first.Height / Row(0).parent.GetComponent<UiRect>().sizeDelta.Y;
        // Both distances are divided by k to get layout units, then compared to one decimal. If a
        // row 100 units high is drawn 200 high, k is 2, and a gap of 40 on the canvas counts as
        // 20.
        Assert.Equal(ScreenBuild.Instance.bottomPadding, (last.Min.Y - panel.Min.Y) / k, 1);
        // The first row's top stays 165 layout units under the panel's top for one, two or three
        // lines, so only the lower edge moves.
        Assert.Equal(165f, (panel.Max.Y - first.Max.Y) / k, 1);
        Assert.True(panel.Min.Y > 0 && panel.Max.Y < bed.Engine.Ui.CanvasSize.Y, $"panel {panel} leaves the canvas");
    }

    /// <summary>
    /// Values are rounded to one decimal before they enter the format. 12.25 is an exact tie and
    /// goes to 12.2; 3.0000001f is already exactly 3 as a float. A plain {0} drops a zero decimal,
    /// while {0:0.0} keeps it. With a single value there is no next one, so {1} repeats the current
    /// value, as in "1.4 → 1.4".
    /// </summary>
    [Theory]
    [InlineData(2f, "x{0}", "x2")]
    [InlineData(1.5f, "x{0}", "x1.5")]
    [InlineData(12.25f, "{0} logs", "12.2 logs")]
    [InlineData(3.0000001f, "+{0}", "+3")]
    [InlineData(1f, "{0:0.0} logs/s", "1.0 logs/s")]
    [InlineData(1.44f, "{0:0.0} → {1}", "1.4 → 1.4")]
    public void ValuesAreWholeOrWithOneDecimal(float value, string format, string shown) =>
        Assert.Equal(shown, ScreenBuild.StatText(Line(ResourceManager.eResourceType.coin, 0, new[] { 1 }, new[] { value }, format), 0));

    // The plank mill's sawing rate starts at 1 a second: it reads as a rate, "1.0", never as a lone "1" before a plural.
    [Theory]
    [InlineData("English", "1.0 → 1.4 logs/s")]
    [InlineData("French", "1.0 → 1.4 bûches/s")]
    [InlineData("German", "1.0 → 1.4 Stämme/s")]
    [InlineData("Spanish", "1.0 → 1.4 troncos/s")]
    [InlineData("Chinese", "1.0 → 1.4 根/秒")]
    public void ThePlankMillsSawingRateOfOneReadsAsARateInEveryLanguage(string language, string shown)
    {
        // The language is set before Start, so the game comes up in it and the text behind
        // statTextId is read in that language.
        using var run = new GameRun { Language = language };
        run.Start();
        // At level 0 the two values fill both places of the text: 1 is the current rate and 1.4
        // the next one.
        var line = new Build.Upgrade { statTextId = 112, stats = new List<float> { 1f, 1.4f } };
        Assert.Equal(shown, ScreenBuild.StatText(line, 0));
    }

    [Fact]
    public void ALineWithoutValuesShowsNoValue() =>
        Assert.Equal("", ScreenBuild.StatText(Line(ResourceManager.eResourceType.coin, 0, new[] { 1 }), 0));

    [Fact]
    public void TheButtonsFollowTheCountsOnlyAtARefreshAndThePayButtonPays()
    {
        using var bed = new HudBed(coins: 49);
        var home = Home(bed, Line(ResourceManager.eResourceType.coin, 0, new[] { 50, 80, 120 }, new[] { 1f, 2f, 3f }));
        Open(bed, home);
        // The count rises to the 50 the line costs, but nothing tells the open screen about it.
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 1);
        // Not refreshed yet: still locked.
        Assert.True(Row(0).upgradeLockedButtonObject.ActiveSelf);

        Open(bed, home);
        Assert.False(Row(0).upgradeLockedButtonObject.ActiveSelf);
        bed.Run.Tap("Pay");
        // Paying 50 out of 50 leaves nothing, and the saved count must agree with the live one
        // straight after the tap.
        Assert.Equal(0, bed.Resources.coinCount);
        Assert.Equal(0, bed.Save.progression.coins);
        Assert.Equal(1, home.upgrades[0].level);
        // The build refreshed the screen: the next price, the next value, locked again.
        bed.Run.StepSeconds(0.5f);
        Assert.True(ScreenBuild.Instance.IsShown);
        Assert.All(Row(0).priceTexts, t => Assert.Equal("80", t.text));
        Assert.All(Row(0).statTexts, t => Assert.Equal("x2", t.text));
        // No coins are left against a price of 80, so the refreshed row goes back to the locked
        // look.
        Assert.True(Row(0).upgradeLockedButtonObject.ActiveSelf);
    }

    [Fact]
    public void TheAdvertButtonUpgradesForFreeAfterTheVideo()
    {
        using var bed = new HudBed(woods: 0, play: true);
        var home = Home(bed, Line(ResourceManager.eResourceType.wood, 0, new[] { 100, 200 }));
        Open(bed, home);
        Assert.All(Row(0).resourceWoodImages, i => Assert.True(i.SceneObject.ActiveSelf));
        bed.Run.Tap("Ad");
        Assert.Contains("RV:PopUp:Home:Taken=0", bed.Events());
        // The tap only takes the offer. The level rises once the video has been watched, not
        // before.
        Assert.Equal(0, home.upgrades[0].level);
        bed.WatchVideo();
        Assert.Equal(1, home.upgrades[0].level);
        // The wood was 0 against a price of 100, so the level came without any payment and the
        // count did not go negative.
        Assert.Equal(0, bed.Resources.woodCount);
        Assert.Contains("RV:PopUp:Home:Reward=0", bed.Events());
    }

    [Fact]
    public void AFreeLevelCoolsItsLineDownWithTheTimeLeftShownWhileTheOtherLineStaysFree()
    {
        using var bed = new HudBed(woods: 0, play: true);
        var home = Home(bed, Line(ResourceManager.eResourceType.wood, 0, new[] { 100, 200, 300 }), Line(ResourceManager.eResourceType.wood, 0, new[] { 100, 200 }));
        // Set before the first reward, since the wait of the line is counted from that reward.
        home.freeUpgradeCooldown = 65f;
        Open(bed, home);
        static Text Label(int row) => Row(row).upgradeAddButton.GetComponentInChildren<Text>();
        Assert.Equal("Free", Label(0).text);
        Row(0).upgradeAddButton.Click();
        bed.WatchVideo();
        Assert.Equal(1, home.upgrades[0].level);

        // Line 0 waits a minute and a bit from the reward on; line 1 is still free.
        Assert.False(Row(0).upgradeAddButton.IsInteractable);
        // Accepts 1:00 to 1:04. The wait begins at 65 seconds, shown as minutes and seconds, and a
        // little of it has passed since the reward.
        Assert.Matches("^1:0[0-4]$", Label(0).text);
        Assert.True(Row(1).upgradeAddButton.IsInteractable);
        Assert.Equal("Free", Label(1).text);
        Row(0).upgradeAddButton.Click();   // not pressable, and the line cannot be had free from code either
        // Asks for the free level directly, past the button. The wait has to be kept by the
        // building itself and not just by the look of the row.
        home.UpgradeBuild(0, true);
        // Had either attempt started an advert, watching it now would raise the level to 2.
        bed.WatchVideo();
        Assert.Equal(1, home.upgrades[0].level);

        // These 60 seconds come on top of the time already passed since the reward, and together
        // they must use up the 65.
        bed.Run.StepSeconds(60f);
        Assert.True(Row(0).upgradeAddButton.IsInteractable);
        Assert.Equal("Free", Label(0).text);
        Row(0).upgradeAddButton.Click();
        bed.WatchVideo();
        Assert.Equal(2, home.upgrades[0].level);
    }

    [Fact]
    public void AnUpgradeToTheMaximumClosesTheScreenAndSoDoTheExitButtonAndLeavingTheZone()
    {
        // The first line has one price and the second already stands at level 2 of 2, so a single
        // purchase for 30 coins brings the whole building to its maximum.
        using var bed = new HudBed(coins: 100);
        var home = Home(bed,
            Line(ResourceManager.eResourceType.coin, 0, new[] { 30 }),
            Line(ResourceManager.eResourceType.coin, 2, new[] { 10, 20 }));
        Open(bed, home);
        bed.Run.Tap("CloseButton");
        bed.Run.StepSeconds(0.3f);
        Assert.False(ScreenBuild.Instance.IsShown);

        Open(bed, home);
        Assert.True(ScreenBuild.Instance.IsShown);
        bed.Run.Tap("Pay");
        Assert.Equal(70, bed.Resources.coinCount);
        bed.Run.StepSeconds(0.3f);
        Assert.False(ScreenBuild.Instance.IsShown);
        // With both lines at their maximum the building stops being upgradable, which goes
        // together with the screen closing.
        Assert.False(home.canUpgrade);

        // Leaving a zone while the screen is up hides it too, and still reports the focus event.
        var other = Home(bed, Line(ResourceManager.eResourceType.coin, 0, new[] { 5, 6 }));
        Open(bed, other);
        // Counted after opening, because opening reports the same event. Only the one added by
        // leaving may make the difference.
        int focus = bed.Events().Count(e => e == "RV:PopUp:Home:OnFocus=0");
        other.ExitBuildAction();
        bed.Run.StepSeconds(0.3f);
        Assert.False(ScreenBuild.Instance.IsShown);
        Assert.Equal(focus + 1, bed.Events().Count(e => e == "RV:PopUp:Home:OnFocus=0"));
    }
}

/// <summary>The upgrade screen of the island's home, opened by walking into its action zone on the real content.</summary>
public class ScreenBuildRunTests
{
    [Fact]
    public void WalkingIntoTheHomeShowsItsLinesAndThePayButtonWorks()
    {
        using var island = new IslandRun().Start(s =>
        {
            // The roof line starts at level 1, so its next price is prices[1] and a purchase takes
            // it to level 2. The second line starts at level 0.
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new() { 1, 0 } });
            s.progression.woods = 100;
            s.progression.coins = 10;
        });
        var home = island.Level.FindBuild("Home");
        // The target lies 2.4 units from the home along negative z, and arriving within 0.4 of it
        // is enough to be in the action zone.
        Assert.True(island.WalkTo(home.Transform.Position + new Vec3(0, 0, -2.4f), within: 0.4f));
        island.Step(3);
        island.FingerUp();
        island.StepSeconds(0.5f);
        var screen = ScreenBuild.Instance;
        Assert.True(screen.IsShown);
        Assert.Same(home, screen.buildToUpgrade);
        var roof = screen.upgradeButtons[0];
        Assert.All(roof.typeUpgradeText, t => Assert.Equal(home.upgrades[0].type, t.text));
        Assert.All(roof.priceTexts, t => Assert.Equal(home.upgrades[0].prices[1].ToString(), t.text));
        Assert.All(roof.resourceWoodImages, i => Assert.True(i.SceneObject.ActiveSelf));
        Assert.True(roof.upgradeUnlockedButton.SceneObject.ActiveSelf);
        // The coin line costs more than the 10 coins held.
        var second = screen.upgradeButtons[1];
        Assert.True(second.upgradeLockedButtonObject.ActiveSelf);
        // Rows beyond the number of lines stay hidden, however many rows the scene offers.
        for (int i = home.upgrades.Count; i < screen.upgradeButtons.Count; i++) Assert.False(screen.upgradeButtons[i].parent.ActiveSelf);

        int wood = island.Resources.woodCount;
        roof.upgradeUnlockedButton.Click();
        Assert.Equal(2, home.upgrades[0].level);
        Assert.Equal(wood - home.upgrades[0].prices[1], island.Resources.woodCount);
        // The saved wood follows the live count as soon as the purchase is made, without a further
        // step.
        Assert.Equal(island.Resources.woodCount, island.Save.progression.woods);

        // Walking off to this point leaves the zone, and that alone has to close the screen; no
        // button is pressed.
        Assert.True(island.WalkTo(new Vec3(1, 0, -10), within: 0.8f));
        island.FingerUp();
        island.StepSeconds(0.3f);
        Assert.False(screen.IsShown);
    }
}
