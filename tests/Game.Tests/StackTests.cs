using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class StackTests
{
    /// <summary>
    /// Builds one column per number given, with that many logs. Nothing here fills stackControllers
    /// or stacks, so the components have to gather them from the tree, which is why the children
    /// are made before the component above them. The caller disposes the engine.
    /// </summary>
    static (Engine, StacksManager) Back(params int[] logsPerColumn)
    {
        var e = new Engine();
        var root = e.BeginBuild("Back");
        int c = 0;
        foreach (int n in logsPerColumn)
        {
            var col = e.BuildChild($"Column{c++}", root.Transform);
            for (int i = 0; i < n; i++) e.BuildChild($"Log{i}", col.Transform);
            col.AddComponent<StackController>();
        }
        var sm = root.AddComponent<StacksManager>();
        e.FinishBuild(root);
        return (e, sm);
    }

    /// <summary>
    /// The rows follow (wood − 10 × column) / 2, rounded up and held between 0 and 10. For 11 wood
    /// that is 5.5 → 6, then 0.5 → 1, then 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(-4, new[] { 0, 0, 0 })]
    [InlineData(1, new[] { 1, 0, 0 })]
    [InlineData(2, new[] { 1, 0, 0 })]
    [InlineData(10, new[] { 5, 0, 0 })]
    [InlineData(11, new[] { 6, 1, 0 })]
    [InlineData(20, new[] { 10, 5, 0 })]
    [InlineData(39, new[] { 10, 10, 10 })]
    [InlineData(5000, new[] { 10, 10, 10 })]
    public void ThreeColumnsOfTen(int wood, int[] shown)
    {
        var (e, sm) = Back(10, 10, 10);
        using var _e = e;
        sm.SetStacks(wood);
        for (int i = 0; i < 3; i++)
        {
            var logs = sm.stackControllers[i].stacks;
            int n = logs.Count(l => l.ActiveSelf);
            Assert.Equal(shown[i], n);
            for (int j = 0; j < logs.Count; j++) Assert.Equal(j < n, logs[j].ActiveSelf);   // bottom first
        }
    }

    // The pile of three columns of ten is capped from 39 wood on (the third column's last log); from there a number
    // over it says how much it holds, and it goes when the pile shrinks below its cap again.
    [Theory]
    [InlineData(new[] { 0, 38, 39, 400, 39, 38 }, new[] { null, null, "39", "400", "39", null })]
    [InlineData(new[] { 5000, 0 }, new[] { "5000", null })]
    public void ACappedPileShowsItsCountAndHidesItBelowTheCap(int[] woods, string[] shown)
    {
        var (e, sm) = Back(10, 10, 10);
        using var _e = e;
        var count = e.CreateObject("Count", sm.Transform);
        sm.countText = count.AddComponent<WorldText>();
        // Hidden at first, as the pile starts below its cap; SetStacks has to switch it on.
        count.SetActive(false);
        for (int i = 0; i < woods.Length; i++)
        {
            sm.SetStacks(woods[i]);
            Assert.Equal(shown[i] != null, count.ActiveSelf);
            if (shown[i] != null) Assert.Equal(shown[i], sm.countText.text);
        }
    }

    [Fact]
    public void TheLumberjacksCappedPileStaysUnderHisShouldersAndNoWiderThanHimAndItsCountStandsOverHisHat()
    {
        using var island = new IslandRun().Start(s => s.progression.woods = 400);
        var back = island.Player.stacksManager;
        Assert.Equal(15, back.ShownLogs());
        Assert.True(back.countText.SceneObject.ActiveInHierarchy);
        Assert.Equal("400", back.countText.text);
        // However much he carries, his head and hat show over the load (the body's shoulders are at 1.45, the hat's
        // tip at 2.28 over his feet) and his arms beside it (he is 0.75 wide).
        var feet = island.Player.Transform.Position;
        var logs = back.stackControllers.SelectMany(c => c.stacks).ToList();
        float top = logs.Max(l => l.Transform.Position.Y) - feet.Y + 0.1f;
        Assert.InRange(top, 0.5f, 1.5f);
        var right = island.Player.Transform.Right;
        Assert.All(logs, l => Assert.InRange(MathF.Abs(Vec3.Dot(l.Transform.Position - feet, right)), 0f, 0.1f));
        Assert.True(back.countText.Transform.Position.Y - feet.Y > 2.4f, "the count stands over the hat, not on it");
        // Spending wood takes the number down with it.
        var home = island.Level.FindBuild("Home");
        Assert.True(island.WalkTo(home.PaySpot, within: 0.5f));
        Assert.True(island.StepUntil(() => home.state == Build.eState.Built, 600));
        Assert.Equal(island.Resources.woodCount.ToString(), back.countText.text);
        Assert.Equal(380, island.Resources.woodCount);
    }

    /// <summary>
    /// A column without logs takes no share of the wood. With 3 wood the first column shows 1.5 → 2
    /// logs; the last starts after 2 wood, so 0.5 → 1 of its two logs shows.
    /// </summary>
    [Fact]
    public void EmptyColumnCountsNothingAndIsFull()
    {
        var (e, sm) = Back(2, 0, 2);
        using var _e = e;
        sm.SetStacks(3);
        Assert.True(sm.stackControllers[1].IsFull());
        Assert.Equal(new[] { 2, 0, 1 }, sm.stackControllers.Select(c => c.stacks.Count(l => l.ActiveSelf)));
        Assert.True(sm.stackControllers[0].IsFull());
        Assert.False(sm.stackControllers[2].IsFull());
    }
}
