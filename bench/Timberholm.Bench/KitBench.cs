namespace Timberholm.Bench;

/// <summary>
/// The per-frame work of the dynamic resolution and of the see-through test on the whole island (every tree and
/// building an obstacle): time per call and bytes allocated per call, which must be 0.
/// </summary>
public static class KitBench
{
    public static void MeasureOnIsland(Engine engine)
    {
        var drm = DynamicResolutionManager.Instance;
        var seeThrough = Player.Instance?.GetComponent<SeeThroughObstacles>();
        if (drm == null || seeThrough == null) { Console.WriteLine("dynamic resolution / see-through: not in the scene"); return; }
        for (int i = 0; i < 200; i++) { drm.UpdateResolution(); seeThrough.Refresh(); }
        var (drmMedian, _) = Stats.Percentiles(Stats.TimeEach(5000, drm.UpdateResolution));
        double drmAlloc = Stats.AllocatedPerRun(5000, drm.UpdateResolution);
        var (seeMedian, seeP99) = Stats.Percentiles(Stats.TimeEach(5000, seeThrough.Refresh));
        double seeAlloc = Stats.AllocatedPerRun(5000, seeThrough.Refresh);
        int obstacles = engine.FindAll<OccludeeController>().Count;
        Console.WriteLine($"dynamic resolution per frame: median {drmMedian:0.000} µs, allocated {drmAlloc:0.0} B  target 0  {(drmAlloc == 0 ? "ok" : "MISSED")}");
        Console.WriteLine($"see-through test per frame ({obstacles} obstacles): median {seeMedian:0.0} µs, p99 {seeP99:0.0} µs, allocated {seeAlloc:0.0} B  target 0  {(seeAlloc == 0 ? "ok" : "MISSED")}");
    }
}
