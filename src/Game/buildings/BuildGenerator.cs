using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// Produces wood by itself up to a capacity, also while the game is closed, and hands the stored wood to the lumberjack
/// when it walks into the action zone. Line 0 of its upgrades is the capacity, line 1 the rate in wood per second.
/// </summary>
public class BuildGenerator : Build
{
    protected override string OnboardingStepWhenBuilt => "WoodGeneratorBuilt";

    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    public string resourcePoolName;
    public WorldText capacityText;
    public Transform resourceDropTarget;
    public int resourceCount;
    Routine generationResourceCoroutine;

    /// <summary>The wood this generator made while the game was closed, as granted at this run's start (0 after a rebuild).</summary>
    public int MadeWhileAway { get; private set; }

    // Offline production is for the time the game was closed: one grant per generator per run, however often the
    // island is rebuilt in that run.
    static HashSet<string> offlineGranted => GameContext.Current.OfflineGranted;

    protected override int StatLinesRead => 2;

    public float Capacity => Stat(0);
    public float Rate => Stat(1);
    public bool IsProducing => generationResourceCoroutine != null && generationResourceCoroutine.IsRunning;

    /// <summary>The stored count after <paramref name="seconds"/> closed: never below what was stored, never above the capacity.</summary>
    public static int OfflineCount(int stored, float rate, float capacity, long seconds)
    {
        stored = Math.Max(stored, 0);
        if (seconds <= 0 || rate <= 0) return stored;
        double produced = Math.Floor(rate * (double)seconds);
        int capped = (int)Math.Min(stored + produced, Math.Floor(capacity));
        return Math.Max(stored, capped);
    }

    public override void Initialisation()
    {
        // Restored again (a wiped save, a rebuilt island): production from before must not write into the new record.
        if (generationResourceCoroutine != null) { StopRoutine(generationResourceCoroutine); generationResourceCoroutine = null; }
        resourceCount = 0;
        MadeWhileAway = 0;
        shownCount = -1;
        base.Initialisation();
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        if (!_firstBuilt)
        {
            var save = SaveManager.saveContainer;
            int stored = save?.GetGeneratorResourceCount(buildName) ?? 0;
            bool first = offlineGranted.Add(buildName);
            resourceCount = first ? OfflineCount(stored, Rate, Capacity, SaveManager.SecondStrikesBetween()) : Math.Max(stored, 0);
            MadeWhileAway = first ? resourceCount - Math.Max(stored, 0) : 0;
            // What the closed time made is the player's at once: a generator filled to its capacity runs no routine
            // that would write it, and quitting again before collecting must not lose it.
            if (resourceCount != stored) SaveManager.SaveGeneratorResourceCount(buildName, resourceCount);
            ShowCount();
        }
        base.DoShowBuild(_firstBuilt);
        RestartProduction();
    }

    // Production restarts at every collection all game long: its routine and body are made once and reused.
    EveryFrame produce;
    Routine productionRun;
    float produced;

    void RestartProduction()
    {
        if (generationResourceCoroutine != null) StopRoutine(generationResourceCoroutine);
        produced = resourceCount;
        produce ??= new EveryFrame(ProduceStep);
        generationResourceCoroutine = productionRun = StartRoutine(produce, productionRun);
    }

    /// <summary>One frame of production; false (and no routine) once the generator is full.</summary>
    bool ProduceStep()
    {
        if (!(Capacity > resourceCount)) { generationResourceCoroutine = null; return false; }
        produced += Time.DeltaTime * Rate;
        resourceCount = (int)produced;
        SaveManager.SaveGeneratorResourceCount(buildName, resourceCount);
        ShowCount();
        return true;
    }

    readonly CountTexts countTexts = new();
    int shownCount = -1;
    float shownCapacity = -1f;

    // Only when a number changed, so a producing frame builds no new text.
    void ShowCount()
    {
        float capacity = Capacity;
        if (capacityText == null || (shownCount == resourceCount && shownCapacity == capacity)) return;
        shownCount = resourceCount;
        shownCapacity = capacity;
        capacityText.text = countTexts.Get(resourceCount, capacity);
    }

    public override void EntryBuildAction()
    {
        base.EntryBuildAction();
        if (generationResourceCoroutine != null) { StopRoutine(generationResourceCoroutine); generationResourceCoroutine = null; }
        int n = resourceCount;
        FlyingPieces.Send(resourcePoolName, resourceDropTarget ?? Transform, Math.Min(10, n));
        if (n > 0) Player.Instance?.PickUpResource(n);
        ResourceManager.Instance?.IncreaseResources(resourceGenerate, n);
        resourceCount = 0;
        SaveManager.SaveGeneratorResourceCount(buildName, 0);
        RestartProduction();
    }

    public override void ExitBuildAction() => base.ExitBuildAction();

    public override void UpgradeBuild(int _upgradeID, bool _isFree)
    {
        base.UpgradeBuild(_upgradeID, _isFree);
        ShowCount();
        // A generator that stood full has no routine: a bigger capacity or a faster rate must set it going again.
        if (state == eState.Built && !IsProducing) RestartProduction();
    }
}
