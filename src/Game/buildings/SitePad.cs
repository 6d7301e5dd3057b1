/// <summary>
/// A build site's pad: the pale slab where the site stands on ground, and the plots' dashed outline with corner posts
/// where it stands over the water (its plate not bought yet), so a site over the sea reads as a place marked out, not
/// as a glassy slab floating on the water. Turns back into the slab once ground is under it.
/// </summary>
public class SitePad : Component
{
    /// <summary>The pad drawn while no ground is under the site's centre.</summary>
    public Model overWaterModel;
    MeshRenderer meshRenderer;
    Model groundModel;

    protected override void OnCreate()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        groundModel = meshRenderer?.model;
    }

    // The ground under a pad only changes when a ground plate comes, goes or moves: the ray is cast again then.
    int seenRevision;
    Vec3 seenPosition;
    bool seen;

    protected override void OnEnable()
    {
        seen = false;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Whether a ground plate's top is under the pad's centre.</summary>
    public bool OverGround() =>
        Engine.Physics.Raycast(Transform.Position + new Vec3(0, 2f, 0), new Vec3(0, -1, 0), 3f, Player.GroundLayerMask, out _);

    void Refresh()
    {
        if (meshRenderer == null || overWaterModel == null) return;
        int revision = Engine.Physics.StaticRevision(Player.GroundLayerMask);
        var at = Transform.Position;
        if (seen && revision == seenRevision && at == seenPosition) return;
        seen = true;
        seenRevision = revision;
        seenPosition = at;
        var want = OverGround() ? groundModel : overWaterModel;
        if (!ReferenceEquals(meshRenderer.model, want)) meshRenderer.model = want;
    }
}
