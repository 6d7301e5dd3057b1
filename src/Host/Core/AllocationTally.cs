namespace Timberholm.Host;

/// <summary>
/// Where a frame's allocations come from, for the benchmarks: while <see cref="Enabled"/>, the engine adds the bytes
/// this thread allocated inside every update callback, routine step and trigger callback to its component type, and
/// inside the physics step and the tween phase to those. Off (the default) it costs one flag test per callback.
/// Figures nest: the physics step's includes the trigger callbacks it delivers, and a callback's includes the first
/// step of a routine it starts; those are also counted on their own.
/// </summary>
public static class AllocationTally
{
    // Process-wide: only a benchmark switches it on, with the one engine it runs.
    public static bool Enabled;
    static readonly Dictionary<(string Phase, Type Type), long> bytes = new();

    internal static long Start() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void Stop(string phase, Type type, long start)
    {
        if (!Enabled) return;
        long b = GC.GetAllocatedBytesForCurrentThread() - start;
        if (b <= 0) return;
        var key = (phase, type);
        bytes.TryGetValue(key, out long sum);
        bytes[key] = sum + b;
    }

    /// <summary>The sums so far, largest first, as (phase, type name or null, bytes).</summary>
    public static List<(string Phase, string Type, long Bytes)> Snapshot() =>
        bytes.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key.Phase, kv.Key.Type?.Name, kv.Value)).ToList();

    public static void Clear() => bytes.Clear();
}
