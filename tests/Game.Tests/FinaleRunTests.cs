using System.Collections.Generic;
using System.Globalization;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The game's last goal on the shipped content: its celebration, the summary from the save, and what comes after.</summary>
[Collection("Game statics")]
public class FinaleRunTests
{
    static SaveContainer.BuildInfo Built(string name, params int[] levels) =>
        new() { buildName = name, isUnlock = true, price = 0, upgradeLevels = new List<int>(levels) };

    // A game in the second world with the last boat open and the wood to pay what is left of it; the first island's home built with
    // two of its six upgrade levels bought, the blacksmith with all five.
    static IslandRun LastGoalOpen() => new IslandRun().Start(s =>
    {
        s.progression.level = 2;
        s.progression.woods = 40;
        s.progression.treesFelled = 412;
        s.progression.woodGathered = 18_950;
        s.progression.buildingsRaised = 23;
        s.settings.timePlayed = 2 * 3600 + 7 * 60 + 30;
        s.buildInfos.Add(Built("Home", 1, 1));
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
}
