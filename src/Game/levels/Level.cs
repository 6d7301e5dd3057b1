using System.Collections;
using System.Collections.Generic;

/// <summary>
/// The island at the root of every level template. Collects its builds, plates and trees, lets every build restore
/// itself, and opens build sites: when their prerequisites are built, for plates also next to a built plate of the same
/// island, and for sites tied to a player level when the player reaches it. Newly opened sites may be presented by a
/// camera flight while the player is held still.
/// </summary>
public class Level : Component
{
    public class BuildLockByPlayerLevel
    {
        public int playerLevel;
        public List<Build> buildList = new();
    }

    /// <summary>The running engine's island.</summary>
    public static Level Instance => GameContext.Current?.Level;

    public int levelIndex;
    public List<Build> buildList = new();
    public List<Platform> platformList = new();
    public List<ResourceController> resourceControllerList = new();
    public List<BuildLockByPlayerLevel> buildLockByPlayerLevelList = new();
    public List<IWoodWorker> lumbersList = new();

    /// <summary>The upgrade lines of the other worlds' islands (read once, see <see cref="OtherIslands"/>).</summary>
    [NonSerialized] public List<OtherIslands.Line> otherIslandLines;

    /// <summary>Every build has restored itself from the save record.</summary>
    public bool BuildsRestored { get; private set; }

    /// <summary>Camera flights started and not yet over.</summary>
    public int RunningFlights { get; private set; }

    protected override void OnCreate() => GameContext.Of(Engine).Level = this;

    protected override void OnDestroy()
    {
        var context = GameContext.Of(Engine);
        if (context.Level == this) context.Level = null;
    }

    protected override void OnStart()
    {
        buildList = GetComponentsInChildren<Build>();
        platformList = GetComponentsInChildren<Platform>();
        int entries = (GameManager.Instance?.gameBalancing?.levelExpNeeds?.Count ?? 0) + 1;
        for (int k = 0; k < entries; k++) buildLockByPlayerLevelList.Add(new BuildLockByPlayerLevel { playerLevel = k });
        Init();
    }

    public void Init()
    {
        // Init runs again after a wipe: the level locks are refilled, not added to.
        foreach (var entry in buildLockByPlayerLevelList) entry.buildList.Clear();
        ReportContentProblems();
        foreach (var b in buildList) b.Initialisation();
        // Every tree of the island, on bought plates or not: the builds have just hidden their models, so a search
        // limited to active objects would find none.
        resourceControllerList = GetComponentsInChildren<ResourceController>(true);
        foreach (var b in buildList)
            if (b.isActiveOnStart || b.state == Build.eState.Built) b.DoShowBuild(false);
        foreach (var b in buildList)
        {
            if (b.state == Build.eState.None && CheckBuildIsBuyable(b.buildNeedToAccess, b as Platform)) b.DoShowPriceInterface(false);
            if (b.state != Build.eState.Built && b.playerLevelNeedToBuyable >= 1 && b.playerLevelNeedToBuyable <= buildLockByPlayerLevelList.Count)
                buildLockByPlayerLevelList[b.playerLevelNeedToBuyable - 1].buildList.Add(b);
        }
        BuildsRestored = true;
        bool smithHere = false;
        foreach (var b in buildList) if (b is BuildBlacksmith smith) { smith.UpdatePlayerAxe(); smithHere = true; }
        if (!smithHere) BuildBlacksmith.CarrySavedAxe();
        LumberjackBoosts.Apply();
    }

    /// <summary>
    /// Logs an error for every content problem of a build (upgrade lines too short for what it reads, a converter's
    /// interval of zero), naming the template file, the object and the field; the build carries on with a safe value.
    /// </summary>
    void ReportContentProblems()
    {
        foreach (var b in buildList)
            foreach (var problem in b.CheckContent())
                Log.Error($"Content error: {TemplateFileOf(b.SceneObject)}: {b.SceneObject.Path}: {problem}");
    }

    static string TemplateFileOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (!string.IsNullOrEmpty(t.SceneObject.TemplateName)) return $"templates/{t.SceneObject.TemplateName}.json";
        return "scene";
    }

    /// <summary>The first build with exactly this name, or null.</summary>
    public Build FindBuild(string name)
    {
        foreach (var b in buildList) if (string.Equals(b.buildName, name, StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>The opening test: every named build is built and, for a plate, a built plate of its island lies one grid step away along x or z.</summary>
    public bool CheckBuildIsBuyable(List<string> nameList, Platform platformToCheck)
    {
        if (nameList == null || nameList.Count == 0) return true;
        int remaining = nameList.Count;
        foreach (var b in buildList)
            if (b.state == Build.eState.Built && nameList.Contains(b.buildName)) remaining--;
        if (remaining > 0) return false;
        if (platformToCheck == null) return true;
        foreach (var p in platformList)
        {
            if (p.state != Build.eState.Built || p.islandIndex != platformToCheck.islandIndex || p == platformToCheck) continue;
            if (AreNeighbours(p.positionCoordonate, platformToCheck.positionCoordonate)) return true;
        }
        return false;
    }

    /// <summary>Exactly one grid step apart along one axis (diagonals do not count).</summary>
    public static bool AreNeighbours(Vec2 a, Vec2 b) =>
        (a.X == b.X && MathF.Abs(a.Y - b.Y) == 1f) || (a.Y == b.Y && MathF.Abs(a.X - b.X) == 1f);

    static bool FpsView => DebugSwitches.Saved.fpsView;
    static int PlayerLevel => SaveManager.saveContainer?.progression.playerLevel ?? 1;

    public void DoActiveOtherBuild(Build newBuild)
    {
        var flights = new List<Build>();
        foreach (var p in platformList)
        {
            if (p.state != Build.eState.None || !CheckBuildIsBuyable(p.buildNeedToAccess, p)) continue;
            if (p.cameraMovementWhenBuyable) flights.Add(p);
            else p.DoShowPriceInterface(true);
        }
        foreach (var b in buildList)
        {
            if (b.state != Build.eState.None || b is Platform || !CheckBuildIsBuyable(b.buildNeedToAccess, null)) continue;
            // A site tied to a player level flies here when that level is already reached (its last prerequisite is
            // this build); before the level it opens showing the level it waits for, and flies at the level-up.
            if (b.cameraMovementWhenBuyable && !FpsView && (b.playerLevelNeedToBuyable <= 0 || PlayerLevel >= b.playerLevelNeedToBuyable)) flights.Add(b);
            else b.DoShowPriceInterface(true);
        }
        if (flights.Count > 0) StartRoutine(BuildActivationCameraAnimationThread(flights, 0.6f, 0.7f, 1.8f));
    }

    public void DoActiveBuildByPlayerLevel(int playerLevel)
    {
        if (playerLevel < 1 || playerLevel > buildLockByPlayerLevelList.Count) return;
        var flights = new List<Build>();
        foreach (var b in buildLockByPlayerLevelList[playerLevel - 1].buildList)
        {
            // Only sites not built whose prerequisites stand (an open site swaps its level label for its price); the
            // others open later through the normal rule.
            if (b.state == Build.eState.Built || !CheckBuildIsBuyable(b.buildNeedToAccess, b as Platform)) continue;
            if (!b.cameraMovementWhenBuyable || FpsView) b.DoShowPriceInterface(true);
            else flights.Add(b);
        }
        if (flights.Count > 0) StartRoutine(BuildActivationCameraAnimationThread(flights, 1.4f, 0.6f, 1.0f));
    }

    IEnumerator BuildActivationCameraAnimationThread(List<Build> builds, float delay, float duration, float chainSpeed)
    {
        RunningFlights++;
        try
        {
            while (HudLink.CheckPriorityScreenOnDisplay()) yield return null;
            yield return new WaitSeconds(delay);
            while (HudLink.CheckPriorityScreenOnDisplay()) yield return null;
            var player = Player.Instance;
            player?.SetModeVoid();
            if (player != null) player.forceCameraPosition = false;
            for (int i = 0; i < builds.Count; i++)
            {
                var b = builds[i];
                float t = 0;
                bool shown = false;
                while (true)
                {
                    t += Time.DeltaTime * duration * (1f + chainSpeed * i);
                    var cam = Camera.Main?.Transform;
                    if (cam != null)
                    {
                        var board = b.priceParentObject != null ? b.priceParentObject.Transform.Position : b.Transform.Position;
                        var target = board + (player != null ? player.CameraOffset(out _) : Vec3.Zero);
                        var p = cam.Position;
                        cam.Position = p + (target - p) * MathX.Clamp01(t);
                    }
                    if (t > 0.5f && !shown)
                    {
                        shown = true;
                        b.DoShowPriceInterface(true);
                        if (b.priceParentObject != null)
                            Engine.Tweens.Scale(b.priceParentObject.Transform, 1.15f, 0.3f).SetLoops(4, LoopMode.Yoyo);
                    }
                    yield return null;
                    if (t >= 1f) break;
                }
                yield return new WaitSeconds(1f);
            }
            player = Player.Instance;
            player?.SetModeMove();
            if (player != null) player.forceCameraPosition = true;
        }
        finally { RunningFlights--; }
    }
}
