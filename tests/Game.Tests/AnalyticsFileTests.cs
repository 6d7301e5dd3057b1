/*
 * Checks how the analytics event file behaves at its limits: rotation into a single previous file
 * when the next event would not fit, and values JSON cannot hold. The tests prepare the files by
 * hand, send events through AnalyticsManager and read them back through GameRun.
 */
using Fernkit.Analytics;

namespace Timberholm.Game.Tests;

public class AnalyticsFileTests
{
    [Fact]
    public void TheEventFileIsRotatedAtItsSizeKeepingTheLastOne()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        string path = Path.Combine(run.DataFolder, AnalyticsService.FileName);
        string previous = Path.Combine(run.DataFolder, AnalyticsService.PreviousFileName);
        File.WriteAllText(previous, "the oldest\n");
        // A file just under the limit: the next event would take it over.
        string line = "{\"kind\":\"design\",\"name\":\"filler\",\"value\":0,\"gameTime\":0}\n";
        // The filler line is 57 bytes, so the loop stops with 10 to 66 bytes free. The event sent
        // next has a name 15 characters longer and needs at least 72, so it cannot fit.
        using (var w = new StreamWriter(path))
            for (long n = 0; n + line.Length <= AnalyticsService.MaxFileBytes - 10; n += line.Length) w.Write(line);
        long full = new FileInfo(path).Length;

        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Home", 3f);

        Assert.Equal(full, new FileInfo(previous).Length);          // the full file became the previous one
        var events = run.AnalyticsEvents();                          // and the new file starts with the event
        Assert.Equal("Build:FirstBuild:Home", Assert.Single(events).GetProperty("name").GetString());
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Workshop", 4f);
        Assert.Equal(2, run.AnalyticsEvents().Count);
    }

    [Fact]
    public void ANonFiniteValueIsRecordedAsZeroAndTheCallerGoesOn()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        // JSON has no number for NaN or infinity. The event is kept with 0 in place of the value,
        // rather than dropped or thrown back at the caller.
        AnalyticsManager.NewDesignEvent("OnBoarding:StartGame", float.NaN);
        AnalyticsManager.NewDesignEvent("OnBoarding:StartGame", float.PositiveInfinity);
        Assert.Equal(new[] { "OnBoarding:StartGame=0", "OnBoarding:StartGame=0" }, run.AnalyticsSummary());
    }
}
