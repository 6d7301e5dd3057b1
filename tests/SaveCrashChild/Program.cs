// A game that saves every frame, for the kill test and the power-cut tool. Every record holds one value n everywhere
// it can (coins, woods, each build's price, each generator's count), so a reader can tell a whole record of one frame
// from a mixed or torn one. Each run continues from the value the game's own loader found, so values only grow.
//
// Usage: Timberholm.SaveCrashChild write <data folder>   loads, prints "ready <n> <source>" (or "mixed ..."), then runs
//                                                        frames at 60 a second until killed, printing n after each
//        Timberholm.SaveCrashChild load <data folder>    loads, prints the same first line, quits without writing
using System.Diagnostics;

string mode = args.Length == 2 ? args[0] : "";
if (mode != "write" && mode != "load")
{
    Console.Error.WriteLine("usage: Timberholm.SaveCrashChild write|load <data folder>");
    return 2;
}
var engine = new Engine(new EngineOptions { DataFolder = args[1], Log = new Log { EchoToStderr = false } });
engine.CreateObject("Save").AddComponent<SaveManager>();
var c = SaveManager.saveContainer;
int n = c.progression.coins;
bool whole = c.progression.woods == n && c.buildInfos.All(b => b.price == n) && c.generatorInfos.All(g => g.count == n);
string warnings = string.Join(" | ", engine.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
Console.Out.WriteLine($"{(whole ? "ready" : "mixed")} {n} {SaveManager.LoadSource}{(warnings.Length > 0 ? " " + warnings : "")}");
Console.Out.Flush();
if (mode == "load") Environment.Exit(0);

if (c.buildInfos.Count == 0)
{
    for (int i = 0; i < 200; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, upgradeLevels = { 0, 1 } });
    for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator_" + i });
}
var writer = engine.CreateObject("Writer").AddComponent<EveryFrameWriter>();
writer.Value = n;
var clock = Stopwatch.StartNew();
for (long frame = 1; ; frame++)
{
    engine.Step(1 / 60f);
    Console.Out.WriteLine(writer.Value);
    Console.Out.Flush();
    while (clock.Elapsed.TotalSeconds < frame / 60.0) Thread.Sleep(1);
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
