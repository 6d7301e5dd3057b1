using System.Collections.Generic;

/// <summary>
/// The second world's plank mill: while the lumberjack stands in its action zone it takes the logs off his back into
/// its hopper, up to <see cref="hopperCapacity"/>; then it saws them into planks on its own and sells them, paying the
/// coins into the player's counts as it goes, wherever the player is: wood left at the mill turns into coins while the
/// player chops elsewhere, at a better price than the stall's. Line 0 of its upgrades is the saw's rate in logs per
/// second, line 1 the coins a log's planks fetch. The hopper's logs are saved like a generator's count.
/// </summary>
public class BuildPlankMill : Build
{
    /// <summary>Logs the hopper holds.</summary>
    public int hopperCapacity = 120;
    /// <summary>Logs taken off the lumberjack's back per second while he stands in the zone.</summary>
    public float intakeRate = 30f;
    /// <summary>Seconds in the zone before the first log is taken (walking through to the sheet takes none).</summary>
    public float intakeDelay = 0.6f;
    /// <summary>Pool of the coin pieces that fly to the lumberjack when planks are sold near him.</summary>
    public string coinPoolName = "CoinPiece";
    /// <summary>Coin pieces fly only while the lumberjack is this near; farther off the coins just count.</summary>
    public float coinFlightDistance = 14f;
    public WorldText hopperText;
    public Transform coinDropTarget;

    public int hopperCount;
    bool playerIn;
    float inSince, intake, sawn, earned, lastKnock = -1f;
    readonly CountTexts countTexts = new();
    int shownHopper = -1;

    public BuildPlankMill() { experienceGain = 15; }

    protected override int StatLinesRead => 2;

    /// <summary>Logs sawn per second at the saw's current level.</summary>
    public float SawRate => Stat(0);
    /// <summary>Coins the planks of one log fetch at the current level.</summary>
    public float PlankPrice => Stat(1);
    public int HopperRoom => Math.Max(0, hopperCapacity - hopperCount);

    public override IEnumerable<string> CheckContent()
    {
        foreach (var p in base.CheckContent()) yield return p;
        if (hopperCapacity < 1)
        {
            yield return $"BuildPlankMill.hopperCapacity: must be 1 or more, found {hopperCapacity} (120 is used)";
            hopperCapacity = 120;
        }
    }

    public override void Initialisation()
    {
        hopperCount = 0;
        playerIn = false;
        intake = sawn = earned = 0f;
        shownHopper = -1;
        base.Initialisation();
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        if (!_firstBuilt) hopperCount = Math.Clamp(SaveManager.saveContainer?.GetGeneratorResourceCount(buildName) ?? 0, 0, hopperCapacity);
        ShowHopper();
        base.DoShowBuild(_firstBuilt);
    }

    public override void EntryBuildAction()
    {
        base.EntryBuildAction();
        playerIn = true;
        inSince = Time.TimeSinceLevelLoad;
        intake = 0f;
    }

    public override void ExitBuildAction()
    {
        base.ExitBuildAction();
        playerIn = false;
    }

    protected override void OnUpdate()
    {
        if (state != eState.Built) return;
        var rm = ResourceManager.Instance;
        if (rm == null) return;
        if (playerIn && Time.TimeSinceLevelLoad - inSince >= intakeDelay) TakeLogs(rm);
        Saw(rm);
    }

    void TakeLogs(ResourceManager rm)
    {
        intake += Time.DeltaTime * intakeRate;
        int n = Math.Min((int)intake, Math.Min(rm.woodCount, HopperRoom));
        if (n <= 0) { if (rm.woodCount <= 0 || HopperRoom <= 0) intake = 0f; return; }
        intake -= n;
        rm.DecreaseResources(ResourceManager.eResourceType.wood, n);
        // The logs knock into the hopper, higher as it fills.
        float now = Time.TimeSinceLevelLoad;
        if (now - lastKnock >= 0.12f)
        {
            lastKnock = now;
            SoundManager.PlaySoundEffect(SoundManager.Names.Pay, 0.85f + 0.45f * (hopperCount + n) / (float)hopperCapacity);
        }
        hopperCount += n;
        SaveHopper();
    }

    void Saw(ResourceManager rm)
    {
        if (hopperCount <= 0) { sawn = 0f; return; }
        sawn += Time.DeltaTime * SawRate;
        int logs = Math.Min((int)sawn, hopperCount);
        if (logs <= 0) return;
        sawn -= logs;
        hopperCount -= logs;
        earned += logs * PlankPrice;
        int coins = (int)earned;
        earned -= coins;
        SaveHopper();
        if (coins <= 0) return;
        var player = Player.Instance;
        var d = player != null ? player.Transform.Position - Transform.Position : Vec3.Zero;
        if (player != null && d.X * d.X + d.Z * d.Z <= coinFlightDistance * coinFlightDistance)
            FlyingPieces.Send(coinPoolName, coinDropTarget ?? Transform, Math.Min(coins, 3));
        rm.IncreaseResources(ResourceManager.eResourceType.coin, coins);
    }

    void SaveHopper()
    {
        ShowHopper();
        SaveManager.SaveGeneratorResourceCount(buildName, hopperCount);
    }

    void ShowHopper()
    {
        if (hopperText == null || shownHopper == hopperCount) return;
        shownHopper = hopperCount;
        hopperText.text = countTexts.Get(hopperCount, hopperCapacity);
    }

    /// <summary>Seconds the hopper's logs take to saw at the current rate.</summary>
    public float SecondsOfWork => SawRate > 0f ? hopperCount / SawRate : float.PositiveInfinity;

}
