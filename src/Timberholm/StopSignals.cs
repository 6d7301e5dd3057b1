using System.Runtime.InteropServices;
using Timberholm.Host;

namespace Timberholm;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end a run the way Quit does: the game's loop stops at the end of its frame, the engine
/// shuts down (the final save) and the log gets its closing line; the exit code is 0. A second signal while that is
/// under way ends the process at once.
/// </summary>
static class StopSignals
{
    static Engine engine;
    static string received;
    static readonly object gate = new();

    /// <summary>The signal that stopped the run ("SIGINT", "SIGTERM", "SIGHUP"), or null.</summary>
    public static string Received { get { lock (gate) return received; } }

    public static IDisposable Listen()
    {
        lock (gate) { received = null; engine = null; }
        var regs = new List<PosixSignalRegistration>();
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { regs.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return new Registrations(regs);
    }

    /// <summary>The engine the signals stop from now on (one that came before it is handed on at once).</summary>
    public static void Attach(Engine e)
    {
        lock (gate) { engine = e; if (received != null) e.App.Quit(); }
    }

    public static void Detach() { lock (gate) engine = null; }

    static void OnSignal(PosixSignalContext context)
    {
        lock (gate)
        {
            if (received != null) return;   // a second signal: the default action ends the process
            received = context.Signal.ToString();
            context.Cancel = true;
            engine?.App.Quit();
        }
    }

    sealed class Registrations : IDisposable
    {
        readonly List<PosixSignalRegistration> regs;
        public Registrations(List<PosixSignalRegistration> regs) { this.regs = regs; }
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }
}
