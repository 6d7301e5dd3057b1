using System.Runtime.InteropServices;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>When the X server goes away under a running window, Xlib calls its fatal I/O error handler and then ends
/// the process with code 1 and two lines of its own. The game says what happened in its log and ends with code 2, as
/// it does when there is no display at all.</summary>
static unsafe class X11Errors
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    static Log log;
    static string display;
    static bool installed;

    public static void ExitWhenConnectionLost(Log target, string displayName)
    {
        log = target; display = displayName;
        if (installed || !OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&OnConnectionLost); installed = true; }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnConnectionLost(IntPtr dpy)
    {
        // Xlib ends the process when this returns: this handler never does.
        try { log?.Error($"The connection to the display {display} was lost (the X server stopped): the game ends."); }
        finally { Environment.Exit(2); }
        return 0;
    }
}
