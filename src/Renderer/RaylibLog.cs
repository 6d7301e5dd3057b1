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
    /// <summary>While set, warnings are debug lines: the caller says in one line of its own what they amount to.</summary>
    public static bool Muted;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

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
        if (Muted && level < (int)TraceLogLevel.Error) level = (int)TraceLogLevel.Debug;
        if (Environment.CurrentManagedThreadId != mainThread) { fromOtherThreads.Enqueue(((TraceLogLevel)level, text)); return; }
        try { Write(log, (TraceLogLevel)level, text); }
        catch (Exception) { } // an exception must not unwind into native code
    }

    /// <summary>Writes what other threads said since the last call (main thread, once a frame).</summary>
    public static void Flush()
    {
        var log = target;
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
