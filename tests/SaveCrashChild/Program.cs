// A game that saves every frame, for the kill test and the power-cut tool. Every record holds one value n everywhere
// it can (coins, woods, each build's price, each generator's count), so a reader can tell a whole record of one frame
// from a mixed or torn one. Each run continues from the value the game's own loader found, so values only grow.
//
// Usage: Timberholm.SaveCrashChild write <data folder>   loads, prints "ready <n> <source>" (or "mixed ..."), what
//                                                        each kept file holds by its seal and the seal number of the
//                                                        one loaded, then runs frames at up to 60 a second until
//                                                        killed, printing n after each
//        Timberholm.SaveCrashChild load <data folder>    the same three lines, then quits without writing
//
// Frames are paced like a game's: one every 1/60 s at most, and a frame that comes late is not made up for by frames
// back to back (a game that stalls plays less, it does not play faster afterwards). So the frames made are the play
// made, and the play a kill loses is counted in frames whatever the machine's load.
using System.Diagnostics;

string mode = args.Length == 2 ? args[0] : "";
if (mode != "write" && mode != "load")
{
    Console.Error.WriteLine("usage: Timberholm.SaveCrashChild write|load <data folder>");
    return 2;
}
// What each kept file holds by its seal, read before the loader moves anything aside: "name=Whole:42", "name=Torn", ...
string files = string.Join(" ", new[] { SaveManager.filename, SaveManager.filename + SaveFile.TempSuffix, SaveManager.backupFilename }.Select(name =>
{
    string path = Path.Combine(args[1], name);
    if (!File.Exists(path)) return $"{name}=none";
    var kind = SaveRecord.Inspect(File.ReadAllBytes(path), out long number, out _);
    return kind == SaveRecord.eKind.Whole ? $"{name}=Whole:{number}" : $"{name}={kind}";
}));
var engine = new Engine(new EngineOptions { DataFolder = args[1], Log = new Log { EchoToStderr = false } });
engine.CreateObject("Save").AddComponent<SaveManager>();
var c = SaveManager.saveContainer;
int n = c.progression.coins;
bool whole = c.progression.woods == n && c.buildInfos.All(b => b.price == n) && c.generatorInfos.All(g => g.count == n);
string warnings = string.Join(" | ", engine.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
Console.Out.WriteLine($"{(whole ? "ready" : "mixed")} {n} {SaveManager.LoadSource}{(warnings.Length > 0 ? " " + warnings : "")}");
Console.Out.WriteLine($"files {files}");
Console.Out.WriteLine($"loaded record {LoadedNumber()}");
Console.Out.Flush();
if (mode == "load") Environment.Exit(0);

// The seal number of the file the loader took (0: none, or a file without a seal).
long LoadedNumber()
{
    string name = SaveManager.LoadSource switch
    {
        SaveManager.eLoadSource.MainFile => SaveManager.filename,
        SaveManager.eLoadSource.TempFile => SaveManager.filename + SaveFile.TempSuffix,
        SaveManager.eLoadSource.Backup => SaveManager.backupFilename,
        _ => null,
    };
    if (name == null) return 0;
    foreach (var part in files.Split(' ')) if (part.StartsWith(name + "=Whole:")) return long.Parse(part[(name.Length + 7)..]);
    return 0;
}

if (c.buildInfos.Count == 0)
{
    for (int i = 0; i < 200; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, upgradeLevels = { 0, 1 } });
    for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator_" + i });
}
var writer = engine.CreateObject("Writer").AddComponent<EveryFrameWriter>();
writer.Value = n;
var clock = Stopwatch.StartNew();
double next = 0;
while (true)
{
    engine.Step(1 / 60f);
    Console.Out.WriteLine(writer.Value);
    Console.Out.Flush();
    next = Math.Max(next + 1 / 60.0, clock.Elapsed.TotalSeconds);
    while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
}

/// <summary>Changes the record every frame and asks for a save, as a producing generator does.</summary>
sealed class EveryFrameWriter : Component
{
    public int Value;

    protected override void OnUpdate()
    {
        var c = SaveManager.saveContainer;
        Value++;
        c.progression.coins = Value;
        c.progression.woods = Value;
        foreach (var b in c.buildInfos) b.price = Value;
        foreach (var g in c.generatorInfos) g.count = Value;
        SaveManager.Save();
    }
}
