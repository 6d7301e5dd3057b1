using System.Diagnostics;
using System.Runtime.InteropServices;

using Timberholm.Renderer;

namespace Timberholm.TestKit;

/// <summary>
/// A private X server (Xvfb) for tests and benchmarks on machines without a display. The window code itself never
/// starts one: it only checks that a display exists.
/// </summary>
public sealed class HeadlessDisplay : IDisposable
{
    Process xvfb;
    public string Display { get; private set; }
    /// <summary>True when this object started the server (false: a display was already there).</summary>
    public bool Started => xvfb != null;

    [DllImport("libc", EntryPoint = "kill")] static extern int sys_kill(int pid, int signal);
    [DllImport("libc", EntryPoint = "setenv")] static extern int setenv(string name, string value, int overwrite);
    /// <summary>Makes this display the one of this process, for managed and native code alike (benchmarks).</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) setenv("DISPLAY", Display, 1);
    }

    /// <summary>Uses the current display, or starts Xvfb on a free display number and returns its name (":N").</summary>
    /// <param name="preferPrivate">start a private server even when a display exists (tests that move the mouse
    /// must not move the user's); the current display is used only when Xvfb is not installed.</param>
    /// <param name="serverOptions">more options of the server (a private one is started): "-extension GLX" gives a
    /// display without OpenGL.</param>
    public static HeadlessDisplay Ensure(int width = 1280, int height = 1440, bool preferPrivate = false, string serverOptions = null)
    {
        var d = new HeadlessDisplay();
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (serverOptions == null && !string.IsNullOrEmpty(current) && (!preferPrivate || !XvfbInstalled())) { d.Display = current; return d; }
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            if (!XvfbInstalled()) throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb).");
            // A small shell watches over the server: it stops it when asked (TERM) and when this process is gone,
            // so that a crashed test run leaves no server behind. -noreset: the server must not reset when its
            // last client leaves, or the next window of the run finds no display for a moment.
            var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(
                $"Xvfb :{n} -screen 0 {width}x{height}x24 -nolisten tcp -noreset {serverOptions} & x=$!; " +
                "trap 'kill -TERM $x 2>/dev/null; wait $x; exit 0' TERM; " +
                $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; " +
                "kill -TERM $x 2>/dev/null; wait $x");
            var p = Process.Start(psi);
            p.ErrorDataReceived += (_, _) => { }; p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !p.HasExited && !DisplayCheck.Accepts($":{n}")) p.WaitForExit(20);
            if (p.HasExited) continue; // lost a race for this number
            if (!DisplayCheck.Accepts($":{n}")) { d.xvfb = p; d.Dispose(); continue; }
            d.xvfb = p; d.Display = $":{n}";
            return d;
        }
        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    static bool XvfbInstalled()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return true;
        return false;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            // TERM to the watching shell, which passes it on: the server then removes its socket and lock file
            // (a kill would leave them behind).
            if (!xvfb.HasExited) { sys_kill(xvfb.Id, 15); if (!xvfb.WaitForExit(5000)) { xvfb.Kill(); xvfb.WaitForExit(2000); } }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose(); xvfb = null;
    }
}
