using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Timberholm.Renderer;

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

    [DllImport("libc", EntryPoint = "setenv")] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "getenv")] static extern IntPtr getenv(string name);

    /// <summary>The variable as native code (GLFW) sees it: .NET keeps its own copy of the environment on Unix.</summary>
    static string NativeEnv(string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Environment.GetEnvironmentVariable(name);
        var p = getenv(name);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(NativeEnv("DISPLAY"))
        || !string.IsNullOrEmpty(NativeEnv("WAYLAND_DISPLAY"));

    /// <summary>Makes this display the one of this process, for managed and native code alike (benchmarks).</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) setenv("DISPLAY", Display, 1);
    }

    /// <summary>Uses the current display, or starts Xvfb on a free display number and returns its name (":N").</summary>
    public static HeadlessDisplay Ensure(int width = 1280, int height = 1440)
    {
        var d = new HeadlessDisplay();
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) { d.Display = current; return d; }
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            Process p;
            try { p = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb).", e); }
            p.ErrorDataReceived += (_, _) => { }; p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) p.WaitForExit(20);
            if (p.HasExited) continue; // lost a race for this number
            d.xvfb = p; d.Display = $":{n}";
            return d;
        }
        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        xvfb.Dispose(); xvfb = null;
    }
}
