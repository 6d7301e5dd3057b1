using System.Collections.Generic;

namespace Timberholm.Game.Tests;

[Collection("Game statics")]
public class StackTests
{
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
