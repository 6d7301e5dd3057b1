using System.Collections.Generic;
using System.Globalization;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The game's last goal on the shipped content: its celebration, the summary from the save, and what comes after.</summary>
[Collection(LongCollections.Finale)]
public class FinaleRunTests
{
    static SaveContainer.BuildInfo Built(string name, params int[] levels) =>
        new() { buildName = name, isUnlock = true, price = 0, upgradeLevels = new List<int>(levels) };

    // A game in the second world with the last boat open and the wood to pay what is left of it; the first island's home built with
    // two of its six upgrade levels bought, the blacksmith with all five.
    static IslandRun LastGoalOpen(int[] homeLevels = null) => new IslandRun().Start(s =>
    {
        s.progression.level = 2;
        s.progression.woods = 40;
        s.progression.treesFelled = 412;
        s.progression.woodGathered = 18_950;
        s.progression.buildingsRaised = 23;
        s.settings.timePlayed = 2 * 3600 + 7 * 60 + 30;
        s.buildInfos.Add(Built("Home", homeLevels ?? new[] { 1, 1 }));
        s.buildInfos.Add(Built("Blacksmith", 5));
        // Everything the last boat waits for, as the shipped island names it.
        foreach (string need in LastBoatNeeds()) s.buildInfos.Add(Built(need));
        // Most of the boat already paid (its remaining price is saved), so the test does not wait for the count-down.
        s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ComingSoonBoat", price = 40 });
    });

    static ScreenFinale Finale => ScreenFinale.Instance;

    static IEnumerable<string> LastBoatNeeds()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameRun.ContentFolder, "templates", "Island2.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<string>();
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                if (e.TryGetProperty("finalGoal", out var goal) && goal.ValueKind == System.Text.Json.JsonValueKind.True)
                    foreach (var n in e.GetProperty("buildNeedToAccess").EnumerateArray()) found.Add(n.GetString());
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var i in e.EnumerateArray()) Walk(i);
        }
        Walk(doc.RootElement);
        Assert.NotEmpty(found);
        return found;
    }

    static void PayTheLastBoat(IslandRun island)
    {
        var boat = island.Level.FindBuild("ComingSoonBoat");
        Assert.Equal(Build.eState.Buyable, boat.state);
        Assert.True(boat.finalGoal);
        island.Player.Teleport(boat.PaySpot + new Vec3(0, 0, -3f));
        island.Step(2);
        Assert.True(island.WalkTo(boat.PaySpot, within: 0.4f), "the lumberjack did not reach the last boat's site");
        Assert.True(island.StepUntil(() => boat.state == Build.eState.Built, 60 * 30), $"the last boat was not paid ({boat.CurrentPrice} left)");
    }

    [Fact]
    public void TheLastGoalCelebratesSumsUpTheGameFromTheSaveAndThenPointsToTheFirstIslandsUpgrades()
    {
        using var island = LastGoalOpen();
        var confetti = island.Engine.FindAll<EndGameParticles>();
        Assert.NotEmpty(confetti);
        Assert.False(Finale.IsShown);
        PayTheLastBoat(island);

        // The building pops up first; then the finale, with its confetti, and the lumberjack held.
        Assert.False(Finale.IsShown);
        Assert.True(island.StepUntil(() => Finale.IsShown, 60 * 5), "no finale after the last goal");
        Assert.All(confetti, c => Assert.True(c.particles.isPlaying));
        Assert.False(island.Player.canMove);

        // The summary is the save file's.
        var file = SaveContainer.Load(island.Run.SavePath);
        var p = file.progression;
        Assert.True(p.finishedAt > 2 * 3600 + 7 * 60 + 30);
        Assert.Equal(24, p.buildingsRaised);    // the boat itself
        Assert.Equal($"{(int)(p.finishedAt / 3600)} h {(int)(p.finishedAt % 3600 / 60):00} min", Finale.timeText.text);
        Assert.Equal(p.treesFelled.ToString("N0", CultureInfo.InvariantCulture), Finale.treesText.text);
        Assert.Equal(p.woodGathered.ToString("N0", CultureInfo.InvariantCulture), Finale.woodText.text);
        Assert.Equal("24", Finale.buildingsText.text);
        // The home's lines have 3 + 3 levels, two bought; the blacksmith's five are all bought.
        Assert.Equal(4, ScreenFinale.UpgradesLeftOnFirstIsland());
        Assert.StartsWith("4 upgrades wait on the first island", Finale.nextText.text);

        // After it the game points on: to the boat back, and the player walks again.
        island.StepSeconds(1f);   // its button pops in
        island.Run.Tap("ContinueButton");
        Assert.False(Finale.IsShown);
        Assert.True(island.Player.canMove);
        var pointer = island.Engine.FindFirst<NextGoalPointer>();
        island.StepSeconds(0.5f);
        Assert.Same(island.Level.FindBuild("ReturnBoat"), pointer.target);
        // Its label says what waits there, beside the first world's picture.
        Assert.Equal("4 upgrades", pointer.labelText.text);
        Assert.Equal("World1", pointer.labelIcon.sprite?.name);
        Assert.Empty(island.Run.Errors);

        // Once: a later start of the finished game has no finale.
        island.Run.Restart();
        Assert.True(island.StepUntil(() => ScreenFinale.Instance != null && Level.Instance != null, 120));
        island.StepSeconds(3f);
        Assert.False(ScreenFinale.Instance.IsShown);
    }

    [Fact]
    public void AfterTheEndThePointerLeadsToAnUpgradeThePlayerCanPayOnTheFirstIsland()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.finishedAt = 4000;
            s.progression.coins = 70;
            s.buildInfos.Add(Built("Home", 3, 1));
        });
        var pointer = island.Engine.FindFirst<NextGoalPointer>();
        island.StepSeconds(0.5f);
        var home = island.Level.FindBuild("Home");
        // The roof is at its top; the hearth's next level costs 60 coins.
        Assert.Equal(home, NextGoalPointer.FindUpgrade(island.Level.buildList, 0, 70));
        Assert.Null(NextGoalPointer.FindUpgrade(island.Level.buildList, 0, 59));
        // No site is paid with coins alone: the upgrade is the goal.
        Assert.Null(NextGoalPointer.FindTarget(island.Level.buildList, 0, 70, island.Save.progression.playerLevel, island.Player.Transform.Position));
        Assert.Same(home, pointer.target);
    }

    static NextGoalPointer Pointer(IslandRun island) => island.Engine.FindFirst<NextGoalPointer>();

    // After the end on the first island, the home built with its roof at the top and its hearth's next level at 60
    // coins. The pointer leads somewhere while anything is left to buy, and its label says what for.
    [Theory]
    [InlineData(70, 0, "Home", "60", "Coin")]        // the hearth can be paid: to the home, with its price
    [InlineData(0, 0, "Home", "60", "Coin")]         // not yet: still to the home, with what it costs
    [InlineData(0, 25, "ConvertWoodToCoin", "Sell wood", "Log")]    // wood in hand: to the stall, to sell it
    public void AfterTheEndThePointerLeadsToTheNextUpgradeAndItsLabelSaysWhatFor(int coins, int wood, string target, string label, string picture)
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.finishedAt = 4000;
            s.progression.coins = coins;
            s.progression.woods = wood;
            s.buildInfos.Add(Built("Home", 3, 1));
            s.buildInfos.Add(Built(TutoArrowTrees.ConverterName));
        });
        var pointer = Pointer(island);
        island.StepSeconds(0.5f);
        Assert.Equal(target, pointer.target?.buildName);
        Assert.Equal(label, pointer.labelText.text);
        Assert.Equal(picture, pointer.labelIcon.sprite?.name);
        Assert.True(pointer.labelIcon.SceneObject.ActiveSelf);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void AfterTheEndTheLabelShowsWithTheArrowOffScreenAndNothingPointsOnceEveryUpgradeIsBought()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.finishedAt = 4000;
            s.buildInfos.Add(Built("Home", 3, 2));
            // Land bought to the south-west, so the lumberjack can walk far from the home.
            foreach (var plate in new[] { "[3,2]", "[2,2]", "[2,3]" }) s.buildInfos.Add(Built(plate));
        });
        var pointer = Pointer(island);
        var home = island.Level.FindBuild("Home");
        // Walked away from the home: the arrow and its label are up together, the label whole on the screen.
        foreach (var spot in new[] { new Vec3(4f, 0, -6f), new Vec3(4f, 0, -20f), new Vec3(-14.5f, 0, -24.5f) })
            Assert.True(island.WalkTo(spot, within: 0.5f));
        island.StepSeconds(0.5f);
        Assert.Same(home, pointer.target);
        Assert.True(pointer.arrow.SceneObject.ActiveSelf, "the home is off screen but no arrow leads to it");
        Assert.True(pointer.label.SceneObject.ActiveSelf, "the arrow has no label after the end");
        var canvas = island.Engine.Ui.CanvasSize;
        var r = pointer.label.CanvasBounds;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= canvas.X && r.Y + r.Height <= canvas.Y, $"the label {r} runs off the {canvas} canvas");
        var a = pointer.arrow.CanvasBounds;
        Assert.False(Timberholm.Host.WorldLabels.Overlap(a, r, 0), $"the label {r} covers its arrow {a}");

        // The hearth's last level bought through its sheet: nothing is left, and nothing points.
        island.Save.progression.coins = island.Resources.coinCount = 10_000;
        Assert.True(island.WalkTo(home.buildActionTrigger.Transform.Position, within: 0.4f), "the lumberjack did not reach the home");
        Assert.True(island.StepUntil(() => ScreenBuild.Instance.IsShown, 120), "the home's sheet did not open");
        island.StepSeconds(0.5f);
        ScreenBuild.Instance.upgradeButtons[1].upgradeUnlockedButton.Click();
        island.StepSeconds(1f);
        Assert.Equal(3, home.upgrades[1].level);
        Assert.Null(pointer.target);
        Assert.False(pointer.arrow.SceneObject.ActiveSelf);
        Assert.False(pointer.label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithTheFirstIslandDoneTheFinaleAndThePointerLeadToThisIslandsCheapestUpgradeBeforeItCanBePaid()
    {
        using var island = LastGoalOpen(homeLevels: new[] { 3, 3 });
        PayTheLastBoat(island);
        Assert.True(island.StepUntil(() => Finale.IsShown, 60 * 5));
        Assert.Equal(0, ScreenFinale.UpgradesLeftOnFirstIsland());
        int left = island.Level.buildList.Where(b => b.state == Build.eState.Built).Sum(b => b.upgrades.Sum(u => u.prices.Count - u.level));
        Assert.True(left > 0);
        Assert.StartsWith($"{left} upgrades wait on this island", Finale.nextText.text);

        island.StepSeconds(1f);
        island.Run.Tap("ContinueButton");
        island.StepSeconds(0.5f);
        var pointer = Pointer(island);
        // No coins: the cheapest next level of the island, priced on the label.
        Assert.Equal(0, island.Resources.coinCount);
        int cheapest = island.Level.buildList.Where(b => b.state == Build.eState.Built)
            .SelectMany(b => b.upgrades.Where(u => u.level < u.prices.Count).Select(u => u.prices[u.level])).Min();
        Assert.NotNull(pointer.target);
        Assert.Contains(pointer.target.upgrades, u => u.level < u.prices.Count && u.prices[u.level] == cheapest);
        Assert.Equal(cheapest.ToString(System.Globalization.CultureInfo.InvariantCulture), pointer.labelText.text);
    }

    /// <summary>Every site of world <paramref name="level"/>'s island, as the game names them, with the levels of its
    /// upgrade lines at their tops.</summary>
    static Dictionary<string, int[]> SitesBuiltWhole(int level)
    {
        using var look = new IslandRun().Start(s => s.progression.level = level);
        return look.Level.buildList.ToDictionary(b => b.buildName, b => b.upgrades.Select(u => u.prices.Count).ToArray());
    }

    [Fact]
    public void PlayedOnAfterTheEndTheAutoplayerTakesTheBoatBackBuysTheFirstIslandsUpgradesAndKeepsFellingTrees()
    {
        // Both worlds built whole and upgraded to the top, but for the first island's home (four levels to buy) and
        // the second world's last boat (all but paid).
        var sites = SitesBuiltWhole(1).Concat(SitesBuiltWhole(2)).ToList();
        using var island = new IslandRun().Start(s =>
        {
            s.progression.level = 2;
            s.progression.woods = 40;
            foreach (var (name, levels) in sites)
                if (name != "ComingSoonBoat") s.buildInfos.Add(Built(name, name == "Home" ? new[] { 1, 1 } : levels));
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ComingSoonBoat", price = 40 });
        });
        // Enough coins for what waits on the first island.
        island.Resources.coinCount = island.Save.progression.coins = 900;
        var auto = new AutoPlayer(island.Engine);
        island.Engine.Input.AddSource(auto);

        // The last boat paid, the finale read and closed, the notice of the boat still to come read: then on.
        Assert.True(island.StepUntil(() => Finale.IsShown, 60 * 60), $"no finale ({auto.Activity} at {island.Player.Transform.Position})");
        Assert.True(island.StepUntil(() => !Finale.IsShown, 60 * 30), "the autoplayer did not close the finale");
        Assert.True(island.StepUntil(() => auto.ReachedComingSoon, 60 * 60), $"the autoplayer did not look at the last boat ({auto.Activity})");
        Assert.True(island.StepUntil(() => Level.Instance != null && Level.Instance.levelIndex == 0, 60 * 60 * 6),
            $"the autoplayer did not sail back to the first island ({auto.Activity}; {island.Resources.coinCount} coins)");
        var home = island.Level.FindBuild("Home");
        Assert.True(island.StepUntil(() => home.upgrades.All(u => u.level >= u.prices.Count), 60 * 60 * 6),
            $"the home's upgrades were not bought ({string.Join(", ", home.upgrades.Select(u => u.level))}; {island.Resources.coinCount} coins; {auto.Activity})");
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(home.upgrades.Select(u => u.prices.Count), file.FindBuild("Home").upgradeLevels);

        // With the first island's upgrades bought it goes on playing: felling trees, never standing for good.
        int felled = island.Save.progression.treesFelled;
        var at = island.Player.Transform.Position;
        island.StepSeconds(60f);
        Assert.True(island.Save.progression.treesFelled > felled, $"no tree felled in a minute after the upgrades ({auto.Activity})");
        Assert.True(auto.IdleSeconds < 10f, $"idle {auto.IdleSeconds:0} s");
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void AfterTheEndTheAutoplayerEarnsWhatThePointersUpgradeWantsAndBuysThatOneFirst()
    {
        // The roof's last level wants 140 wood, the hearth's 150 coins: the roof is the nearer, and wood sold at the
        // stall for the hearth would keep it out of reach.
        // The rest of the first island built whole and upgraded to the top; 100 wood in hand.
        var sites = SitesBuiltWhole(1);
        using var island = new IslandRun().Start(s =>
        {
            s.progression.finishedAt = 4000;
            s.progression.woods = 100;
            foreach (var (name, levels) in sites) s.buildInfos.Add(Built(name, name == "Home" ? new[] { 2, 2 } : levels));
        });
        var pointer = Pointer(island);
        island.StepSeconds(0.5f);
        var home = island.Level.FindBuild("Home");
        Assert.Same(home, pointer.target);
        Assert.Equal("140", pointer.labelText.text);
        Assert.Equal("Log", pointer.labelIcon.sprite?.name);

        var auto = new AutoPlayer(island.Engine);
        island.Engine.Input.AddSource(auto);
        Assert.True(island.StepUntil(() => home.upgrades[0].level == 3 || home.upgrades[1].level == 3, 60 * 60 * 5),
            $"nothing bought in five minutes ({island.Resources.woodCount} wood, {island.Resources.coinCount} coins, {auto.Activity})");
        Assert.Equal(3, home.upgrades[0].level);
        Assert.Equal(2, home.upgrades[1].level);
        // Then the hearth: the pointer leads to the stall with the wood in hand, or to the home with its price.
        island.StepSeconds(0.5f);
        Assert.Equal(pointer.afterTheEndGoal.Kind == AfterTheEnd.Kind.Earn ? "ConvertWoodToCoin" : "Home", pointer.target?.buildName);
        Assert.Same(home, pointer.afterTheEndGoal.Upgraded);
        Assert.Equal(1, pointer.afterTheEndGoal.Line);
    }
}
