namespace Timberholm.Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = Timberholm.CommandLine.Parse(new[] { "--headless", "--dt", "0.02", "--frames", "10", "--seconds", "2.5", "--seed", "-7",
            "--content", "c", "--data-dir", "d", "--language", "French", "--input", "in.txt", "--scene", "UI",
            "--screenshot", "1.5:/tmp/a.png", "--screenshot", "3:b.png", "--size", "540x960" }, out var err);
        Assert.Null(err);
        Assert.True(o.Headless);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(10, o.Frames);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(("c", "d", "French", "in.txt", "UI"), (o.ContentDir, o.DataDir, o.Language, o.InputScript, o.Scene));
        Assert.Equal(new[] { (1.5f, "/tmp/a.png"), (3f, "b.png") }, o.Screenshots);
        Assert.Equal((540, 960), (o.Width.Value, o.Height.Value));
    }

    [Theory]
    [InlineData("--bogus", "unknown argument")]
    [InlineData("--dt", "needs a value")]
    [InlineData("--dt 0", "positive number")]
    [InlineData("--dt abc", "positive number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--screenshot nopath", "TIME:PATH")]
    [InlineData("--screenshot -1:a.png", "zero or more")]
    [InlineData("--size 100", "WxH")]
    public void RejectsBadArguments(string line, string expected)
    {
        var o = Timberholm.CommandLine.Parse(line.Split(' '), out var err);
        Assert.Null(o);
        Assert.Contains(expected, err);
    }
}
