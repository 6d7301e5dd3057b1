using System.Collections.Generic;
using System.Globalization;
using System.Text;

/// <summary>
/// Watches a run for the pacing report: when the first tree fell, when each building was completed, each level-up,
/// each world reached, when the island was complete; wood, coins and level sampled over game time; and how long the
/// player stood idle with nothing to do; the coin balance with what was earned and spent in every stretch of
/// <see cref="CoinPeriod"/> seconds. Writes the timeline as text and the curves as a PNG chart.
/// </summary>
public sealed class PacingRecorder
{
    public enum eMark { FirstTree, Build, Upgrade, LevelUp, World, IslandComplete, End, Open }

    public readonly struct Mark
    {
        public readonly float Time;
        public readonly eMark Kind;
        public readonly string Text;
        /// <summary>For a site built: its full price and what it was paid in.</summary>
        public readonly int Price;
        public readonly ResourceManager.eResourceType Resource;
        /// <summary>The world (0 the first) the mark happened in.</summary>
        public readonly int World;
        public Mark(float time, eMark kind, string text, int world = 0, int price = 0, ResourceManager.eResourceType resource = default)
        { Time = time; Kind = kind; Text = text; World = world; Price = price; Resource = resource; }
    }

    public readonly struct Point
    {
        public readonly float Time;
        public readonly int Wood, Coins, Level;
        public Point(float time, int wood, int coins, int level) { Time = time; Wood = wood; Coins = coins; Level = level; }
    }

    /// <summary>The coin balance at the end of a stretch, and the coins earned and spent during it.</summary>
    public readonly struct CoinRow
    {
        public readonly float Time;
        public readonly int Balance, Earned, Spent;
        public CoinRow(float time, int balance, int earned, int spent) { Time = time; Balance = balance; Earned = earned; Spent = spent; }
    }

    /// <summary>Length of a stretch of the coin curve, in game seconds.</summary>
    public const float CoinPeriod = 300f;

    readonly Engine engine;
    public readonly List<Mark> Marks = new();
    public readonly List<CoinRow> CoinRows = new();
    public readonly List<Point> Samples = new();
    readonly HashSet<string> built = new(StringComparer.Ordinal);
    readonly HashSet<string> opened = new(StringComparer.Ordinal);
    readonly Dictionary<Build, int> upgradeLevels = new();
    Level watchedLevel;
    int lastLevel = -1, lastWorld = -1;
    float startTime = -1f, nextSample;
    bool firstTree, islandComplete;
    float idleStretch, lastSampleTime;
    ResourceManager coinsSeenOn;
    int lastCoins, periodEarned, periodSpent;
    float nextCoinRow = CoinPeriod;

    /// <summary>Longest stretch of standing idle with nothing to do, in seconds.</summary>
    public float LongestIdle { get; private set; }
    public float TotalIdle { get; private set; }
    /// <summary>Coins earned and spent over the whole run; the highest balance and when it was held.</summary>
    public int CoinsEarned { get; private set; }
    public int CoinsSpent { get; private set; }
    public int PeakCoins { get; private set; }
    public float PeakCoinsTime { get; private set; }

    /// <summary>Who played, with the figures of its pace (see <see cref="AutoProfile.Describe"/>); first in the report.</summary>
    public string PlayedBy { get; set; }

    public PacingRecorder(Engine engine) { this.engine = engine; }

    /// <summary>Game seconds since the play started (the first tap).</summary>
    public float Elapsed => startTime < 0 ? 0 : engine.Time.GameTimeSeconds - startTime;
    public bool IslandComplete => islandComplete;

    public float TimeOf(eMark kind, string text = null)
    {
        foreach (var m in Marks) if (m.Kind == kind && (text == null || m.Text == text)) return m.Time;
        return -1f;
    }

    /// <summary>Called every frame. <paramref name="idle"/>: the player has nothing to do this frame.</summary>
    public void Sample(bool idle = false)
    {
        var level = Level.Instance;
        var p = SaveManager.saveContainer?.progression;
        if (level == null || p == null || ResourceManager.Instance == null) return;
        bool playing = Fernkit.Controller.Instance != null && Fernkit.Controller.Instance.isInputEnabled;
        if (startTime < 0)
        {
            if (!playing) return;
            startTime = engine.Time.GameTimeSeconds;
        }
        float t = Elapsed;
        float dt = t - lastSampleTime;
        lastSampleTime = t;
        if (idle) { idleStretch += dt; TotalIdle += dt; LongestIdle = MathF.Max(LongestIdle, idleStretch); }
        else idleStretch = 0;

        if (level != watchedLevel)
        {
            watchedLevel = level;
            upgradeLevels.Clear();
            // What stands when an island comes up was not bought in this run.
            foreach (var b in level.buildList)
            {
                if (b.state == Build.eState.Built) built.Add(Key(level, b));
                if (b.state != Build.eState.None) opened.Add(Key(level, b));
            }
            if (lastWorld != level.levelIndex)
            {
                if (lastWorld >= 0) Marks.Add(new Mark(t, eMark.World, "world " + (level.levelIndex + 1), level.levelIndex));
                lastWorld = level.levelIndex;
            }
        }
        if (!firstTree)
            foreach (var tree in level.resourceControllerList)
                if (tree != null && tree.isBroken) { firstTree = true; Marks.Add(new Mark(t, eMark.FirstTree, "first tree")); break; }
        bool all = true;
        int w = level.levelIndex;
        foreach (var b in level.buildList)
        {
            // A site open to buy, and one waiting only for a player level (its board says which), is a goal in sight.
            if (b.state == Build.eState.Buyable && opened.Add(Key(level, b))) Marks.Add(new Mark(t, eMark.Open, b.buildName, w));
            if (b.state != Build.eState.Built) { all = false; continue; }
            if (built.Add(Key(level, b))) Marks.Add(new Mark(t, eMark.Build, b.buildName, w, b.price, b.resourceTypeToBuild));
            int lv = b.GetCurrentBuildUpgradeLevel();
            if (upgradeLevels.TryGetValue(b, out int was) && lv > was)
                Marks.Add(new Mark(t, eMark.Upgrade, b.buildName + " " + string.Join("/", b.GetListUpgradeLevel()), w));
            upgradeLevels[b] = lv;
        }
        if (all && !islandComplete) { islandComplete = true; Marks.Add(new Mark(t, eMark.IslandComplete, "island complete", w)); }
        if (lastLevel >= 0 && p.playerLevel > lastLevel) Marks.Add(new Mark(t, eMark.LevelUp, "level " + p.playerLevel, w));
        lastLevel = p.playerLevel;
        TrackCoins(t);
        if (t >= nextSample)
        {
            Samples.Add(new Point(t, ResourceManager.Instance.woodCount, ResourceManager.Instance.coinCount, p.playerLevel));
            nextSample = t + 1f;
        }
    }

    void TrackCoins(float t)
    {
        var rm = ResourceManager.Instance;
        int coins = rm.coinCount;
        // A new counts object (a world change) starts from what the save holds: no coins came or went in between.
        if (rm == coinsSeenOn)
        {
            int d = coins - lastCoins;
            if (d > 0) { periodEarned += d; CoinsEarned += d; }
            else { periodSpent -= d; CoinsSpent -= d; }
        }
        coinsSeenOn = rm;
        lastCoins = coins;
        if (coins > PeakCoins) { PeakCoins = coins; PeakCoinsTime = t; }
        while (t >= nextCoinRow)
        {
            CoinRows.Add(new CoinRow(nextCoinRow, coins, periodEarned, periodSpent));
            periodEarned = periodSpent = 0;
            nextCoinRow += CoinPeriod;
        }
    }

    static string Key(Level level, Build b) => level.levelIndex.ToString(CultureInfo.InvariantCulture) + ":" + b.buildName;

    public void End()
    {
        Marks.Add(new Mark(Elapsed, eMark.End, "end", Math.Max(lastWorld, 0)));
        if (coinsSeenOn != null && (periodEarned > 0 || periodSpent > 0 || CoinRows.Count == 0))
            CoinRows.Add(new CoinRow(Elapsed, lastCoins, periodEarned, periodSpent));
        periodEarned = periodSpent = 0;
    }

    /// <summary>A stretch of the run: where it starts and how long it lasts.</summary>
    public readonly record struct Stretch(float Start, float Length);

    /// <summary>The longest stretch in world <paramref name="world"/> (0 the first) with no site built, no upgrade bought
    /// and no new site open, from landing there (or the first tap) to leaving it (or the end).</summary>
    public Stretch LongestQuietStretch(int world)
    {
        float from = -1f, last = 0f;
        var best = new Stretch(0f, 0f);
        foreach (var m in Marks)
        {
            bool here = m.World == world;
            if (from < 0f)
            {
                if (!here) continue;
                from = last = world == 0 ? 0f : m.Time;
                if (m.Kind == eMark.World) continue;
            }
            bool leaves = !here || m.Kind == eMark.End;
            if (leaves || m.Kind is eMark.Build or eMark.Upgrade or eMark.Open)
            {
                if (m.Time - last > best.Length) best = new Stretch(last, m.Time - last);
                last = m.Time;
            }
            if (leaves) break;
        }
        return best;
    }

    /// <summary>The longest stretch from the first tap to the end without a level-up (the last one counts to the end).</summary>
    public Stretch LongestStretchBetweenLevels()
    {
        float last = 0f;
        var best = new Stretch(0f, 0f);
        foreach (var m in Marks)
        {
            if (m.Kind is not (eMark.LevelUp or eMark.End)) continue;
            if (m.Time - last > best.Length) best = new Stretch(last, m.Time - last);
            last = m.Time;
        }
        return best;
    }

    /// <summary>The last site built in the run (the last goal).</summary>
    public Mark LastGoal()
    {
        for (int i = Marks.Count - 1; i >= 0; i--) if (Marks[i].Kind == eMark.Build) return Marks[i];
        return default;
    }

    /// <summary>The dearest site built before the last goal in its world and paid in the same resource (0: none).</summary>
    public int DearestBefore(Mark goal)
    {
        int best = 0;
        foreach (var m in Marks)
        {
            if (m.Kind != eMark.Build || m.World != goal.World || m.Resource != goal.Resource) continue;
            if (m.Time >= goal.Time && m.Text == goal.Text) break;
            best = Math.Max(best, m.Price);
        }
        return best;
    }

    /// <summary>The figures the pacing targets are read from, one per line.</summary>
    public string Figures()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        float island = TimeOf(eMark.IslandComplete);
        sb.AppendLine("first island complete: " + (island < 0 ? "not reached" : Clock(island)));
        sb.AppendLine("whole game: " + Clock(TimeOf(eMark.End)));
        for (int w = 0; w <= Math.Max(lastWorld, 0); w++)
        {
            var q = LongestQuietStretch(w);
            sb.AppendLine(string.Create(c, $"world {w + 1}: longest stretch without a purchase, an upgrade or a new site: {Clock(q.Length)} from {Clock(q.Start)}"));
        }
        var l = LongestStretchBetweenLevels();
        sb.AppendLine(string.Create(c, $"longest stretch without a level-up: {Clock(l.Length)} from {Clock(l.Start)}"));
        var goal = LastGoal();
        if (goal.Text != null)
            sb.AppendLine(string.Create(c, $"last goal: {goal.Text} at {goal.Price} {goal.Resource}; the dearest site before it in its world: {DearestBefore(goal)} {goal.Resource}"));
        return sb.ToString();
    }

    static string Clock(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public string Timeline()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Pacing report (game time since the first tap)");
        if (PlayedBy != null) sb.Append("played as ").AppendLine(PlayedBy);
        foreach (var m in Marks)
        {
            string what = m.Kind switch
            {
                eMark.Build => "built " + m.Text,
                eMark.Upgrade => "upgraded " + m.Text,
                _ => m.Text,
            };
            if (m.Kind == eMark.Open) continue;
            sb.Append(Clock(m.Time)).Append("  ").AppendLine(what);
        }
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"idle with nothing to do: {TotalIdle:0.0} s in all, longest {LongestIdle:0.0} s"));
        sb.AppendLine();
        sb.AppendLine("Coins (balance at the time; earned and spent in the stretch before it)");
        foreach (var r in CoinRows)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{Clock(r.Time)}  {r.Balance,7}  +{r.Earned,-7} -{r.Spent}"));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"coins earned {CoinsEarned}, spent {CoinsSpent}; highest balance {PeakCoins} at {Clock(PeakCoinsTime)}"));
        sb.AppendLine();
        sb.AppendLine("Pacing figures");
        sb.Append(Figures());
        return sb.ToString();
    }

    static readonly (byte, byte, byte) Bg = (250, 248, 240), Axis = (90, 90, 90), Grid = (225, 222, 210),
        WoodC = (150, 90, 40), CoinC = (225, 170, 0), LevelC = (40, 110, 210), BuildC = (120, 170, 120), LevelMarkC = (160, 190, 235), BuiltText = (60, 120, 60), UpgradeC = (230, 110, 30);

    /// <summary>Wood and coins (left scale), level (right scale) over game time; purchases and level-ups as vertical marks.</summary>
    public PngImage Chart(int width = 1200, int height = 600)
    {
        var img = new PngImage(width, height, Bg);
        int left = 70, right = width - 50, top = 40, bottom = height - 50;
        float tMax = MathF.Max(60f, Samples.Count > 0 ? Samples[^1].Time : 60f);
        foreach (var m in Marks) tMax = MathF.Max(tMax, m.Time);
        int vMax = 20;
        foreach (var s in Samples) vMax = Math.Max(vMax, Math.Max(s.Wood, s.Coins));
        vMax = (int)(MathF.Ceiling(vMax / 100f) * 100);
        int lMax = 2;
        foreach (var s in Samples) lMax = Math.Max(lMax, s.Level);
        int X(float t) => left + (int)((right - left) * (t / tMax));
        int Y(float v) => bottom - (int)((bottom - top) * (v / vMax));
        int YL(float l) => bottom - (int)((bottom - top) * (l / lMax));

        float step = tMax > 1800 ? 300 : tMax > 600 ? 120 : 60;
        for (float t = 0; t <= tMax + 0.1f; t += step)
        {
            img.Line(X(t), top, X(t), bottom, Grid);
            img.Text(X(t) - 10, bottom + 8, Clock(t), Axis);
        }
        for (int k = 0; k <= 5; k++)
        {
            float v = vMax * k / 5f;
            img.Line(left, Y(v), right, Y(v), Grid);
            img.Text(6, Y(v) - 5, ((int)v).ToString(CultureInfo.InvariantCulture), Axis);
        }
        for (int l = 1; l <= lMax; l++) img.Text(right + 8, YL(l) - 5, l.ToString(CultureInfo.InvariantCulture), LevelC);
        foreach (var m in Marks)
        {
            if (m.Kind == eMark.Upgrade) continue;
            var c = m.Kind == eMark.LevelUp ? LevelMarkC : m.Kind == eMark.Build ? BuildC : Axis;
            img.Line(X(m.Time), top, X(m.Time), bottom, c);
        }
        img.Line(left, bottom, right, bottom, Axis, 2);
        img.Line(left, top, left, bottom, Axis, 2);
        img.Line(right, top, right, bottom, Axis, 2);
        for (int i = 1; i < Samples.Count; i++)
        {
            var a = Samples[i - 1]; var b = Samples[i];
            img.Line(X(a.Time), Y(a.Wood), X(b.Time), Y(b.Wood), WoodC, 2);
            img.Line(X(a.Time), Y(a.Coins), X(b.Time), Y(b.Coins), CoinC, 2);
            img.Line(X(a.Time), YL(a.Level), X(b.Time), YL(a.Level), LevelC, 2);
            if (b.Level != a.Level) img.Line(X(b.Time), YL(a.Level), X(b.Time), YL(b.Level), LevelC, 2);
        }
        foreach (var m in Marks)
            if (m.Kind == eMark.Upgrade) img.Line(X(m.Time), bottom - 22, X(m.Time), bottom - 2, UpgradeC, 3);
        // Labels of the purchases along the top, staggered so neighbours do not overlap.
        int row = 0;
        foreach (var m in Marks)
        {
            if (m.Kind != eMark.Build && m.Kind != eMark.IslandComplete && m.Kind != eMark.World) continue;
            string label = m.Text.Length > 14 ? m.Text[..14] : m.Text;
            img.Text(X(m.Time) + 2, top + 2 + (row % 6) * 12, label, m.Kind == eMark.Build ? BuiltText : Axis, 1);
            row++;
        }
        img.Text(left, 12, "WOOD", WoodC);
        img.Text(left + 50, 12, "COINS", CoinC);
        img.Text(left + 110, 12, "LEVEL (RIGHT)", LevelC);
        img.Text(left + 230, 12, "GREEN: BUILT  BLUE: LEVEL-UP", Axis);
        img.Text(left + 470, 12, "ORANGE TICKS: UPGRADES", UpgradeC);
        return img;
    }
}
