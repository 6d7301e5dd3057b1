using System.Globalization;
using Timberholm.Renderer;

namespace Timberholm.WindowProbe;

/// <summary>
/// "--finale OUT W H SECONDS": the game's end played in a window of W×H at a fixed step. The save it starts from has
/// both worlds built whole but for the second world's last boat (40 wood still to pay, the wood in hand) and the first
/// island's home (four upgrade levels to buy). The autoplayer, at a person's pace, pays the boat, reads the finale and
/// presses its Continue, and plays on. Every half second of game time it writes a screenshot (OUT/sN.png, N counting
/// half seconds) and, into OUT/samples.txt, whether the finale is up, the finale's texts and the edge pointer's arrow
/// and label as drawn (rectangles in pixels, origin at the lower left); while the finale is up, a copy of the save
/// file as that frame left it (OUT/sN-Save.s).
/// </summary>
static class FinaleRun
{
    public static int Run(string[] args)
    {
        string outDir = args[1];
        int w = int.Parse(args[2], CultureInfo.InvariantCulture), h = int.Parse(args[3], CultureInfo.InvariantCulture);
        float seconds = float.Parse(args[4], CultureInfo.InvariantCulture);
        Directory.CreateDirectory(outDir);
        string data = Path.Combine(outDir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        string savePath = Path.Combine(data, SaveManager.filename);

        var sites = SitesBuiltWhole(Path.Combine(outDir, "look"), 1).Concat(SitesBuiltWhole(Path.Combine(outDir, "look"), 2));
        var record = new SaveContainer { isFirstLaunch = false };
        var p = record.progression;
        p.level = 2;
        p.playerLevel = 30;
        p.woods = 40;
        p.treesFelled = 412;
        p.woodGathered = 18_950;
        p.buildingsRaised = 23;
        record.settings.timePlayed = 2 * 3600 + 7 * 60 + 30;
        foreach (var (name, levels) in sites)
        {
            if (name == "ComingSoonBoat") continue;
            record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true, price = 0, upgradeLevels = name == "Home" ? new List<int> { 1, 1 } : levels });
        }
        record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ComingSoonBoat", price = 40 });
        record.Save(savePath);

        var log = new Log { EchoToStderr = false };
        var engine = GameBoot.Start(new GameBootOptions { DataFolder = data, Log = log, ScreenWidth = w, ScreenHeight = h, Seed = 1, Language = "English" });
        var auto = new AutoPlayer(engine, AutoProfile.Person);
        engine.Input.AddSource(auto);
        const float step = 1f / 30f;
        var options = new WindowOptions { Title = "Timberholm finale", Width = w, Height = h, FixedDt = step, Seconds = seconds + 0.5f, ContentFolder = GameBoot.DefaultContentFolder() };
        int samples = (int)(seconds * 2);
        for (int n = 1; n <= samples; n++) options.Screenshots.Add((n * 0.5f, Path.Combine(outDir, $"s{n}.png")));
        using var writer = new StreamWriter(Path.Combine(outDir, "samples.txt")) { AutoFlush = true };
        int next = 1;
        options.AfterFrame = (e, f) =>
        {
            float t = e.Time.RealTimeSinceStartup;
            if (t + 1e-4f < next * 0.5f || next > samples) return;
            bool finale = ScreenFinale.Instance?.IsShown ?? false;
            Sample(e, next, finale, auto, writer);
            if (finale)
            {
                // The save file as this frame left it, beside the frame's screenshot.
                SaveManager.WaitForDisk();
                File.Copy(savePath, Path.Combine(outDir, $"s{next}-Save.s"), overwrite: true);
            }
            next++;
        };
        int code = WindowRunner.Run(engine, options);
        engine.Dispose();
        log.Dispose();
        return code;
    }

    /// <summary>The sites of world <paramref name="level"/>'s island with the levels of their upgrade lines at the top,
    /// read from the game itself (a headless start on a save that stands in that world).</summary>
    static List<(string name, List<int> levels)> SitesBuiltWhole(string folder, int level)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var look = new SaveContainer { isFirstLaunch = false };
        look.progression.level = level;
        look.Save(Path.Combine(folder, SaveManager.filename));
        var log = new Log { EchoToStderr = false };
        using var engine = GameBoot.Start(new GameBootOptions { DataFolder = folder, Log = log, Seed = 1, Language = "English" });
        if (!engine.StepUntil(() => Level.Instance != null && Level.Instance.buildList.Count > 0, 600, 1f / 60f))
            throw new InvalidOperationException($"the island of level {level} did not come up");
        var sites = Level.Instance.buildList.Select(b => (b.buildName, b.upgrades.Select(u => u.prices.Count).ToList())).ToList();
        log.Dispose();
        return sites;
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string C(Rgba c) => $"{F(c.r)},{F(c.g)},{F(c.b)}";
    static string Words(string s) => s.Replace(' ', '_').Replace('\n', '_');

    static void Sample(Engine e, int n, bool finale, AutoPlayer auto, StreamWriter w)
    {
        w.WriteLine($"sample {n} finale {(finale ? 1 : 0)} world {Level.Instance?.levelIndex ?? -1} doing {Words(auto.Activity)}");
        var list = e.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Hidden || item.Color.a < 0.05f) continue;
            string path = item.Graphic.SceneObject.Path;
            float x0 = item.Center.X - item.Size.X * 0.5f, y0 = item.Center.Y - item.Size.Y * 0.5f;
            string rect = $"{F(x0)} {F(y0)} {F(item.Size.X)} {F(item.Size.Y)}";
            if (item.Graphic is Text text && !string.IsNullOrWhiteSpace(text.text) && path.Contains("/FinaleScreen/", StringComparison.Ordinal))
                w.WriteLine($"text {rect} {C(item.Color)} {path.Replace(' ', '_')} {Words(text.text)}");
            else if (path.EndsWith("/GoalPointer/Arrow", StringComparison.Ordinal))
                w.WriteLine($"arrow {rect}");
            else if (item.Graphic is Text label && path.EndsWith("/GoalPointer/Label/Text", StringComparison.Ordinal))
                w.WriteLine($"label {rect} {Words(label.text)}");
        }
    }
}
