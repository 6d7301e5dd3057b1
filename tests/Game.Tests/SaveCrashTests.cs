using System.Diagnostics;
using Xunit.Abstractions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Kills a game that saves every frame at random moments, 200 times over; after every kill the game's own loader must
/// find a whole record of one frame, the newest whole record the files hold, no more than half a second of play older
/// than the last frame made, and nothing set aside as unreadable.
/// <para>Play is counted in the game's frames (60 a second), not by a clock of the test's: the game drops frames when
/// the machine is busy rather than making them up, so the frames it made are the play it made, and what a kill loses is
/// the frames made after the record it left, however loaded the machine is.</para>
/// </summary>
[Collection(LongCollections.SaveCrash)]
public class SaveCrashTests
{
    readonly ITestOutputHelper output;
    public SaveCrashTests(ITestOutputHelper output) { this.output = output; }

    // Eight games side by side, each killed 25 times: 200 kills.
    const int Lanes = 8, KillsPerLane = 25;
    const int FramesPerSecond = 60;
    /// <summary>Half a second of play.</summary>
    const int MostLostFrames = FramesPerSecond / 2;
    /// <summary>Each run plays from 3 to 39 frames (0.05 to 0.65 s) before its kill, so kills land before the run's
    /// first write, in a write and in the pause between two, and some runs play longer than the bound.</summary>
    const int FewestFrames = 3, MostFrames = 39;

    [Fact]
    public void KillingTheGameAtRandomMomentsLosesAtMostHalfASecondOfPlayAndNeverLeavesABrokenSave()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Timberholm.SaveCrashChild.dll");
        Assert.True(File.Exists(child), child);
        string root = Path.Combine(Path.GetTempPath(), "th-savecrash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = new LaneResult[Lanes];
            // A thread of its own for each lane: each spends its time blocked on a child's output, which the thread
            // pool of a test run busy with other classes would not give it promptly.
            var threads = Enumerable.Range(0, Lanes).Select(lane => new Thread(() => RunLaneInto(results, lane, child, root)) { IsBackground = true, Name = "Kill lane " + lane }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            for (int lane = 0; lane < Lanes; lane++)
            {
                var r = results[lane];
                Assert.True(r.Failure == null, $"lane {lane}, {r.Failure}");
                output.WriteLine($"lane {lane}: {r.Kills} kills, values up to {r.LastValue}; lost at most {r.MostLostFrames} frames ({r.MostLostFrames / (double)FramesPerSecond:0.000} s of play), {r.FromTemp} loads took the temporary file");
            }
            Assert.Equal(Lanes * KillsPerLane, results.Sum(r => r.Kills));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static void RunLaneInto(LaneResult[] results, int lane, string child, string root)
    {
        try { results[lane] = RunLane(child, Path.Combine(root, "lane" + lane), seed: 1000 + lane); }
        catch (Exception e) { results[lane] = new LaneResult { Failure = e.ToString() }; }
    }

    sealed class LaneResult { public int Kills, LastValue, FromTemp, MostLostFrames; public string Failure; }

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
        // What the next load may give: from the frame half a second of play before the last one made (or the bound
        // before, for a run shorter than that) to the frame after the last one made (the one under way may have been
        // handed over).
        int atLeast = 0, atMost = 0, lastMade = 0;
        for (int kill = 0; kill <= KillsPerLane; kill++)
        {
            bool last = kill == KillsPerLane;
            using var p = Start(child, last ? "load" : "write", folder);
            var made = new List<int>();
            try
            {
                string ready = p.StandardOutput.ReadLine() ?? "";
                string files = p.StandardOutput.ReadLine() ?? "";
                string taken = p.StandardOutput.ReadLine() ?? "";
                var parts = ready.Split(' ', 4);
                if (parts.Length < 3 || parts[0] != "ready" || !int.TryParse(parts[1], out int loaded))
                    return Fail(result, $"kill {kill}: the game loaded '{ready}'");
                if (loaded < atLeast || loaded > atMost)
                    return Fail(result, $"kill {kill}: the game loaded {loaded}; {atLeast} (half a second of play before the last frame made) to {atMost} (the last frame made) were expected");
                if (parts[2] == nameof(SaveManager.eLoadSource.TempFile)) result.FromTemp++;
                if (parts.Length > 3) return Fail(result, $"kill {kill}: the load warned: {parts[3]}");
                if (NewestWhole(files) is long newest && taken != $"loaded record {newest}")
                    return Fail(result, $"kill {kill}: {taken}, but the files hold a newer whole one ({files})");
                if (Directory.GetFiles(folder, "*.bad-*").Length > 0) return Fail(result, $"kill {kill}: a file was set aside as unreadable");
                result.MostLostFrames = Math.Max(result.MostLostFrames, lastMade - loaded);
                result.LastValue = loaded;
                if (last) break;
                // A random stretch of play, so the kill lands anywhere in a write or the pause between two.
                int frames = rng.Next(FewestFrames, MostFrames + 1);
                string line;
                while (made.Count < frames && (line = p.StandardOutput.ReadLine()) != null) made.Add(int.Parse(line));
            }
            finally
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            result.Kills++;
            // Frames already printed but not read when the kill came were made too.
            string rest;
            while ((rest = p.StandardOutput.ReadLine()) != null) if (int.TryParse(rest, out int v)) made.Add(v);
            if (made.Count == 0) continue;
            lastMade = made[^1];
            atMost = lastMade + 1;
            atLeast = Math.Max(atLeast, lastMade - MostLostFrames);
        }
        return result;
    }

    /// <summary>The highest seal number of the whole files in a "files" line ("Save.s=Whole:42 Save.s.tmp=Torn ..."), or null.</summary>
    static long? NewestWhole(string files)
    {
        long? newest = null;
        foreach (var part in files.Split(' '))
        {
            int at = part.IndexOf("=Whole:", StringComparison.Ordinal);
            if (at >= 0 && long.TryParse(part.AsSpan(at + 7), out long n) && (newest == null || n > newest)) newest = n;
        }
        return newest;
    }

    static LaneResult Fail(LaneResult r, string why) { r.Failure = why; return r; }
}
