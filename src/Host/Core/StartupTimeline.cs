using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Timberholm.Host;

/// <summary>
/// When each part of a start-up ended, counted from the process start, from whichever thread did it: the window's
/// thread and the content's loading thread run side by side, so a phase's end says more than its length. The program
/// makes one with the process's age when it began (the host never reads the system clock) and writes
/// <see cref="Summary"/> to the log once the first frame is drawn.
/// </summary>
public sealed class StartupTimeline
{
    readonly long origin = Stopwatch.GetTimestamp();
    readonly double ageAtOriginMs;
    readonly List<(string what, double atMs, string thread)> marks = new();

    /// <param name="processAgeMs">How long the process had been running when this was made.</param>
    public StartupTimeline(double processAgeMs)
    {
        ageAtOriginMs = processAgeMs;
        Mark("runtime started");
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double NowMs => ageAtOriginMs + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;

    /// <summary>Notes that <paramref name="what"/> has just ended, on the calling thread.</summary>
    public void Mark(string what)
    {
        double at = NowMs;
        string thread = Thread.CurrentThread.Name ?? (Thread.CurrentThread.ManagedThreadId == 1 ? "main" : "worker");
        lock (marks) marks.Add((what, at, thread));
    }

    /// <summary>One line: each mark with its time, in the order of the times ("content loaded 180 ms (content)").</summary>
    public string Summary()
    {
        var sb = new StringBuilder("Start-up:");
        lock (marks)
            foreach (var (what, at, thread) in marks.OrderBy(m => m.atMs))
                sb.Append(CultureInfo.InvariantCulture, $" {what} {at:F0} ms ({thread}),");
        sb.Length--;
        return sb.Append('.').ToString();
    }
}
