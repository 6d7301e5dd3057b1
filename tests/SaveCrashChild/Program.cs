// Rewrites the save in a loop until killed. Every write holds one value n everywhere it can (coins, woods, play time,
// each build's price, each generator's count), so a reader can tell a whole file of one write from a mixed or torn one.
// Each run continues from the value found in the file, so values only grow across runs.
// Usage: Timberholm.SaveCrashChild <data folder>
using var engine = new Engine(new EngineOptions { DataFolder = args[0], Log = new Log { EchoToStderr = false } });
engine.CreateObject("Save").AddComponent<SaveManager>();
var c = SaveManager.saveContainer;
if (c.buildInfos.Count == 0)
{
    for (int i = 0; i < 200; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, upgradeLevels = { 0, 1 } });
    for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator_" + i });
}
int n = c.progression.coins;
Console.Out.WriteLine("ready " + n);
while (true)
{
    n++;
    c.progression.coins = n;
    c.progression.woods = n;
    c.settings.timePlayed = n;
    foreach (var b in c.buildInfos) b.price = n;
    foreach (var g in c.generatorInfos) g.count = n;
    SaveManager.Save();
    Console.Out.WriteLine(n);
}
