using System.Collections;
using System.Globalization;
using Fernkit;
using Fernkit.Haptic;

/// <summary>
/// The finale, once the game's last goal is reached: confetti, a fanfare and a summary of the player's game (time
/// played, trees felled, wood gathered, buildings raised, from the save record), and where to go next: the upgrades
/// still to buy on the first island, which the boat back leads to (the next-goal pointer shows the way too). It waits
/// for the finished building to pop up and for any camera flight or pop-up, and holds the lumberjack while it is up.
/// </summary>
public class ScreenFinale : ScreenUI
{
    public const string ScreenName = "FinaleScreen";

    public static ScreenFinale Instance { get => GameContext.Current.ScreenFinale; set => GameContext.Current.ScreenFinale = value; }

    public Text timeText;
    public Text treesText;
    public Text woodText;
    public Text buildingsText;
    /// <summary>Where to go next, as the edge pointer leads (<see cref="AfterTheEnd"/>): the upgrades left on the first
    /// island, on this one or over the sea, or the thanks once every one is bought.</summary>
    public Text nextText;
    /// <summary>Seconds between the last goal's completion and the celebration (its model pops up first), and between
    /// the celebration and the summary.</summary>
    public float delay = 1.2f;
    public float celebrationSeconds = 1.6f;
    /// <summary>Rows of the language table: the time ({0} hours, {1} minutes; {0} minutes), the upgrades left ({0}) on
    /// the first island, on this one and on another, the thanks.</summary>
    public int hoursTextId = 123, minutesTextId = 124, upgradesLeftTextId = 121, upgradesHereTextId = 140, upgradesOverSeaTextId = 143, allDoneTextId = 122;

    Routine waiting;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance = this;
        HudLink.ShowFinale = Reach;
        // The last pieces of wood still fly in while the summary is up: it shows the save's count as it is.
        ResourceManager.OnWoodCountChanged += WoodCountChanged;
    }

    void WoodCountChanged(int _) { if (IsShown) Fill(); }

    protected override void OnDestroy()
    {
        ResourceManager.OnWoodCountChanged -= WoodCountChanged;
        if (Instance != this) return;
        Instance = null;
        HudLink.UnhookFinale();
    }

    /// <summary>The last goal was reached: the finale comes once the island is calm.</summary>
    public void Reach()
    {
        if (waiting is { IsRunning: true }) return;
        waiting = StartRoutine(ShowWhenCalm());
    }

    IEnumerator ShowWhenCalm()
    {
        yield return new WaitRealSeconds(delay);
        while (HudLink.CheckPriorityScreenOnDisplay() || (Level.Instance?.RunningFlights ?? 0) > 0) yield return null;
        // The celebration first, in the open; the summary over it once the confetti is up.
        foreach (var confetti in Engine.FindAll<EndGameParticles>()) confetti.Celebrate();
        SoundManager.PlaySoundEffect(SoundManager.Names.LevelUp);
        SoundManager.PlaySoundEffect(SoundManager.Names.Reward);
        HapticManager.CallHaptic(HapticTypes.Success);
        Player.Instance?.SetModeVoid();
        yield return new WaitRealSeconds(celebrationSeconds);
        UIManager.StaticShowScreen(true, ScreenName);
        waiting = null;
    }

    public override void ShowScreen(bool show)
    {
        // Hidden with every screen when the interface starts: only a finale that was up gives movement back.
        bool wasShown = IsShown;
        if (show) Fill();
        base.ShowScreen(show);
        if (show) Player.Instance?.SetModeVoid();
        else if (wasShown) Player.Instance?.SetModeMove();
    }

    /// <summary>Writes the summary from the save record.</summary>
    public void Fill()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        var p = save.progression;
        double played = p.finishedAt > 0 ? p.finishedAt : save.settings.timePlayed;
        Set(timeText, PlayTime(played));
        Set(treesText, Number(p.treesFelled));
        Set(woodText, Number(p.woodGathered));
        Set(buildingsText, Number(p.buildingsRaised));
        FillNext();
    }

    float untilNext;

    protected override void OnUpdate()
    {
        if (!IsShown) return;
        // Coins keep coming while the summary is up (a plank mill sells on): the way on follows them, as the pointer does.
        untilNext -= Time.UnscaledDeltaTime;
        if (untilNext > 0f) return;
        untilNext = 0.25f;
        FillNext();
    }

    /// <summary>Where to go next, in the words of the pointer's goal.</summary>
    void FillNext()
    {
        var rm = ResourceManager.Instance;
        var goal = AfterTheEnd.Find(Level.Instance, SaveManager.saveContainer, rm?.woodCount ?? 0, rm?.coinCount ?? 0);
        string text = goal.Kind switch
        {
            AfterTheEnd.Kind.None => Build.Localized(allDoneTextId, "Every upgrade is bought.").Replace('_', '\n'),
            AfterTheEnd.Kind.Boat when goal.WorldIndex == 0 => Format(Build.Localized(upgradesLeftTextId, "{0} upgrades wait on the first island."), goal.UpgradesWaiting),
            AfterTheEnd.Kind.Boat => Format(Build.Localized(upgradesOverSeaTextId, "{0} upgrades wait over the sea."), goal.UpgradesWaiting),
            _ => Format(Build.Localized(upgradesHereTextId, "{0} upgrades wait on this island."), goal.UpgradesWaiting),
        };
        if (nextText != null && nextText.text != text) nextText.text = text;
    }

    /// <summary>Levels still to buy on the first island's built builds (read from the first island's content while
    /// another is played).</summary>
    public static int UpgradesLeftOnFirstIsland() => AfterTheEnd.UpgradesLeft(Level.Instance, SaveManager.saveContainer, 0);

    /// <summary>Hours and minutes ("1 h 23 min"), or minutes alone under an hour.</summary>
    public string PlayTime(double seconds)
    {
        int minutes = (int)Math.Floor(Math.Max(0, seconds) / 60.0);
        return minutes >= 60
            ? Format(Build.Localized(hoursTextId, "{0} h {1} min"), minutes / 60, (minutes % 60).ToString("00", CultureInfo.InvariantCulture))
            : Format(Build.Localized(minutesTextId, "{0} min"), minutes);
    }

    static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    static string Format(string format, params object[] values)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, values).Replace('_', '\n'); }
        catch (FormatException) { return format; }
    }

    static void Set(Text t, string s) { if (t != null) t.text = s; }

    public void OnClick_Continue() => UIManager.StaticShowScreen(false, ScreenName);
}
