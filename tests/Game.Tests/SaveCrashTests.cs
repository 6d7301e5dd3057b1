using System.Diagnostics;
using Xunit.Abstractions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Kills a game that saves every frame at random moments, 200 times over; after every kill the game's own loader must
/// find a whole record of one frame, no older than the frame made half a second before the kill, and nothing set aside
/// as unreadable.
/// </summary>
[Collection(ChildProcessCollections.SaveCrash)]
public class SaveCrashTests
{
    readonly ITestOutputHelper output;
    public SaveCrashTests(ITestOutputHelper output) { this.output = output; }

    const int Lanes = 4, KillsPerLane = 50;
    const double MostLostSeconds = 0.5;

    [Fact]
    public void KillingTheGameAtRandomMomentsLosesAtMostHalfASecondAndNeverLeavesABrokenSave()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Timberholm.SaveCrashChild.dll");
        Assert.True(File.Exists(child), child);
        string root = Path.Combine(Path.GetTempPath(), "th-savecrash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = new LaneResult[Lanes];
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes },
                lane => results[lane] = RunLane(child, Path.Combine(root, "lane" + lane), seed: 1000 + lane));
            foreach (var r in results)
            {
                Assert.True(r.Failure == null, r.Failure);
                output.WriteLine($"{r.Kills} kills, values up to {r.LastValue}; lost at most {r.MostLost:0.000} s, {r.FromTemp} loads took the temporary file");
            }
            Assert.Equal(Lanes * KillsPerLane, results.Sum(r => r.Kills));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    sealed class LaneResult { public int Kills, LastValue, FromTemp; public double MostLost; public string Failure; }

    static Process Start(string child, string mode, string folder)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // A killed runtime leaves its debugger and diagnostics pipes in the temporary folder: the child needs neither.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }

    static LaneResult RunLane(string child, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var rng = new Random(seed);
        var result = new LaneResult();
        int atLeast = 0, atMost = 0;
        var clock = Stopwatch.StartNew();
        List<(double at, int value)> previousMade = null;
        double previousKill = 0;
        for (int kill = 0; kill <= KillsPerLane; kill++)
        {
            bool last = kill == KillsPerLane;
            using var p = Start(child, last ? "load" : "write", folder);
            // Frames made and when: the loaded value must be no older than the frame made half a second before the kill.
            var made = new List<(double at, int value)>();
            try
            {
                string ready = p.StandardOutput.ReadLine() ?? "";
                var parts = ready.Split(' ', 4);
                if (parts.Length < 3 || parts[0] != "ready" || !int.TryParse(parts[1], out int loaded))
                    return Fail(result, $"kill {kill}: the game loaded '{ready}'");
                if (loaded < atLeast || loaded > atMost)
                    return Fail(result, $"kill {kill}: the game loaded {loaded}; frames {atLeast} (half a second before the kill) to {atMost} (the last one made) were expected");
                if (parts[2] == nameof(SaveManager.eLoadSource.TempFile)) result.FromTemp++;
                if (parts.Length > 3) return Fail(result, $"kill {kill}: the load warned: {parts[3]}");
                if (Directory.GetFiles(folder, "*.bad-*").Length > 0) return Fail(result, $"kill {kill}: a file was set aside as unreadable");
                if (loaded > 0)
                {
                    double lost = LostSeconds(previousMade, loaded, previousKill);
                    result.MostLost = Math.Max(result.MostLost, lost);
                }
                result.LastValue = loaded;
                if (last) break;
                // A random stretch of play, so the kill lands anywhere in a write or the pause between two.
                double until = clock.Elapsed.TotalSeconds + 0.05 + rng.NextDouble() * 0.6;
                string line;
                while (clock.Elapsed.TotalSeconds < until && (line = p.StandardOutput.ReadLine()) != null)
                    made.Add((clock.Elapsed.TotalSeconds, int.Parse(line)));
            }
            finally
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            double killedAt = clock.Elapsed.TotalSeconds;
            result.Kills++;
            // Lines already written but not read when the kill came were made too.
            string rest;
            while ((rest = p.StandardOutput.ReadLine()) != null) if (int.TryParse(rest, out int v)) made.Add((killedAt, v));
            atMost = made.Count > 0 ? made[^1].value + 1 : atMost;   // + 1: the frame under way may have been handed over
            atLeast = made.LastOrDefault(m => m.at <= killedAt - MostLostSeconds, (0, atLeast)).value;
            previousMade = made;
            previousKill = killedAt;
        }
        return result;
    }

    /// <summary>How long before the kill the loaded frame was made (0 when it was the last one).</summary>
    static double LostSeconds(List<(double at, int value)> made, int loaded, double killedAt)
    {
        if (made == null || made.Count == 0) return 0;
        var first = made.FirstOrDefault(m => m.value > loaded, (-1, -1));
        return first.value < 0 ? 0 : Math.Max(0, killedAt - first.at);
    }

    static LaneResult Fail(LaneResult r, string why) { r.Failure = why; return r; }
}
