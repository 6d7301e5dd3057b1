using System.Diagnostics;
using System.Xml.Serialization;

namespace Timberholm.Bench;

/// <summary>
/// The cost of one save of a large record (200 builds, 20 generators): the whole <see cref="SaveManager.Save"/>, its
/// serialization alone and the crash-safe write of the same bytes, interleaved in one run, plus bytes allocated per save.
/// For comparison: the standard serializer, the write with a flush to disk, and a new file renamed over the file each
/// time (on ext4 that rename starts writing the file out, which is why the save keeps two files and swaps their names).
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";
    public string Description => "SaveManager.Save vs. its serialization and its crash-safe write (200 builds, 20 generators)";
    public string Target => "save / write (median) at most 1.30; under 1,024 B allocated per save";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3000;
        string folder = Path.Combine(Path.GetTempPath(), "th-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try { Measure(folder, rounds); }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    static void Measure(string folder, int rounds)
    {
        using var engine = new Engine(new EngineOptions { DataFolder = folder, Log = new Log { EchoToStderr = false } });
        engine.CreateObject("Save").AddComponent<SaveManager>();
        var c = SaveManager.saveContainer;
        for (int i = 0; i < 200; i++)
            c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, isUnlock = i % 3 == 0, price = i * 17, upgradeLevels = { i % 4, 2, 1 } });
        for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator_" + i, count = i * 10 });
        c.settings.timePlayed = 1234.567f;

        string savePath = Path.Combine(folder, SaveManager.filename);
        string writePath = Path.Combine(folder, "Copy.s");
        byte[] bytes = SaveXml.Serialize(c).ToArray();
        var standard = new XmlSerializer(typeof(SaveContainer));
        var standardStream = new MemoryStream(64 * 1024);

        // Warm up every path (JIT, file-system caches).
        for (int i = 0; i < 300; i++)
        {
            c.progression.coins = i;
            SaveManager.Save();
            SaveXml.Serialize(c);
            SaveFile.Write(writePath, bytes);
            standardStream.SetLength(0);
            standard.Serialize(standardStream, c);
        }

        var save = new List<double>(rounds);
        var serialize = new List<double>(rounds);
        var write = new List<double>(rounds);
        var std = new List<double>(rounds);
        var sw = new Stopwatch();
        double us() => sw.Elapsed.TotalMilliseconds * 1000.0;
        for (int i = 0; i < rounds; i++)
        {
            c.progression.coins = i;
            // The three in turn, each as often right after the standard serializer (whose run sweeps the caches).
            for (int k = 0; k < 3; k++)
                switch ((i + k) % 3)
                {
                    case 0: sw.Restart(); SaveManager.Save(); sw.Stop(); save.Add(us()); break;
                    case 1: sw.Restart(); SaveXml.Serialize(c); sw.Stop(); serialize.Add(us()); break;
                    default: sw.Restart(); SaveFile.Write(writePath, bytes); sw.Stop(); write.Add(us()); break;
                }
            standardStream.SetLength(0);
            sw.Restart(); standard.Serialize(standardStream, c); sw.Stop(); std.Add(us());
        }
        var flushed = Stats.TimeEach(Math.Max(50, rounds / 10), () => SaveFile.Write(writePath, bytes, flush: true));
        var renamed = Stats.TimeEach(Math.Max(50, rounds / 10), () => RenameOver(writePath, bytes));

        double allocSave = Stats.AllocatedPerRun(1000, SaveManager.Save);
        double allocSerialize = Stats.AllocatedPerRun(1000, () => SaveXml.Serialize(c));
        double allocWrite = Stats.AllocatedPerRun(1000, () => SaveFile.Write(writePath, bytes));
        double allocStd = Stats.AllocatedPerRun(200, () => { standardStream.SetLength(0); standard.Serialize(standardStream, c); });

        Console.WriteLine($"record: {c.buildInfos.Count} builds, {c.generatorInfos.Count} generators, {new FileInfo(savePath).Length} bytes; {rounds} rounds, interleaved");
        Row("SaveManager.Save()", save, allocSave);
        Row("  serialization alone", serialize, allocSerialize);
        Row("  crash-safe write (tmp, then swap)", write, allocWrite);
        Row("standard XmlSerializer (reference)", std, allocStd);
        Row("write + flush before swap (reference)", flushed, double.NaN);
        Row("new file renamed over the file (reference)", renamed, double.NaN);

        var (saveMedian, saveP99) = Stats.Percentiles(save);
        var (writeMedian, writeP99) = Stats.Percentiles(write);
        double ratio = saveMedian / writeMedian;
        Console.WriteLine($"save / write (median): {ratio:0.00}  target <= 1.30  {(ratio <= 1.3 ? "ok" : "MISSED")}");
        Console.WriteLine($"save / write (p99):    {saveP99 / writeP99:0.00}");
        Console.WriteLine($"allocated per save:    {allocSave:0} B  target < 1024 B  {(allocSave < 1024 ? "ok" : "MISSED")}");
        Console.WriteLine($"saves per 16.7 ms frame at the median: {16700 / saveMedian:0}");
    }

    /// <summary>The write as it was made before the two kept files: a new temporary file each time, renamed over the file.</summary>
    internal static void RenameOver(string path, byte[] bytes)
    {
        string temp = path + SaveFile.TempSuffix;
        File.Delete(temp);
        using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) RandomAccess.Write(handle, bytes, 0);
        File.Move(temp, path, overwrite: true);
    }

    static void Row(string name, List<double> samples, double alloc)
    {
        var (median, p99) = Stats.Percentiles(samples);
        string a = double.IsNaN(alloc) ? "" : $"  {alloc,8:0} B/op";
        Console.WriteLine($"  {name,-42} median {median,8:0.0} µs   p99 {p99,8:0.0} µs{a}");
    }
}
