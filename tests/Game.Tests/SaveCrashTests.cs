using System.Diagnostics;
using Xunit.Abstractions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Kills a process that rewrites the save in a loop, at random moments, many times over; after every kill the save
/// must load, hold one write's value throughout, and be no older than the last write the child reported done.
/// </summary>
[Collection(ChildProcessCollections.SaveCrash)]
public class SaveCrashTests
{
    readonly ITestOutputHelper output;
    public SaveCrashTests(ITestOutputHelper output) { this.output = output; }

    const int Lanes = 4, KillsPerLane = 30;

    [Fact]
    public void KillingAWriterAtRandomMomentsNeverLeavesABrokenSave()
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
                output.WriteLine($"{r.Kills} kills, values 0..{r.LastValue}, {r.KillsWithTempLeft} left a temporary file behind");
            }
            Assert.Equal(Lanes * KillsPerLane, results.Sum(r => r.Kills));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    sealed class LaneResult { public int Kills, LastValue, KillsWithTempLeft; public string Failure; }

    static LaneResult RunLane(string child, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        string save = Path.Combine(folder, SaveManager.filename);
        var rng = new Random(seed);
        var result = new LaneResult();
        int onDisk = 0;
        for (int kill = 0; kill < KillsPerLane; kill++)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // A killed runtime leaves its debugger and diagnostics pipes in the temporary folder: the child needs neither.
            psi.Environment["DOTNET_EnableDiagnostics"] = "0";
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(folder);
            using var p = Process.Start(psi)!;
            int lastDone;
            try
            {
                string ready = p.StandardOutput.ReadLine();
                if (ready != "ready " + onDisk) return Fail(result, $"kill {kill}: child started with '{ready}', the file held {onDisk}");
                lastDone = onDisk;
                // Let it get a random number of writes done (none: kill it while it refreshes the backup), then a
                // random spin more, so the kill lands anywhere inside a write.
                int writes = rng.Next(0, 30);
                while (lastDone < onDisk + writes) lastDone = int.Parse(p.StandardOutput.ReadLine()!);
                var spin = Stopwatch.StartNew();
                long spinTicks = (long)(rng.NextDouble() * Stopwatch.Frequency / 1000);
                while (spin.ElapsedTicks < spinTicks) { }
            }
            finally
            {
                p.Kill();
                p.WaitForExit();
            }
            result.Kills++;
            if (File.Exists(save + SaveFile.TempSuffix)) result.KillsWithTempLeft++;

            if (!File.Exists(save) && lastDone == 0) continue; // killed before its first write
            SaveContainer c;
            try { c = SaveContainer.Load(save); }
            catch (Exception e) { return Fail(result, $"kill {kill}: the save does not load: {e.Message}"); }
            int v = c.progression.coins;
            bool whole = c.progression.woods == v && c.settings.timePlayed == v && c.buildInfos.Count == 200 && c.generatorInfos.Count == 20
                && c.buildInfos.All(b => b.price == v) && c.generatorInfos.All(g => g.count == v);
            if (!whole) return Fail(result, $"kill {kill}: the save mixes values of different writes (coins {v})");
            if (v < lastDone) return Fail(result, $"kill {kill}: the save holds {v}, but write {lastDone} had completed");
            if (Directory.GetFiles(folder, "*.bad-*").Length > 0) return Fail(result, $"kill {kill}: a file was set aside as unreadable");
            if (File.Exists(save + ".bak")) SaveContainer.Load(save + ".bak");
            onDisk = v;
        }
        result.LastValue = onDisk;
        return result;
    }

    static LaneResult Fail(LaneResult r, string why) { r.Failure = why; return r; }
}
