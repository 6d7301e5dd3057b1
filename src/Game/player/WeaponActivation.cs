/// <summary>The reach volume in front of the lumberjack: a tree staying in it is struck whenever the cooldown allows.</summary>
public class WeaponActivation : Component
{
    public static int TreeLayer => GameLayers.Current.Tree;

    protected override void OnTriggerStay(Collider other)
    {
        var player = Player.Instance;
        if (player == null || other.SceneObject.Layer != TreeLayer || !player.canStroke) return;
        player.strokeTarget = other.GetComponentInParent<ResourceController>();
        player.strokeTargetTime = Engine.Time.GameTimeSeconds;
        player.DoStroke();
        player.SetDirectionToResource(other.Transform.Position);
    }
}
