using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>
/// The real interface scene up to the start screen, with the pieces of play the screens talk to made in code: the
/// resource counts, a lumberjack and, on demand, a level manager over given level settings (no island is built).
/// </summary>
public sealed class HudBed : IDisposable
{
    public readonly GameRun Run = new();
    public ResourceManager Resources;
    public Player Player;

    /// <param name="play">Taps the start screen once everything is in place (adverts are connected when a game starts).</param>
    public HudBed(int coins = 0, int woods = 0, Action<SaveContainer> save = null, bool play = false)
    {
        Run.Start(before: e => { });
        Assert.True(Run.StepUntil(() => UIManager.Instance?.startScreen?.IsShown == true, 30));
        // The screens' bindings and references are checked when the interface is made.
        Assert.Empty(Run.Errors);
        var record = SaveManager.saveContainer;
        save?.Invoke(record);
        // The play scene's own counts and lumberjack when it has them, else stand-ins.
        Resources = ResourceManager.Instance ?? Run.Engine.CreateObject("Resources").AddComponent<ResourceManager>();
        Player = Player.Instance ?? Run.Engine.CreateObject("Lumberjack").AddComponent<Player>();
        Run.Step(2);
        Resources.coinCount = record.progression.coins = coins;
        Resources.woodCount = record.progression.woods = woods;
        HudLink.SetCoinCount(coins, false);
        HudLink.SetWoodCount(woods, false);
        if (play) Run.Tap("TapToPlayButton");
    }

    public Engine Engine => Run.Engine;
    public ScreenHUDLow Low => UIManager.Instance.hudLowScreen;
    public ScreenHUDHigh High => UIManager.Instance.hudHighScreen;
    public SaveContainer Save => SaveManager.saveContainer;

    /// <summary>A level manager that builds no island; its world fields are set by the test as a level creation would.</summary>
    public LevelManager Levels(LevelSettings settings, int worldNumber = 1, int worldIndex = 0, int step = 0)
    {
        settings.noLevel = true;
        var m = Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        m.levelSettings = settings;
        Run.Step(1);
        m.currentWorldNumber = worldNumber;
        m.currentWorldIndex = worldIndex;
        m.currentStepLevelWorldIndex = step;
        return m;
    }

    /// <summary>Level settings with one world per entry, each sub-level's type a letter: N normal, B boss, X bonus.</summary>
    public static LevelSettings Worlds(params string[] worlds)
    {
        var s = new LevelSettings { levelProgressionType = LevelSettings.LevelProgressionType.Step };
        foreach (var w in worlds)
            s.worldLevels.Add(new LevelSettings.WorldLevel
            {
                subLevels = w.Select(ch => new LevelSettings.SubLevel
                {
                    levelType = ch switch { 'B' => LevelSettings.LevelType.Boss, 'X' => LevelSettings.LevelType.Bonus, _ => LevelSettings.LevelType.Normal },
                }).ToList(),
            });
        return s;
    }

    /// <summary>Lets a rewarded video play to its end (real time) and close.</summary>
    public void WatchVideo() => Run.StepSeconds(8f);

    public List<string> Events() => Run.AnalyticsSummary();

    public void Dispose() => Run.Dispose();
}
