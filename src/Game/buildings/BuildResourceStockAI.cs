using System.Globalization;

/// <summary>
/// A wood stock that employs a worker lumberjack. Once built it sends out one worker, which chops on its own and
/// delivers to the nearest built stock up to that stock's capacity (its first upgrade line). The player empties the
/// stock by walking into its action zone. The stored count is saved like a generator's, but nothing is added for the
/// time the game was closed.
/// </summary>
public class BuildResourceStockAI : Build
{
    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    public string resourcePoolName = "Wood";
    public WorldText capacityText;
    public Transform resourceDropTarget;
    public Template agentPrefab;
    public Transform spawnAgentTarget;
    public int resourceCount;
    /// <summary>Logs in the rack, bottom first: as many show as the stock is full (all of them at its capacity).</summary>
    public SceneObject[] fillLogs = Array.Empty<SceneObject>();

    static Rgba FullColor => new(1f, 0.62f, 0.2f, 1f);

    /// <summary>The worker this stock sent out, while it lives.</summary>
    public LumberAI Worker { get; private set; }

    public BuildResourceStockAI() { experienceGain = 10; }

    /// <summary>Capacity at the current level of the first upgrade line (0 without one).</summary>
    public int Capacity
    {
        get
        {
            if (upgrades.Count == 0) return 0;
            var line = upgrades[0];
            var stats = line.stats;
            if (stats == null || stats.Count == 0) return 0;
            return (int)stats[Math.Clamp(line.level, 0, stats.Count - 1)];
        }
    }

    /// <summary>Room left for deliveries, never below zero (a count over the capacity leaves none).</summary>
    public int FreeRoom => Math.Max(0, Capacity - resourceCount);

    public bool CheckIsFull() => resourceCount >= Capacity;

    /// <summary>Built and standing on the island: workers may deliver here.</summary>
    public bool CanTakeDeliveries => state == eState.Built && SceneObject.ActiveInHierarchy;

    /// <summary>Where workers walk to unload: the middle of the action zone.</summary>
    public Vec3 DeliveryPoint => buildActionTrigger != null ? buildActionTrigger.Transform.Position : Transform.Position;

    public override void DoShowBuild(bool _firstBuilt)
    {
        if (!_firstBuilt) resourceCount = Math.Max(0, SaveManager.saveContainer?.GetGeneratorResourceCount(buildName) ?? 0);
        ShowCount();
        base.DoShowBuild(_firstBuilt);
        SpawnWorker();
    }

    /// <summary>Not built (the island restored from a wiped save): its worker leaves with it.</summary>
    public override void DoDisable()
    {
        base.DoDisable();
        if (Worker == null) return;
        (GetComponentInParent<Level>() ?? Level.Instance)?.lumbersList.Remove(Worker);
        if (!Worker.SceneObject.IsDestroyed) Engine.Destroy(Worker.SceneObject);
        Worker = null;
    }

    /// <summary>One worker per stock, however often the stock is shown built (restoring, completing, companions).</summary>
    void SpawnWorker()
    {
        if (Worker != null && !Worker.SceneObject.IsDestroyed) return;
        Worker = null;
        if (!agentPrefab.IsSet) return;
        var level = GetComponentInParent<Level>() ?? Level.Instance;
        var home = spawnAgentTarget ?? Transform;
        var o = Engine.Instantiate(agentPrefab, home.Position, home.Rotation, level?.Transform);
        var ai = o?.GetComponent<LumberAI>();
        if (ai == null)
        {
            Log.Warning($"The worker template {agentPrefab.Name} of {buildName} has no LumberAI.");
            return;
        }
        ai.homeTarget = home;
        Worker = ai;
        level?.lumbersList.Add(ai);
    }

    public override void UpgradeBuild(int _upgradeID, bool _isFree)
    {
        base.UpgradeBuild(_upgradeID, _isFree);
        ShowCount();
    }

    /// <summary>The player collects everything stored: up to ten pieces fly over, the count goes to the player at once.</summary>
    public override void EntryBuildAction()
    {
        base.EntryBuildAction();
        int n = Math.Min(10, resourceCount);
        var pm = PoolManager.Instance;
        var container = LevelManager.Instance?.gameContainer?.Transform;
        var from = resourceDropTarget ?? Transform;
        for (int k = 0; k < n && pm != null; k++)
        {
            if (pm.GetFromPool(resourcePoolName) is not ResourceDrop piece) continue;
            piece.Transform.Position = from.Position;
            piece.Transform.Rotation = Quat.Identity;
            piece.Transform.SetParent(container, true);
            piece.giveResource = false;
            piece.PlayPlayerAttraction(k / 10f);
        }
        if (resourceCount > 0) Player.Instance?.PickUpResource(resourceCount);
        ResourceManager.Instance?.IncreaseResources(resourceGenerate, resourceCount);
        resourceCount = 0;
        ShowCount();
        SaveManager.SaveGeneratorResourceCount(buildName, 0);
    }

    /// <summary>A worker delivers; it passes only what fits.</summary>
    public void AddResource(int _addResources)
    {
        resourceCount = Math.Clamp(resourceCount + _addResources, 0, Math.Max(0, Capacity));
        ShowCount();
        SaveManager.SaveGeneratorResourceCount(buildName, resourceCount);
    }

    void ShowCount()
    {
        int capacity = Capacity;
        if (capacityText != null)
        {
            capacityText.text = countTexts.Get(resourceCount, capacity);
            // A full stock says so: its workers wait until the player empties it.
            capacityText.color = resourceCount >= capacity ? FullColor : Rgba.White;
        }
        int shown = LogsShown(resourceCount, capacity, fillLogs.Length);
        for (int i = 0; i < fillLogs.Length; i++) fillLogs[i]?.SetActive(i < shown);
    }

    readonly CountTexts countTexts = new();

    /// <summary>Logs of the rack shown for a count: the share of the capacity, rounded up, so any wood shows one.</summary>
    public static int LogsShown(int count, int capacity, int logs)
    {
        if (count <= 0 || logs <= 0) return 0;
        if (capacity <= 0 || count >= capacity) return logs;
        return Math.Clamp((int)Math.Ceiling(logs * (double)count / capacity), 1, logs);
    }
}
