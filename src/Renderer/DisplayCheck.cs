using System.Runtime.InteropServices;

namespace Timberholm.Renderer;

/// <summary>Whether a display is there and takes clients, asked before GLFW is, since GLFW failing to open the
/// display takes the process down inside Raylib.</summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport("libc", EntryPoint = "getenv")] static extern IntPtr getenv(string name);

    /// <summary>True when the X server of <paramref name="display"/> accepts a client (a fresh server's socket appears
    /// a little before that). Without libX11 it answers from the socket file.</summary>
    public static bool Accepts(string display)
    {
        try
        {
            var dpy = XOpenDisplay(display);
            if (dpy == IntPtr.Zero) return false;
            XCloseDisplay(dpy);
            return true;
        }
        catch (DllNotFoundException) { return File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}"); }
    }

    /// <summary>The variable as native code (GLFW) sees it: .NET keeps its own copy of the environment on Unix.</summary>
    /// <summary>Opens a client connection to <paramref name="display"/> and keeps it until disposed (null when the server
    /// does not accept one). The window start holds one: an X server started without -noreset (xvfb-run's) resets when
    /// its last client leaves, and a window opened during that reset finds no server.</summary>
    public static IDisposable Hold(string display)
    {
        try
        {
            var dpy = XOpenDisplay(display);
            return dpy == IntPtr.Zero ? null : new Connection(dpy);
        }
        catch (DllNotFoundException) { return File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}") ? new Connection(IntPtr.Zero) : null; }
    }

    sealed class Connection : IDisposable
    {
        IntPtr dpy;
        public Connection(IntPtr dpy) { this.dpy = dpy; }
        public void Dispose() { if (dpy != IntPtr.Zero) XCloseDisplay(dpy); dpy = IntPtr.Zero; }
    }

    public static string NativeEnv(string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Environment.GetEnvironmentVariable(name);
        var p = getenv(name);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(NativeEnv("DISPLAY"))
        || !string.IsNullOrEmpty(NativeEnv("WAYLAND_DISPLAY"));
}
