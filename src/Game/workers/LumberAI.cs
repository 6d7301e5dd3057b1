/// <summary>
/// A worker lumberjack made by a worker stock. It walks the island's walkable surface to the nearest standing tree,
/// swings its axe at it every <see cref="strokeDelay"/> seconds until it breaks, takes the wood pieces that fly to it
/// while its load is below <see cref="maxResourceStock"/>, and when the load is full walks to the nearest built stock
/// and unloads there what fits, waiting at a full stock until there is room. Nothing of a worker is saved: workers
/// start empty-handed at their homes.
/// </summary>
public class LumberAI : Component, IWoodWorker
{
    /// <summary>Layer of the stocks' delivery volumes.</summary>
    public static int StockDeliveryLayer => GameLayers.Current.StockDelivery;
    /// <summary>How close to a stock's delivery volume the worker's feet must be to unload there.</summary>
    public const float ArrivalMargin = 0.1f;
    /// <summary>Trees further than this are never chosen, nor stocks.</summary>
    public const float SearchRange = 1000f;

    public float speed = 2f;
    public float strokeForce = 2f;
    public float strokeDelay = 0.9f;
    public int maxResourceStock = 10;
    public float distanceToStrokeTree = 1.5f;
    public float distanceToStrokeTreeMax = 1.6f;
    public Animator animator;
    public StacksManagerAI stackManager;
    public ResourceComboController resourceComboController;
    public NavAgent agent;
    public Transform homeTarget;
    public ResourceController resourceTarget;
    public bool doAction;
    public bool canStroke = true;
    public bool moveToStockBuild;
    public bool isMoving;
    public int resourceStock;
    float strokeCooldown;

    /// <summary>The stock this worker is walking to, while <see cref="moveToStockBuild"/>.</summary>
    public BuildResourceStockAI TargetStock { get; private set; }
    /// <summary>Swings started so far (for the debug console and tests).</summary>
    public int Strokes { get; private set; }

    public float StrokeForce => strokeForce;
    public bool IsWalkingToTree => isMoving && !moveToStockBuild;
    public int ResourceStock => resourceStock;
    public int MaxResourceStock => maxResourceStock;

    Level level;

    protected override void OnCreate()
    {
        agent ??= GetComponent<NavAgent>();
        animator ??= GetComponentInChildren<Animator>(true);
        stackManager ??= GetComponentInChildren<StacksManagerAI>(true);
        resourceComboController ??= GetComponentInChildren<ResourceComboController>(true);
    }

    protected override void OnStart()
    {
        level = GetComponentInParent<Level>() ?? Level.Instance;
        doAction = true;
        // Workers walk around the buildings' blocks (the game's start-up sets navigation so), which the lumberjack
        // passes through, and a worker's volumes never pair with the ground: the layer table says both.
        ChangeSpeed();
        if (agent != null) agent.Enabled = false;
        if (homeTarget != null) Transform.Position = homeTarget.Position;
    }

    protected override void OnDestroy()
    {
        var l = level ?? Level.Instance;
        l?.lumbersList.Remove(this);
    }

    protected override void OnUpdate()
    {
        if (!doAction) return;
        if (resourceStock < maxResourceStock && (resourceTarget == null || resourceTarget.isBroken)) SearchNewResourceTarget();
        // A full worker that found no stock to go to keeps looking, so one built later is used.
        else if (resourceStock >= maxResourceStock && !moveToStockBuild) SearchDestinationWhenFull();

        if (!canStroke)
        {
            strokeCooldown -= Time.DeltaTime;
            if (strokeCooldown <= 0) canStroke = true;
        }
        // Legs move while it walks; one that has arrived and waits for its next swing stands.
        animator?.SetBool("isWalking", isMoving && !Arrived);
        bool standing = resourceTarget != null && !resourceTarget.isBroken;
        if (!isMoving && standing) SetDirectionToResource(resourceTarget.Transform.Position);
        if (canStroke && standing && DistanceTo(resourceTarget.Transform.Position) < distanceToStrokeTree) DoStroke();
    }

    bool Arrived => agent != null && agent.Enabled && !agent.IsMoving && agent.remainingDistance <= agent.stoppingDistance + 0.05f;

    float DistanceTo(Vec3 p) => Vec3.Distance(Transform.Position, p);

    /// <summary>Picks the nearest standing tree of the island (active ones only: trees on plates not yet bought are
    /// hidden) and walks to it. With none in range the current target is kept.</summary>
    public void SearchNewResourceTarget()
    {
        var l = level ?? Level.Instance;
        if (l == null) return;
        var trees = l.resourceControllerList;
        var previous = resourceTarget;
        float best = SearchRange;
        var pos = Transform.Position;
        for (int i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            if (t == null || t.isBroken || !t.SceneObject.ActiveInHierarchy) continue;
            float d = Vec3.Distance(t.Transform.Position, pos);
            if (d < best) { best = d; resourceTarget = t; }
        }
        if (resourceTarget == null) return;
        // A kept target that is down still: stay on the way already planned instead of planning again every frame.
        if (resourceTarget == previous && resourceTarget.isBroken) return;
        WalkTo(resourceTarget.Transform.Position);
        canStroke = true;
    }

    void WalkTo(Vec3 destination)
    {
        if (agent == null) return;
        agent.Enabled = true;
        agent.SetDestination(destination);
        isMoving = true;
    }

    public void SetDirectionToResource(Vec3 _position)
    {
        var d = MathX.NormalizedOrZero(_position - Transform.Position);
        var flat = new Vec3(d.X, 0, d.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(flat, Transform.Up);
    }

    public void ChangeSpeed()
    {
        if (agent != null) agent.speed = speed;
    }

    /// <summary>One swing. The animation carries the blade through whatever tree stands in front.</summary>
    public void DoStroke()
    {
        if (!doAction || moveToStockBuild) return;
        canStroke = false;
        // A swing near the target stops the worker there; one at a tree brushed on the way (or with no target at all,
        // right after unloading) leaves it walking on.
        if (resourceTarget != null && DistanceTo(resourceTarget.Transform.Position) < distanceToStrokeTreeMax)
        {
            isMoving = false;
            if (agent != null) agent.Enabled = false;
        }
        else if (agent == null || !agent.Enabled || !agent.hasPath) isMoving = false;
        if (animator != null)
        {
            animator.SetTrigger("fight");
            animator.speed = 1f;
        }
        strokeCooldown = strokeDelay;
        Strokes++;
    }

    /// <summary>Changes the load: positive for a piece that reached the worker, negative for what it unloaded.</summary>
    public void PickUpResource(int _addResource)
    {
        resourceStock += _addResource;
        if (resourceStock < 0) resourceStock = 0;
        stackManager?.SetStacks(resourceStock);
        if (_addResource > 0) resourceComboController?.PopUp(_addResource);
        if (resourceStock >= maxResourceStock) SearchDestinationWhenFull();
    }

    /// <summary>Walks to the action zone of the nearest built stock of the island; with none the worker stays put.</summary>
    public void SearchDestinationWhenFull()
    {
        resourceTarget = null;
        var l = level ?? Level.Instance;
        if (l == null) return;
        BuildResourceStockAI chosen = null;
        float best = SearchRange;
        var pos = Transform.Position;
        var builds = l.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            if (builds[i] is not BuildResourceStockAI stock || !stock.CanTakeDeliveries) continue;
            float d = Vec3.Distance(stock.Transform.Position, pos);
            if (d < best) { best = d; chosen = stock; }
        }
        if (chosen == null)
        {
            if (isMoving && agent != null) { agent.Enabled = false; isMoving = false; }
            return;
        }
        TargetStock = chosen;
        WalkTo(chosen.DeliveryPoint);
        canStroke = false;
        moveToStockBuild = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Layer != StockDeliveryLayer || !moveToStockBuild) return;
        // The reach and the blade report their contacts here too: only the worker standing at the volume unloads.
        var pos = Transform.Position;
        var near = other.ClosestPoint(pos);
        float dx = near.X - pos.X, dz = near.Z - pos.Z;
        if (dx * dx + dz * dz > ArrivalMargin * ArrivalMargin) return;
        var stock = other.GetComponentInParent<BuildResourceStockAI>();
        if (stock == null || !stock.CanTakeDeliveries) return;
        isMoving = false;
        if (agent != null) agent.Enabled = false;
        if (stock.CheckIsFull()) return;   // wait here until the player empties it or its capacity grows
        int given = Math.Min(resourceStock, stock.FreeRoom);
        stock.AddResource(given);
        PickUpResource(-given);
        resourceTarget = null;
        moveToStockBuild = false;
        TargetStock = null;
    }
}
