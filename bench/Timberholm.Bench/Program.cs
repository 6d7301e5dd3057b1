using System.Reflection;

namespace Timberholm.Bench;

/// <summary>A benchmark the command can run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    /// <summary>What the figures should reach, printed before them.</summary>
    string Target => "";
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            // The list is what was asked for: it is not a failure.
            Console.WriteLine("usage: Timberholm.Bench NAME [args] | all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"unknown benchmark '{args[0]}'"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            Console.WriteLine($"   target: {(string.IsNullOrEmpty(b.Target) ? "none set" : b.Target)}");
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Stats
{
    public static (double median, double p99) Percentiles(List<double> samples)
    {
        var s = samples.OrderBy(x => x).ToList();
        if (s.Count == 0) return (0, 0);
        return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.99) - 1)]);
    }

    /// <summary>Runs <paramref name="body"/> <paramref name="count"/> times and returns the durations in microseconds.</summary>
    public static List<double> TimeEach(int count, Action body)
    {
        var list = new List<double>(count);
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            body();
            sw.Stop();
            list.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
        }
        return list;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="count"/> runs, per run.</summary>
    public static double AllocatedPerRun(int count, Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }
}
