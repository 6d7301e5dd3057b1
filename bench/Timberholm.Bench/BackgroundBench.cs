/*
 * Launches the game as a child process on an X display, finds its window by title, takes it
 * through three states and samples the child's CPU time in each. Run drives the sequence, with
 * xdotool moving the focus and the nested X11 class writing the window property through libX11.
 * The tools, the property call and the game must all use the same display, so each gets its name
 * from one HeadlessDisplay. The order matters: the focus leaves the window before it is marked
 * iconic, so the minimised figure is also an unfocused one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// The game's process CPU while its window is in front, behind another (the focus taken away) and minimised, under
/// software GL (Xvfb when there is no display). Without a window manager the test does what one would: it takes the
/// keyboard focus with xdotool, and marks the window iconic in its WM_STATE property (which is what the window
/// library watches). Each state is measured over a few seconds from the process's CPU time in /proc.
/// Options: --size WxH (default 720x1280), --seconds S per state (default 5), --exe PATH, --screen consent|start.
/// </summary>
public sealed class BackgroundBench : IBenchmark
{
    public string Name => "background";
    public string Description => "CPU of the game's window in front, unfocused and minimised (software GL)";
    public string Target => "unfocused at most 15 % of one core, minimised at most 5 %";

    public void Run(string[] args)
    {
        string size = "720x1280", exe = Path.Combine(AppContext.BaseDirectory, "Timberholm"), screen = "start";
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--screen" && i + 1 < args.Length) screen = args[++i];
        }
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("   (Linux only: it reads /proc and drives X11)"); return; }
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        var data = Directory.CreateTempSubdirectory("timberholm-background-").FullName;
        // Recorded consent answers let the game open past its consent page; only "consent" leaves
        // them out, and any other value counts as the start screen.
        if (screen != "consent")
            File.WriteAllText(Path.Combine(data, "prefs.json"), """
                { "brightwell.gdpr.above_required_age": 1, "brightwell.gdpr.terms_and_conditions": 1, "brightwell.gdpr.analytics_tracking": 0, "brightwell.gdpr.tailored_ads": 0 }
                """);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--size", size, "--data-dir", data, "--verbose" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained in the background and the text dropped: the game runs with
        // --verbose, and a full pipe that nobody reads would block it and spoil the CPU figures.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            string win = null;
            var sw = Stopwatch.StartNew();
            // Gives up after 30 seconds, or at once when the game has exited, so a failed start
            // can't hang the benchmark.
            while (win == null && sw.Elapsed.TotalSeconds < 30 && !p.HasExited)
            {
                var (c, o) = Run(display, "xdotool", "search", "--name", "^Timberholm$");
                // xdotool prints one decimal id per line; with several matches the first is used.
                if (c == 0 && o.Trim().Length > 0) win = o.Trim().Split('\n')[0];
                else Thread.Sleep(100);
            }
            if (win == null) { Console.WriteLine("   no game window"); return; }
            Thread.Sleep(2500);   // past the start-up and the models' upload
            Run(display, "xdotool", "windowfocus", "--sync", win);
            Thread.Sleep(1000);
            double front = Cpu(p, seconds);
            string root = RootWindow(display);
            // Focusing the root window takes the keyboard from the game without needing a second
            // window. The pause after it keeps the game's reaction to the change out of the
            // sample.
            Run(display, "xdotool", "windowfocus", root);
            Thread.Sleep(1500);
            double unfocused = Cpu(p, seconds);
            if (!X11.SetIconic(display.Display, Convert.ToUInt64(win, CultureInfo.InvariantCulture), true)) { Console.WriteLine("   cannot reach the X server"); return; }
            Thread.Sleep(1500);
            double minimised = Cpu(p, seconds);
            // The figures are already taken here, so the result of restoring the window is not
            // checked.
            X11.SetIconic(display.Display, Convert.ToUInt64(win, CultureInfo.InvariantCulture), false);
            Console.WriteLine(FormattableString.Invariant($"   {screen} screen, {size}: in front {front:0} %, unfocused {unfocused:0.0} % (target 15), minimised {minimised:0.0} % (target 5) of one core"));
            Console.WriteLine(FormattableString.Invariant($"   {(unfocused <= 15 ? "meets" : "misses")} the unfocused target, {(minimised <= 5 ? "meets" : "misses")} the minimised one"));
            // Cutting through the "] " that ends a line's prefix must come before Distinct, or
            // differing prefixes would keep repeated messages apart: "[x] The window is y" becomes
            // "The window is y".
            var log = File.ReadAllLines(Path.Combine(data, "timberholm.log")).Where(l => l.Contains("The window is")).Select(l => l[(l.IndexOf(']') + 2)..]).Distinct();
            foreach (var l in log) Console.WriteLine("   game: " + l);
        }
        finally
        {
            // The game has to be gone before its data folder is deleted, as it could still be
            // writing there.
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Percent of one core the process used over the next <paramref name="seconds"/>.</summary>
    static double Cpu(Process p, double seconds)
    {
        // Refresh discards the values Process has cached, so that each reading is a current one.
        p.Refresh();
        var a = p.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        p.Refresh();
        // Divides by the time that really passed, since Sleep can overrun. CPU time adds up over
        // all threads: 0.75 s used in 5 s gives 15, and two busy threads can pass 100.
        return (p.TotalProcessorTime - a).TotalSeconds / sw.Elapsed.TotalSeconds * 100;
    }

    static string RootWindow(HeadlessDisplay display)
    {
        var (_, o) = Run(display, "xwininfo", "-root");
        // A line such as "xwininfo: Window id: 0x50d (the root window)" yields "0x50d"; without
        // such a line the result is "0".
        foreach (var line in o.Split('\n'))
            if (line.Contains("Window id:")) return line.Split("Window id:")[1].Trim().Split(' ')[0];
        return "0";
    }

    static (int, string) Run(HeadlessDisplay display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // Waiting comes after reading, because a tool stuck on a full pipe would never exit.
        p.WaitForExit();
        return (p.ExitCode, o);
    }

    /// <summary>The window manager's part in minimising: WM_STATE = IconicState (3) or NormalState (1).</summary>
    static class X11
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] static extern int XChangeProperty(IntPtr d, ulong w, ulong property, ulong type, int format, int mode, long[] data, int n);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);

        public static bool SetIconic(string displayName, ulong window, bool iconic)
        {
            var d = XOpenDisplay(displayName);
            if (d == IntPtr.Zero) return false;
            try
            {
                // With onlyIfExists false the atom is created if no window manager has interned it
                // yet.
                ulong wmState = XInternAtom(d, "WM_STATE", false);
                // Xlib takes format 32 data as an array of C longs, 8 bytes each on 64-bit Linux,
                // hence long[] and not int[]. Mode 0 replaces the old value, and the second
                // element is the icon window, here none.
                XChangeProperty(d, window, wmState, wmState, 32, 0, new long[] { iconic ? 3 : 1, 0 }, 2);
                XFlush(d);
                return true;
            }
            finally { XCloseDisplay(d); }
        }
    }
}
