/// <summary>
/// Shows a decoration near the lumberjack and hides it farther away: sets the animator bool "isNear" on its own
/// object by the distance from its parent to the player. Sits on a child of the decoration it measures from.
/// </summary>
public class DistanceOccluder : Component
{
    public const string IsNear = "isNear";

    [NonSerialized] public Animator anm;
    public float showHideTreshold = 10f;

    protected override void OnStart() => anm = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        var player = Player.Instance;
        if (anm == null || player == null || player.IsDestroyed) return;
        var from = Transform.Parent ?? Transform;
        anm.SetBool(IsNear, IsNearby(Vec3.Distance(from.Position, player.Transform.Position), showHideTreshold));
    }

    /// <summary>Near means strictly closer than the threshold.</summary>
    public static bool IsNearby(float distance, float threshold) => distance < threshold;
}
