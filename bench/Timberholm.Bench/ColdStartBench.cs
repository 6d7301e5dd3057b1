using System.Diagnostics;
using System.Globalization;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// Cold starts of the shipped game in a window (under Xvfb with software GL when there is no display), each in a fresh
/// process with a fresh data folder: the time from the process start to the end of the first drawn frame (the data-use
/// page over the island, the first start's real screen), as the game reports it; alternating with a bare window
/// program (bench/BareWindow: a Raylib-cs window of the same size with one cleared frame), the least any window program
/// pays on this machine at this moment. Both are built the way the game is shipped: tools/package.sh makes the Linux
/// package and publishes the bare window with the same settings (self-contained, precompiled, no culture data).
/// Options: --runs N (default 10 of each), --size WxH (default 720x1280), --game PATH (an unpacked package's
/// executable, instead of packaging this tree), --bare PATH (a published bare window program, with --game), --before
/// PATH (another package's executable, an earlier build, run in the same rounds: its figure and after / before).
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string Name => "coldstart";
    public string Description => "the shipped game from a fresh process to its first drawn frame in a window, alternating with a bare window program built the same way, 10 runs each";
    public string Target => "median at most 1.3x the bare window program's; every run under 600 ms";

    public void Run(string[] args)
    {
        int runs = 10;
        string size = "720x1280";
        string game = null, bare = null, before = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
            else if (args[i] is "--game" or "--exe" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else if (args[i] == "--bare" && i + 1 < args.Length) bare = Path.GetFullPath(args[++i]);
            else if (args[i] == "--before" && i + 1 < args.Length) before = Path.GetFullPath(args[++i]);
        }
        string built = null;
        try
        {
            if (game == null || bare == null)
            {
                built = Directory.CreateTempSubdirectory("timberholm-coldstart-package-").FullName;
                if (!Package(built, out var packagedGame, out var packagedBare)) return;
                game ??= packagedGame;
                bare ??= packagedBare;
            }
            Measure(runs, size, game, bare, before);
        }
        finally { if (built != null) Directory.Delete(built, true); }
    }

    static void Measure(int runs, string size, string game, string bare, string before)
    {
        Console.WriteLine($"  game: {game}");
        Console.WriteLine($"  bare window: {bare}");
        if (before != null) Console.WriteLine($"  before: {before}");
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        // What runs in each round: the game, the bare window and the earlier build, each a fresh process.
        var programs = new List<(string name, string exe, bool isGame)> { ("game", game, true), ("bare window", bare, false) };
        if (before != null) programs.Add(("before", before, true));
        var times = programs.ToDictionary(p => p.name, _ => new List<(double ms, string timeline)>());
        for (int r = 0; r < runs; r++)
        {
            // Turning the order round every round: a load rising or falling weighs on each alike.
            for (int k = 0; k < programs.Count; k++)
            {
                var (name, exe, isGame) = programs[(k + r) % programs.Count];
                var data = Directory.CreateTempSubdirectory("timberholm-coldstart-").FullName;
                try
                {
                    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    foreach (var a in isGame ? new[] { "--frames", "1", "--size", size, "--verbose", "--data-dir", data } : new[] { "--size", size })
                        psi.ArgumentList.Add(a);
                    psi.Environment["DISPLAY"] = display.Display;
                    double? t = FirstFrame(psi, out int exit, out string timeline);
                    if (t == null) { Console.WriteLine($"  run {r + 1} ({name}): no first frame (exit {exit})"); continue; }
                    times[name].Add((t.Value, timeline));
                }
                finally { Directory.Delete(data, true); }
            }
        }
        if (times["game"].Count == 0) return;
        var ms = times["game"].Select(t => t.ms).ToList();
        double median = Median(ms);
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        Console.WriteLine(FormattableString.Invariant(
            $"  game, process start to first drawn frame, {size}: median {median:F0} ms, best {ms.Min():F0} ms, worst {ms.Max():F0} ms over {ms.Count} runs; {ms.Count(t => t < 600)} of {ms.Count} under 600 ms  target all  {(ms.All(t => t < 600) ? "ok" : "MISSED")}; load average {load}"));
        // Where the time went in the run nearest the median.
        var typical = times["game"].OrderBy(t => Math.Abs(t.ms - median)).First();
        if (typical.timeline != null) Console.WriteLine($"  the median run's {typical.timeline}");
        if (times["bare window"].Count > 0)
        {
            var bareTimes = times["bare window"].Select(t => t.ms).ToList();
            double ratio = median / Median(bareTimes);
            Console.WriteLine(FormattableString.Invariant(
                $"  bare window program, alternating: median {Median(bareTimes):F0} ms, best {bareTimes.Min():F0} ms; game / bare x{ratio:F2}  target <= 1.30  {(ratio <= 1.30 ? "ok" : "MISSED")}"));
        }
        if (before != null && times["before"].Count > 0)
        {
            var beforeTimes = times["before"].Select(t => t.ms).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"  before, alternating: median {Median(beforeTimes):F0} ms, best {beforeTimes.Min():F0} ms; game / before x{median / Median(beforeTimes):F2}"));
        }
    }

    static double Median(List<double> values) => Stats.Percentiles(values).median;

    /// <summary>Makes the Linux package and the bare window program into <paramref name="folder"/> with tools/package.sh.</summary>
    static bool Package(string folder, out string game, out string bare)
    {
        game = bare = null;
        string root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "tools", "package.sh"))) root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        if (root == null) { Console.WriteLine("  tools/package.sh not found above the benchmark; give --game and --bare"); return false; }
        bare = Path.Combine(folder, "bare", "BareWindow");
        Console.WriteLine("  packaging the game and the bare window program (tools/package.sh linux-x64) ...");
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(root, "tools", "package.sh"), "--out", folder, "--bare-window", Path.GetDirectoryName(bare), "linux-x64" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        game = Directory.EnumerateDirectories(folder, "Timberholm-*-linux-x64").Select(d => Path.Combine(d, "Timberholm")).FirstOrDefault(File.Exists);
        if (p.ExitCode != 0 || game == null || !File.Exists(bare))
        {
            Console.WriteLine($"  packaging failed (exit {p.ExitCode}): {err.Result.Trim()}");
            return false;
        }
        return true;
    }

    /// <summary>Runs the process and reads the "First frame drawn S s" line it writes (and the game's "Start-up:" line);
    /// null when there is none.</summary>
    static double? FirstFrame(ProcessStartInfo psi, out int exit, out string timeline)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        exit = p.ExitCode;
        const string Mark = "First frame drawn ";
        var lines = err.Result.Split('\n');
        timeline = lines.FirstOrDefault(l => l.Contains("Start-up:"))?.Trim();
        if (timeline != null) timeline = timeline[timeline.IndexOf("Start-up:", StringComparison.Ordinal)..];
        var line = lines.FirstOrDefault(l => l.Contains(Mark));
        if (line == null) return null;
        return double.Parse(line[(line.IndexOf(Mark) + Mark.Length)..].Split(' ')[0], CultureInfo.InvariantCulture) * 1000;
    }
}
