using Fernkit.Analytics;

/// <summary>
/// One physical piece of wood (or a special item): thrown out of a tree, lying until a collector walks into it, then
/// flying to it, counted, shrunk away and back in its pool. A tree's piece left lying a few seconds joins the tidy heap
/// at that tree's foot (<see cref="WoodPile"/>), where it can be picked up as before. Uncollected pieces shrink away in
/// the last seconds of their lifetime and are gone at its end; pieces that fell off the island are put back on the
/// nearest edge of their plate.
/// A piece that has come to rest (still, only turning about the vertical axis) lets its body sleep and turns its model
/// instead, at the rate it turned lying there; touched, pushed or moved, the body wakes and takes the model's turn
/// over. Heaps of resting pieces then cost the physics nothing, and the ground is probed only while a piece moves.
/// </summary>
public class ResourceDrop : PoolObject
{
    public static int GroundMask => GameLayers.Current.GroundMask;

    public ResourceManager.eResourceType resourceType = ResourceManager.eResourceType.wood;
    public int gain = 1;
    public float dropDurationOnGround = 60f;
    /// <summary>Seconds after its throw when a tree's piece still lying joins the heap at the tree's foot.</summary>
    public float tidyAfterSeconds = 6f;
    /// <summary>The last seconds of its time on the ground, in which an uncollected piece shrinks away.</summary>
    public float fadeSeconds = 2.5f;
    public float rotationSpeed = 60f;
    public Rigidbody rb;
    public CapsuleCollider mainCollider;
    public Collider triggerCollider;
    public SceneObject arrowObject;
    public MeshRenderer meshRenderer;
    public bool isAttracted;
    public float countdownGround;
    public IWoodWorker lumberAI;
    public IGroundPlate platform;
    public bool giveResource = true;
    /// <summary>The tree that threw this piece: where it gathers if left lying.</summary>
    [NonSerialized] public ResourceController tree;

    Routine activation, attraction;
    // A piece is thrown, collected and thrown again all game long: its two routines and their bodies are made once
    // and reused (the last routine object of each is kept for that, also after the field above is cleared).
    Routine activationRun, attractionRun;
    DelayedCall activate;
    EveryFrame attract;
    Action startPlayerAttraction;
    bool resting;
    float restTimer, restSpinSum, restSpin;
    // The last frame's turn of the model: frames of one length turn it by the same quaternion, made once.
    float frameTurnAngle = float.NaN; Quat frameTurn;
    int restSteps;
    Action onVanished;
    Transform target;
    bool targetIsPlayer;
    float attractionSpeed;
    WoodPile pile;
    bool gliding;

    public override void Init()
    {
        rb ??= GetComponent<Rigidbody>();
        // Made with the piece, not at its first catch: a pool grown early then makes nothing later in play.
        activate ??= new DelayedCall(Activated);
        attract ??= new EveryFrame(AttractionStep);
        onVanished ??= OnVanished;
        startPlayerAttraction ??= StartPlayerAttraction;
        activationRun ??= CreateRoutine();
        attractionRun ??= CreateRoutine();
        base.Init();
    }

    protected override void OnStart()
    {
        if (DebugSwitches.Saved.disableResourceRenderer && resourceType != ResourceManager.eResourceType.other && meshRenderer != null)
            meshRenderer.forceRenderingOff = true;
    }

    public void PlayResourceControllerDrop()
    {
        var tweens = Engine.Tweens;
        tweens.Kill(Transform);
        if (rb != null) tweens.Kill(rb);
        SetColliders(false);
        if (rb != null)
        {
            rb.isKinematic = true;
            rb.isKinematic = false;
            rb.AddForce(new Vec3(Random.Range(-0.6f, 0.6f), 7f, Random.Range(-0.6f, 0.6f)), ForceMode.VelocityChange);
        }
        if (activation != null) StopRoutine(activation);
        if (activate == null || activationRun is { IsRunning: true }) activate = new DelayedCall(Activated);
        activation = activationRun = StartRoutine(activate.Arm(1f), activationRun);
    }

    void Activated()
    {
        SetColliders(true);
        activation = null;
    }

    void SetColliders(bool on)
    {
        if (mainCollider != null) mainCollider.Enabled = on;
        if (triggerCollider != null) triggerCollider.Enabled = on;
    }

    /// <summary>The body is asleep and the model shows the piece's turning.</summary>
    public bool IsResting => resting;

    /// <summary>What shows the piece: its own transform, or a child the model sits on (which can turn on its own).</summary>
    Transform Model => meshRenderer != null ? meshRenderer.Transform : null;

    protected override void OnFixedUpdate()
    {
        if (rb == null || rb.isKinematic) { EndRest(); return; }
        if (resting)
        {
            if (rb.IsSleeping) return;
            EndRest();
        }
        else if (WatchForRest()) return;
        rb.angularVelocity = new Vec3(0, rotationSpeed * Time.FixedDeltaTime, 0);
    }

    /// <summary>
    /// Counts the steps in which the body, after the last step's contacts, moved no faster than the physics world's
    /// sleep speeds except for its turn about the vertical axis; after the world's sleep time of those it rests. The
    /// turn it kept lying there (the spin given every step, less the ground's friction) is what the model keeps.
    /// </summary>
    bool WatchForRest()
    {
        var model = Model;
        if (model == null || model == Transform) return false; // the model cannot turn without the body
        var physics = Engine.Physics;
        var v = rb.velocity; var w = rb.angularVelocity;
        bool still = v.LengthSquared() < physics.SleepSpeed * physics.SleepSpeed
                     && w.X * w.X + w.Z * w.Z < physics.SleepAngularSpeed * physics.SleepAngularSpeed;
        if (!still) { restTimer = 0; restSpinSum = 0; restSteps = 0; return false; }
        restTimer += Time.FixedDeltaTime;
        restSpinSum += w.Y; restSteps++;
        if (restTimer < physics.SleepTime) return false;
        restSpin = restSpinSum / restSteps;
        resting = true;
        rb.Sleep();
        return true;
    }

    /// <summary>Back from resting: the model's turn becomes the body's, so nothing moves on screen.</summary>
    void EndRest()
    {
        restTimer = 0; restSpinSum = 0; restSteps = 0;
        if (!resting) return;
        resting = false;
        var model = Model;
        if (model == null || model == Transform) return;
        var turned = model.Rotation;
        Transform.Rotation = turned;
        model.LocalRotation = Quat.Identity;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (resting && !isAttracted && rb != null && rb.IsSleeping && !rb.isKinematic)
        {
            var model = Model;
            float angle = restSpin * Time.DeltaTime;
            if (angle != frameTurnAngle) { frameTurnAngle = angle; frameTurn = Quat.CreateFromAxisAngle(new Vec3(0, 1, 0), angle); }
            model.Rotation = frameTurn * model.Rotation;
        }
        if (isAttracted || platform == null) return;
        countdownGround += Time.DeltaTime;
        if (countdownGround >= dropDurationOnGround)
        {
            Expire();
            return;
        }
        ShowFading();
        if (pile != null) { Glide(); return; }
        if (countdownGround >= tidyAfterSeconds && CanGather()) { JoinPile(); return; }
        RecoverToGround();
    }

    /// <summary>The piece lies in its tree's heap (gliding there or arrived).</summary>
    public bool InPile => pile != null;

    /// <summary>What shrinks in the last seconds: the model, or the whole piece when the model is the piece.</summary>
    Transform FadeTransform => Model ?? Transform;

    void ShowFading()
    {
        float left = dropDurationOnGround - countdownGround;
        float s = 1f;
        if (fadeSeconds > 0f && left < fadeSeconds)
        {
            float x = MathX.Clamp01(left / fadeSeconds);
            s = x * x * (3f - 2f * x);
        }
        var t = FadeTransform;
        if (t.LocalScale.X != s) t.LocalScale = new Vec3(s);
    }

    /// <summary>Its time on the ground is up: gone uncounted (already shrunk to nothing), back in its pool.</summary>
    void Expire()
    {
        isAttracted = true;
        LeavePile();
        arrowObject?.SetActive(false);
        OnVanished();
    }

    bool CanGather() =>
        resourceType != ResourceManager.eResourceType.other && tree != null && !tree.IsDestroyed && rb != null
        && activation == null && mainCollider != null && mainCollider.Enabled;

    void JoinPile()
    {
        var heap = tree.Pile;
        if (!heap.Add(this, tree))
        {
            tree = null; // the heap is full: this one keeps lying where it is
            return;
        }
        pile = heap;
        EndRest();
        // Held in its slot: what lands on the heap rests on it, and nothing rolls it away again.
        rb.isKinematic = true;
        gliding = true;
    }

    /// <summary>One frame of the move into its slot: a low hop that flattens out as it arrives.</summary>
    void Glide()
    {
        if (!gliding) return;
        var to = pile.SlotPosition(pile.SlotOf(this));
        var t = Transform;
        var flat = to - t.Position;
        flat.Y = 0;
        var aim = to + new Vec3(0, MathF.Min(0.5f, flat.Length() * 0.35f), 0);
        float k = MathF.Min(1f, Time.DeltaTime * 6f);
        t.Position = MathX.Lerp(t.Position, aim, k);
        t.Rotation = MathX.Slerp(t.Rotation, pile.LogRotation, k);
        if (Vec3.DistanceSquared(t.Position, to) < 1e-4f)
        {
            t.Position = to;
            t.Rotation = pile.LogRotation;
            gliding = false;
        }
    }

    void LeavePile()
    {
        if (pile == null) return;
        var moved = pile.Remove(this);
        if (moved != null) moved.gliding = true;
        pile = null;
        gliding = false;
    }

    void RecoverToGround()
    {
        // A sleeping body has not moved since the probe that let it fall asleep; taking the ground away wakes it.
        if (rb != null && rb.IsSleeping && !rb.isKinematic) return;
        var physics = Engine.Physics;
        var pos = Transform.Position;
        var down = new Vec3(0, -1, 0);
        if (physics.Raycast(pos + new Vec3(0, 0.5f, 0), down, 50f, GroundMask, out _)) return;
        var toPlate = MathX.NormalizedOrZero(platform.Transform.Position - pos);
        if (!physics.Raycast(pos - new Vec3(0, 2, 0), toPlate, 5f, GroundMask, out var side)) return;
        if (!physics.Raycast(side.Point + new Vec3(0, 10, 0), down, 15f, GroundMask, out var top)) return;
        float radius = mainCollider?.radius ?? 0.25f;
        // Set down on the plate, not on its rim: a piece whose middle lay on the edge was pushed out over it by its
        // contact with the edge, fell and was put back, over and over, and never came to rest.
        float reach = MathF.Max(radius, (mainCollider?.height ?? 0f) * 0.5f) * MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
        var inward = MathX.NormalizedOrZero(new Vec3(toPlate.X, 0, toPlate.Z)) * reach;
        Transform.Position = top.Point + inward + new Vec3(0, 1, 0) * (radius * 0.5f);
        if (rb != null)
        {
            float k = MathF.Min(1f, Time.DeltaTime * 5f);
            rb.velocity = System.Numerics.Vector3.Lerp(rb.velocity, Vec3.Zero, k);
            rb.angularVelocity = System.Numerics.Vector3.Lerp(rb.angularVelocity, Vec3.Zero, k);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isAttracted) return;
        if (other.CompareTag("Player"))
        {
            if (resourceType == ResourceManager.eResourceType.other)
            {
                if (DebugSwitches.Saved.disableUI)
                {
                    Player.Instance?.PickUpSpecialItem(poolName, true);
                    PlayPlayerAttraction(0);
                }
                else if (poolName == "GoldenAxe") DoCollected();
                else
                {
                    HudLink.ShowScreenSpecialDrop(true, poolName + "Screen", false);
                    AnalyticsManager.NewDesignEvent("RV:Objects:" + poolName + ":OnFocus", 0);
                }
                return;
            }
            StartAttraction(18f, Player.Instance != null ? Player.Instance.Transform : other.Transform, true);
        }
        else if (other.CompareTag("LumberAI") && resourceType != ResourceManager.eResourceType.other)
        {
            var worker = other.GetComponentInParent<IWoodWorker>();
            lumberAI = worker;
            if (worker == null || worker.ResourceStock >= worker.MaxResourceStock) return;
            StartAttraction(18f, other.Transform, false);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || resourceType != ResourceManager.eResourceType.other) return;
        if (poolName == "GoldenAxe") { DoCollected(); return; }
        // While the offer is up the lumberjack is held still: the piece rolling or settling out of his reach is not him
        // walking off, and closing then would take the offer away under a tap on "Take it". His answer closes it.
        if (Player.Instance is { canMove: false }) { Log.Debug($"The {poolName} piece left the lumberjack's reach during its offer: the offer stays."); return; }
        Log.Debug($"Walked off the {poolName} piece: its offer closes.");
        HudLink.ShowScreenSpecialDrop(false, poolName + "Screen", false);
    }

    void MarkAttracted()
    {
        isAttracted = true;
        LeavePile();
        if (rb != null) rb.isKinematic = true;
        SetColliders(false);
    }

    void StartAttraction(float speed, Transform to, bool isPlayer)
    {
        MarkAttracted();
        if (attraction != null) StopRoutine(attraction);
        StartAttractionMovement(speed, to, isPlayer);
    }

    void StartAttractionMovement(float speed, Transform to, bool isPlayer)
    {
        target = to; targetIsPlayer = isPlayer; attractionSpeed = speed;
        attract ??= new EveryFrame(AttractionStep);
        attraction = attractionRun = StartRoutine(attract, attractionRun);
    }

    /// <summary>One frame of the flight to the collector; false once it has arrived (or the collector is gone).</summary>
    bool AttractionStep()
    {
        if (target == null || target.SceneObject.IsDestroyed) { DoCollected(); return false; }
        var aim = target.Position + new Vec3(0, 1, 0);
        if (Vec3.Distance(Transform.Position, aim) <= 0.25f)
        {
            if (gain > 0 && giveResource && resourceType != ResourceManager.eResourceType.other)
            {
                if (targetIsPlayer)
                {
                    ResourceManager.Instance?.IncreaseResources(resourceType, gain);
                    Player.Instance?.PickUpResource(gain);
                    SoundManager.PlayRising(SoundManager.Names.Collect);
                }
                else lumberAI?.PickUpResource(gain);
            }
            attraction = null;
            DoCollected();
            return false;
        }
        Transform.Position = MathX.Lerp(Transform.Position, aim, MathF.Min(1f, Time.DeltaTime * attractionSpeed));
        return true;
    }

    public void PlayPlayerAttraction(float _delay)
    {
        isAttracted = true;
        LeavePile();
        arrowObject?.SetActive(false);
        var tweens = Engine.Tweens;
        tweens.Kill(Transform);
        if (rb != null) { tweens.Kill(rb); rb.isKinematic = true; }
        SetColliders(false);
        tweens.MoveBy(Transform, new Vec3(0, 1.5f, 0), 0.4f).SetEase(Ease.OutBack).SetDelay(_delay)
            .OnComplete(startPlayerAttraction ??= StartPlayerAttraction);
    }

    void StartPlayerAttraction()
    {
        if (SceneObject.IsDestroyed || Player.Instance == null) return;
        StartAttractionMovement(10f, Player.Instance.Transform, true);
    }

    public void DoCollected()
    {
        arrowObject?.SetActive(false);
        onVanished ??= OnVanished;
        Engine.Tweens.Scale(Transform, 0f, 0.3f).SetEase(Ease.InBack).OnComplete(onVanished);
    }

    void OnVanished()
    {
        if (SceneObject.IsDestroyed) return;
        arrowObject?.SetActive(true);
        giveResource = true;
        isAttracted = false;
        countdownGround = 0;
        SetColliders(true);
        PoolManager.Instance?.SendBackToPool(this);
    }

    public override void Clear()
    {
        EndRest();
        if (activation != null) StopRoutine(activation);
        if (attraction != null) StopRoutine(attraction);
        activation = attraction = null;
        lumberAI = null;
        LeavePile();
        tree = null;
        var model = Model;
        if (model != null && model != Transform) model.LocalScale = Vec3.One;
        // Collected or pooled: the player must not act on this piece again once it is handed out anew.
        var player = Player.Instance;
        if (player != null && player.currentResourceDrop == this) player.currentResourceDrop = null;
        base.Clear();
    }
}
