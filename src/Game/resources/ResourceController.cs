using System.Collections;
using System.Collections.Generic;
using Fernkit.Analytics;
using Fernkit.Haptic;

/// <summary>
/// One choppable tree. Every accepted hit removes life, knocks the top chunks off and throws out wood in proportion to
/// the whole life points lost; a player's hit may also throw out a special item. At zero life the tree breaks and grows
/// back after a random delay; a damaged tree heals after a fixed delay.
/// </summary>
public class ResourceController : Component
{
    public static int PlayerAxeLayer => GameLayers.Current.LumberjackAxe;
    public static int WorkerAxeLayer => GameLayers.Current.WorkerAxe;

    public class SpecialDrop
    {
        public string specialDropPoolName;
        public float dropProbability;
    }

    public int startLife = 9;
    public int resourceByPointLife = 2;
    public float delayToDelay = 0.3f;
    public float minDelayToRespawn = 8f;
    public float maxDelayToRespawn = 12f;
    public int experienceGain = 1;
    public float cooldownRespawnDamaging = 40f;
    public string resourcePoolName = "Wood";
    public Collider mainCollider;
    public Transform resourceDropTarget;
    public Animator anm;
    public ParticleSystem hitEffect;
    public List<SpecialDrop> specialDrops = new();
    public MeshRenderer foliageMeshRenderer;
    public MeshRenderer trunkMeshRenderer;
    public List<ChunkController> chunks = new();
    public IGroundPlate platformParent;
    public bool isBroken;
    public float currentLife;
    public float lastLife;
    public float decimalPartLifeLoss;
    public float cooldownToDamage;
    public bool hitByPlayer;
    public bool firstDamage;
    public Routine damageToRespawnCooldownCoroutine;

    readonly int[] pieceWorth = new int[5];
    // Made once: a hit every few tenths of a second should not allocate.
    Func<float> getCooldown;
    Action<float> setCooldown;
    // The same for the tree's two waits (healing, regrowing): their bodies and routines are reused.
    DelayedCall healWait, regrowWait;
    Routine healRun, regrowRun;
    WoodPile pile;

    /// <summary>The tidy heap at this tree's foot where its pieces gather when left lying.</summary>
    public WoodPile Pile => pile ??= new WoodPile();

    protected override void OnStart()
    {
        currentLife = lastLife = startLife;
        chunks.Sort((a, b) => b.Transform.LocalPosition.Y.CompareTo(a.Transform.LocalPosition.Y));
        anm ??= GetComponentInChildren<Animator>(true);
        platformParent ??= GetComponentInParent<IGroundPlate>();
        // Every tree is chopped sooner or later: its waits, its cooldown's accessors and its chunks' shrinking are made
        // now, not at the first hit.
        MakeCooldownAccessors();
        healWait ??= new DelayedCall(HealIfStanding);
        regrowWait ??= new DelayedCall(DoRespawn);
        healRun ??= CreateRoutine();
        regrowRun ??= CreateRoutine();
        pile ??= new WoodPile();
        foreach (var c in chunks) c.PrepareShrink(this);
        float scale = DebugSwitches.Saved.treeScale;
        Transform.LocalScale = new Vec3(scale);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.SceneObject.Layer;
        if (layer == PlayerAxeLayer)
        {
            hitByPlayer = true;
            DoDamage(Player.Instance?.HitDamage ?? 9999f, true);
        }
        else if (layer == WorkerAxeLayer)
        {
            hitByPlayer = false;
            var worker = other.GetComponentInParent<IWoodWorker>();
            DoDamage(worker?.StrokeForce ?? 1f, false);
        }
    }

    void MakeCooldownAccessors()
    {
        getCooldown ??= () => cooldownToDamage;
        setCooldown ??= v => cooldownToDamage = v;
    }

    public void DoDamage(float damageValue, bool _canSpecialItem)
    {
        if (isBroken || cooldownToDamage > 0) return;
        anm?.SetTrigger("hit");
        hitEffect?.Play();
        if (hitByPlayer)
        {
            HapticManager.CallHaptic(HapticTypes.LightImpact);
            SoundManager.PlayVaried(SoundManager.Names.Chop);
        }

        cooldownToDamage = delayToDelay;
        currentLife -= damageValue;
        MakeCooldownAccessors(); // a hit before the tree's start
        Engine.Tweens.To(this, getCooldown, setCooldown, 0f, delayToDelay);

        SetDamagingModel();

        int whole = TreeDamage.WholePointsLost(ref currentLife, ref lastLife, ref decimalPartLifeLoss);
        if (whole > 0)
        {
            int wood = resourceByPointLife * whole;
            if (hitByPlayer) wood = LumberjackBoosts.WoodWithBonus(wood, Player.Instance?.woodPerTreeBonus ?? 0f);
            SetDrops(wood);
        }

        if (_canSpecialItem) TrySpecialItem();

        if (lastLife <= 0) DoBreak();
    }

    void TrySpecialItem()
    {
        var rm = ResourceManager.Instance;
        var balancing = GameManager.Instance?.gameBalancing;
        if (rm == null || balancing == null || specialDrops.Count == 0) return;
        if (rm.timeSinceLastSpecialItem <= balancing.minTimeBeforeSpecialItem) return;
        int r = Random.Range(0, 100);
        int b = Random.Range(0, specialDrops.Count);
        var drop = specialDrops[b];
        bool golden = drop.specialDropPoolName == "GoldenAxe";
        if (drop.dropProbability > r && !golden)
        {
            DropSpecialItem(drop.specialDropPoolName);
            rm.ResetSpecialItemTimer();
        }
        if (rm.timeSinceLastSpecialItem >= balancing.maxTimeBeforeSpecialItem && !golden)
        {
            DropSpecialItem(drop.specialDropPoolName);
            rm.ResetSpecialItemTimer();
        }
    }

    void SetDrops(int _count)
    {
        int n = TreeDamage.Split(_count, pieceWorth);
        for (int i = 0; i < n; i++)
        {
            var piece = Take(resourcePoolName) as ResourceDrop;
            if (piece == null) continue;
            piece.gain = pieceWorth[i];
            piece.platform = platformParent;
            piece.tree = this;
            piece.PlayResourceControllerDrop();
        }
    }

    public void DropSpecialItem(string specialItemPoolName)
    {
        var piece = Take(specialItemPoolName) as ResourceDrop;
        if (piece == null) return;
        piece.platform = platformParent;
        piece.PlayResourceControllerDrop();
        AnalyticsManager.NewDesignEvent("RV:Objects:" + specialItemPoolName + ":Suggested", 0);
    }

    /// <summary>A pooled object placed at the drop point, without rotation, under the current level's container.</summary>
    PoolObject Take(string poolName)
    {
        var po = PoolManager.Instance?.GetFromPool(poolName);
        if (po == null) return null;
        var at = resourceDropTarget ?? Transform;
        po.Transform.SetParent(LevelManager.Instance?.gameContainer?.Transform, true);
        po.Transform.Position = at.Position;
        po.Transform.Rotation = Quat.Identity;
        return po;
    }

    void SetDamagingModel()
    {
        float damage = 1f - currentLife / startLife;
        if (damage > 0 && !firstDamage)
        {
            firstDamage = true;
            SetIntactModel(false);
            foreach (var c in chunks) c.SceneObject.SetActive(true);
            if (damageToRespawnCooldownCoroutine != null) StopRoutine(damageToRespawnCooldownCoroutine);
            if (healWait == null || healRun is { IsRunning: true }) healWait = new DelayedCall(HealIfStanding);
            damageToRespawnCooldownCoroutine = healRun = StartRoutine(healWait.Arm(cooldownRespawnDamaging), healRun);
        }
        int m = TreeDamage.ChunksKnocked(chunks.Count, currentLife, startLife);
        var container = LevelManager.Instance?.gameContainer?.Transform;
        var centre = mainCollider != null ? mainCollider.Bounds.Center : Transform.Position;
        for (int i = 0; i < m; i++)
        {
            var chunk = chunks[i];
            if (chunk.isShrinked) continue;
            chunk.Transform.SetParent(container, true);
            if (chunk.rb != null)
            {
                chunk.rb.isKinematic = false;
                chunk.rb.AddExplosionForce(5f, centre, 2f, 0.5f, ForceMode.Impulse);
            }
            chunk.shrinkRun = StartRoutine(chunk.Shrink(2f, 0.5f), chunk.shrinkRun);
        }
    }

    void SetIntactModel(bool show)
    {
        if (foliageMeshRenderer != null) foliageMeshRenderer.SceneObject.SetActive(show);
        if (trunkMeshRenderer != null) trunkMeshRenderer.SceneObject.SetActive(show);
    }

    void DoBreak()
    {
        if (hitByPlayer)
        {
            // Counted for the game's summary; the experience's save writes it.
            var p = SaveManager.saveContainer?.progression;
            if (p != null) p.treesFelled++;
            Player.Instance?.GetExperience(experienceGain);
        }
        SoundManager.PlaySoundEffect(SoundManager.Names.TreeFall);
        isBroken = true;
        if (mainCollider != null) mainCollider.Enabled = false;
        if (damageToRespawnCooldownCoroutine != null) StopRoutine(damageToRespawnCooldownCoroutine);
        damageToRespawnCooldownCoroutine = null;
        // A body is shared only with its own finished routine: one still waiting keeps its own.
        if (regrowWait == null || regrowRun is { IsRunning: true }) regrowWait = new DelayedCall(DoRespawn);
        regrowRun = StartRoutine(regrowWait.Arm(Random.Range(minDelayToRespawn, maxDelayToRespawn)), regrowRun);
    }

    void HealIfStanding()
    {
        if (!isBroken) DoRespawn();
    }

    void DoRespawn()
    {
        firstDamage = false;
        isBroken = false;
        currentLife = lastLife = startLife;
        if (mainCollider != null) mainCollider.Enabled = true;
        anm?.SetTrigger("respawn");
        SetIntactModel(true);
        foreach (var c in chunks) c.SceneObject.SetActive(false);
        foreach (var c in chunks) c.ResetChunk();
        var level = Level.Instance;
        if (level != null)
            foreach (var worker in level.lumbersList)
                if (worker.IsWalkingToTree) worker.SearchNewResourceTarget();
    }
}

/// <summary>What a tree needs from a worker lumberjack (the workers come with their own buildings).</summary>
public interface IWoodWorker
{
    float StrokeForce { get; }
    /// <summary>Walking and not on its way to its stock.</summary>
    bool IsWalkingToTree { get; }
    void SearchNewResourceTarget();
    int ResourceStock { get; }
    int MaxResourceStock { get; }
    void PickUpResource(int _addResource);
}
