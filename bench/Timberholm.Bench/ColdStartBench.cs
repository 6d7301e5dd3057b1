using System.Diagnostics;
using System.Globalization;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// Cold starts of the game's executable in a window (under Xvfb with software GL when there is no display), each in a
/// fresh process with a fresh data folder: the time from the process start to the end of the first drawn frame, as the
/// game reports it; alternating with a bare window program (<see cref="BareWindow"/>: this benchmark's own executable
/// opening a Raylib-cs window of the same size and drawing one cleared frame), the least any window program pays on
/// this machine at this moment. Options: --runs N (default 10 of each), --size WxH (default 720x1280), --exe PATH
/// (another build, to compare).
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string Name => "coldstart";
    public string Description => "a fresh game process to its first drawn frame in a window, alternating with a bare window program, 10 runs each";
    public string Target => "median at most 1.3x the bare window program's; every run under 600 ms";

    public void Run(string[] args)
    {
        int runs = 10;
        string size = "720x1280";
        string exe = Path.Combine(AppContext.BaseDirectory, "Timberholm");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
        }
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        var times = new List<double>();
        var bare = new List<double>();
        string self = Path.Combine(AppContext.BaseDirectory, "Timberholm.Bench");
        for (int r = 0; r < runs; r++)
        {
            // Alternating which goes first: a load rising or falling weighs on both alike.
            foreach (bool game in r % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                var data = Directory.CreateTempSubdirectory("timberholm-coldstart-").FullName;
                try
                {
                    var psi = new ProcessStartInfo(game ? exe : self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    foreach (var a in game ? new[] { "--frames", "1", "--size", size, "--verbose", "--data-dir", data } : new[] { BareWindow.Command, "--size", size })
                        psi.ArgumentList.Add(a);
                    psi.Environment["DISPLAY"] = display.Display;
                    double? t = FirstFrame(psi, out int exit);
                    if (t == null) { Console.WriteLine($"  run {r + 1} ({(game ? "game" : "bare window")}): no first frame (exit {exit})"); continue; }
                    (game ? times : bare).Add(t.Value);
                }
                finally { Directory.Delete(data, true); }
            }
        }
        if (times.Count == 0) return;
        var (median, _) = Stats.Percentiles(times);
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        Console.WriteLine(FormattableString.Invariant(
            $"  game, process start to first drawn frame, {size}: median {median:F0} ms, best {times.Min():F0} ms, worst {times.Max():F0} ms over {times.Count} runs; {times.Count(t => t < 600)} of {times.Count} under 600 ms  target all  {(times.All(t => t < 600) ? "ok" : "MISSED")}; load average {load}"));
        if (bare.Count == 0) return;
        var (bareMedian, _) = Stats.Percentiles(bare);
        double ratio = median / bareMedian;
        Console.WriteLine(FormattableString.Invariant(
            $"  bare window program, alternating: median {bareMedian:F0} ms, best {bare.Min():F0} ms; game / bare x{ratio:F2}  target <= 1.30  {(ratio <= 1.30 ? "ok" : "MISSED")}"));
    }

    /// <summary>Runs the process and reads the "First frame drawn S s" line it writes; null when there is none.</summary>
    static double? FirstFrame(ProcessStartInfo psi, out int exit)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        exit = p.ExitCode;
        const string Mark = "First frame drawn ";
        var line = err.Result.Split('\n').FirstOrDefault(l => l.Contains(Mark));
        if (line == null) return null;
        return double.Parse(line[(line.IndexOf(Mark) + Mark.Length)..].Split(' ')[0], CultureInfo.InvariantCulture) * 1000;
    }
}

/// <summary>The least a Raylib-cs window program does to its first frame: open a single-sampled window, clear it,
/// present it, and say when that was done counted from the process start (as the game says it).</summary>
static class BareWindow
{
    public const string Command = "bare-window";

    public static int Run(string[] args)
    {
        int w = 720, h = 1280;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var ws, var hs]) { w = int.Parse(ws, CultureInfo.InvariantCulture); h = int.Parse(hs, CultureInfo.InvariantCulture); }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(w, h, "bare window");
        if (!Raylib_cs.Raylib.IsWindowReady()) return 2;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.EndDrawing();
        double s = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.Error.WriteLine(FormattableString.Invariant($"First frame drawn {s:0.000} s after the process started."));
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
