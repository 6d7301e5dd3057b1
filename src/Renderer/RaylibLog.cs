using System.Runtime.InteropServices;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Raylib's own messages go to the game's log at their level instead of standard output. Its info lines
/// (every texture, shader and buffer it makes) are debug lines here.</summary>
static unsafe class RaylibLog
{
    static Log target;
    static int mainThread;
    /// <summary>Messages from other threads (the audio device's), written by the main thread at its next frame.</summary>
    static readonly System.Collections.Concurrent.ConcurrentQueue<(TraceLogLevel, string)> fromOtherThreads = new();
    /// <summary>While set, this thread's warnings are debug lines: the caller says in one line of its own what they
    /// amount to. (Per thread: the sound device may open while the window does.)</summary>
    [ThreadStatic] public static bool Muted;
    /// <summary>While set, every message waits for <see cref="Flush"/> (another thread is writing to the log).</summary>
    public static bool Deferred;
    /// <summary>Set while the window opens: a platform failure then ends the process (see <see cref="OnMessage"/>).</summary>
    public static string OpeningDisplay;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static bool Attached => target != null;

    /// <summary>Where Raylib's own F12 screenshots are sent: a folder under /proc, where no file can be made.</summary>
    public const string NoScreenshotsFolder = "/proc/self/no-screenshots";

    /// <summary>A line of the window's own, held back like Raylib's while <see cref="Deferred"/> is set.</summary>
    public static void Say(Log log, LogLevel level, string text)
    {
        if (Deferred) { target ??= log; pending.Enqueue((level, text)); return; }
        log.Write(level, text);
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel, string)> pending = new();

    public static void Attach(Log log)
    {
        target = log;
        mainThread = Environment.CurrentManagedThreadId;
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            Raylib.SetTraceLogCallback(&OnMessage);
        else
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // no portable way to format the message: Raylib prints it
    }

    /// <summary>Stops passing messages on (the log may be closed after the run); Raylib prints its warnings again.</summary>
    public static void Detach()
    {
        Flush();
        target = null;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Formats a message from Raylib's printf-style text and its arguments (a va_list, passed by pointer on
    /// x86-64 Linux).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = target;
        if (log == null || format == null) return;
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, format, args);
        if (n < 0) return;
        string text = Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1)).TrimEnd();
        if (OpeningDisplay != null && level >= (int)TraceLogLevel.Warning && IsPlatformFailure(text)) WindowFailed(log, text);
        if (Muted && level < (int)TraceLogLevel.Error) level = (int)TraceLogLevel.Debug;
        // Raylib's own F12 screenshot, which is sent nowhere (see WindowRunner): not the player's business.
        if (text.Contains(NoScreenshotsFolder, StringComparison.Ordinal)) level = (int)TraceLogLevel.Debug;
        if (Deferred || Environment.CurrentManagedThreadId != mainThread) { fromOtherThreads.Enqueue(((TraceLogLevel)level, text)); return; }
        try { Write(log, (TraceLogLevel)level, text); }
        catch (Exception) { } // an exception must not unwind into native code
    }

    /// <summary>Raylib's window start reports a failure of GLFW (no display connection, no window or no GL context) and
    /// then carries on as if it had worked: its next step calls GL functions that were never loaded and the process
    /// dies of a segmentation fault. That is the last moment to end the run with a clear word instead.</summary>
    static bool IsPlatformFailure(string text)
    {
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || text.StartsWith("GLFW: Failed to determine Monitor", StringComparison.Ordinal)
            || text.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal)) return true;
        // GLFW's own errors come first, and some failures (no GLX) crash before Raylib reports them.
        const string Prefix = "GLFW: Error: ";
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        int end = text.IndexOf(' ', Prefix.Length);
        return int.TryParse(end < 0 ? text[Prefix.Length..] : text[Prefix.Length..end], out int code) && FatalGlfwErrors.Contains(code);
    }

    /// <summary>GLFW errors after which there is no window or no context: out of memory, API, version, pixel format or
    /// platform unavailable, no context on the window. (Others, such as a cursor shape missing, are harmless.)</summary>
    static readonly HashSet<int> FatalGlfwErrors = new() { 0x10005, 0x10006, 0x10007, 0x10009, 0x1000A, 0x1000E };

    static void WindowFailed(Log log, string text)
    {
        try
        {
            Deferred = false;
            Flush();
            log.Warning("Raylib: " + text);
            log.Error($"The window could not be opened on the display {OpeningDisplay} (the X server went away, refused the " +
                      "connection or has no OpenGL 3.3): run under Xvfb (for example xvfb-run -a), or use --headless.");
        }
        finally { Environment.Exit(2); }
    }

    /// <summary>Writes what other threads said since the last call (main thread, once a frame).</summary>
    public static void Flush()
    {
        var log = target;
        while (pending.TryDequeue(out var p)) log?.Write(p.Item1, p.Item2);
        while (fromOtherThreads.TryDequeue(out var m)) if (log != null) Write(log, m.Item1, m.Item2);
    }

    static void Write(Log log, TraceLogLevel level, string text)
    {
        string line = "Raylib: " + text;
        switch (level)
        {
            case TraceLogLevel.Fatal:
            case TraceLogLevel.Error: log.Error(line); break;
            case TraceLogLevel.Warning: log.Warning(line); break;
            default: log.Debug(line); break;
        }
    }
}
