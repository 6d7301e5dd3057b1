/*
 * Measures a save by stepping a real engine, so that the timed path is the one a game frame takes.
 * A component asks for a save on each step, SaveManager leaves the time it spent in a static
 * field, and the loop collects that figure beside two serializers run on the same record. Only
 * once the writer thread has caught up are the two kinds of file write timed on their own. The
 * record is shared static state, so the component, the manager and the serializers all see one
 * object.
 */
using System.Diagnostics;
using System.Xml.Serialization;

namespace Timberholm.Bench;

/// <summary>
/// The cost of one save of a large record (200 builds, 20 generators), in its two halves: the frame's (the record made
/// and handed to the writer thread, inside <see cref="SaveManager"/>'s end of frame) and the writer thread's (the
/// durable write: a new file, flushed, renamed over the file, the folder flushed). For comparison: serialization alone,
/// the standard serializer, and the same write without the flushes (safe against a kill, not against a power cut).
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";
    public string Description => "a frame's save (record made and handed to the writer) vs. the writer's durable write (200 builds, 20 generators)";
    public string Target => "a frame's save: median under 100 µs, none over 1 ms, 0 B allocated";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3000;
        string folder = Path.Combine(Path.GetTempPath(), "th-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The engine is disposed when Measure returns or throws, before the folder under it is
        // deleted. A failed delete is swallowed so it can't hide the result.
        try { Measure(folder, rounds); }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>Changes the record and asks for a save in every frame, as a producing generator does.</summary>
    sealed class Changer : Component
    {
        protected override void OnUpdate()
        {
            SaveManager.saveContainer.progression.coins++;
            SaveManager.Save();
        }
    }

    static void Measure(string folder, int rounds)
    {
        using var engine = new Engine(new EngineOptions { DataFolder = folder, Log = new Log { EchoToStderr = false } });
        engine.CreateObject("Save").AddComponent<SaveManager>();
        var c = SaveManager.saveContainer;
        // The values vary so that the entries are not all alike: build 5 is locked, costs 85 and
        // has levels 1, 2, 1.
        for (int i = 0; i < 200; i++)
            c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, isUnlock = i % 3 == 0, price = i * 17, upgradeLevels = { i % 4, 2, 1 } });
        for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator_" + i, count = i * 10 });
        c.settings.timePlayed = 1234.567f;
        engine.CreateObject("Changer").AddComponent<Changer>();

        string savePath = Path.Combine(folder, SaveManager.filename);
        // A separate file keeps the timed writes off the one the manager saves to.
        string writePath = Path.Combine(folder, "Copy.s");
        byte[] bytes = SaveXml.Serialize(c).ToArray();
        var standard = new XmlSerializer(typeof(SaveContainer));
        var standardStream = new MemoryStream(64 * 1024);

        // Warm up every path (JIT, file-system caches).
        for (int i = 0; i < 300; i++)
        {
            engine.Step(1 / 60f);
            SaveXml.Serialize(c);
            SaveFile.Write(writePath, bytes, flush: false);
            // Emptying the stream also moves its position back to 0 and keeps its buffer, so each
            // run overwrites the last.
            standardStream.SetLength(0);
            standard.Serialize(standardStream, c);
        }

        var frame = new List<double>(rounds);
        var serialize = new List<double>(rounds);
        var std = new List<double>(rounds);
        var sw = new Stopwatch();
        double Micros() => sw.Elapsed.TotalMilliseconds * 1000.0;
        long allocated = 0;
        long writtenBefore = SaveFile.WriteCount;
        for (int i = 0; i < rounds; i++)
        {
            // The counter covers this thread alone and brackets only the step, so the writer
            // thread and the serializers below add nothing to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1 / 60f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Stopwatch ticks to microseconds: 500 ticks at 10,000,000 per second give 50 µs.
            frame.Add(SaveManager.LastFrameSaveTicks * 1e6 / Stopwatch.Frequency);
            sw.Restart(); SaveXml.Serialize(c); sw.Stop(); serialize.Add(Micros());
            standardStream.SetLength(0);
            sw.Restart(); standard.Serialize(standardStream, c); sw.Stop(); std.Add(Micros());
        }
        // Pending saves must finish first, or the count would miss them and their disk work would
        // overlap the writes timed next.
        SaveManager.WaitForDisk();
        long written = SaveFile.WriteCount - writtenBefore;
        // A tenth of the rounds, but at least 50: 3000 rounds give 300 writes, 100 give 50.
        var durable = Stats.TimeEach(Math.Max(50, rounds / 10), () => SaveFile.Write(writePath, bytes));
        var killSafe = Stats.TimeEach(Math.Max(50, rounds / 10), () => SaveFile.Write(writePath, bytes, flush: false));

        Console.WriteLine($"record: {c.buildInfos.Count} builds, {c.generatorInfos.Count} generators, {new FileInfo(savePath).Length} bytes; {rounds} frames, each asking for a save; {written} files written in all by the writer thread");
        Row("a frame's save (made, handed to the writer)", frame, allocated / (double)rounds);
        Row("  serialization alone", serialize, double.NaN);
        Row("standard XmlSerializer (reference)", std, double.NaN);
        Row("writer: durable write (flush, rename, flush)", durable, double.NaN);
        Row("writer: the same without the flushes", killSafe, double.NaN);

        var (median, p99) = Stats.Percentiles(frame);
        int over = frame.Count(t => t > 1000);
        Console.WriteLine($"a frame's save: median {median:0.0} µs  target < 100 µs  {(median < 100 ? "ok" : "MISSED")}; {over} frames over 1 ms  {(over == 0 ? "ok" : "MISSED")}; p99 {p99:0.0} µs, most {frame.Max():0.0} µs");
        // The verdict tests the total, not the rounded average: 100 bytes over 3000 frames print
        // as 0.0 B yet count as MISSED.
        Console.WriteLine($"allocated per frame:  {allocated / (double)rounds:0.0} B  target 0  {(allocated == 0 ? "ok" : "MISSED")}");
    }

    /// <summary>
    /// NaN for alloc means it was not measured, and the column is left out.
    /// </summary>
    static void Row(string name, List<double> samples, double alloc)
    {
        var (median, p99) = Stats.Percentiles(samples);
        string a = double.IsNaN(alloc) ? "" : $"  {alloc,8:0} B/op";
        Console.WriteLine($"  {name,-46} median {median,8:0.0} µs   p99 {p99,8:0.0} µs{a}");
    }
}
