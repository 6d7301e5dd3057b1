using System.Diagnostics;
using System.Globalization;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// Cold starts of the game's executable in a window (under Xvfb with software GL when there is no display), each in a
/// fresh process with a fresh data folder: the time from the process start to the end of the first drawn frame, as the
/// game reports it. Options: --runs N (default 10), --size WxH (default 720x1280), --exe PATH (another build, to compare). Target: every run under 0.6 s.
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string Name => "coldstart";
    public string Description => "a fresh game process to its first drawn frame in a window, 10 runs";
    public string Target => "every run under 600 ms";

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
        for (int r = 0; r < runs; r++)
        {
            var data = Directory.CreateTempSubdirectory("timberholm-coldstart-").FullName;
            try
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--frames", "1", "--size", size, "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display.Display;
                using var p = Process.Start(psi);
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                const string Mark = "First frame drawn ";
                var line = err.Result.Split('\n').FirstOrDefault(l => l.Contains(Mark));
                if (line == null) { Console.WriteLine($"  run {r + 1}: no first frame (exit {p.ExitCode})"); continue; }
                var text = line[(line.IndexOf(Mark) + Mark.Length)..].Split(' ')[0];
                times.Add(double.Parse(text, CultureInfo.InvariantCulture) * 1000);
            }
            finally { Directory.Delete(data, true); }
        }
        if (times.Count == 0) return;
        var (median, _) = Stats.Percentiles(times);
        Console.WriteLine(FormattableString.Invariant(
            $"  process start to first drawn frame, {size}: median {median:F0} ms, best {times.Min():F0} ms, worst {times.Max():F0} ms over {times.Count} runs; {times.Count(t => t < 600)} of {times.Count} under 600 ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }
}
