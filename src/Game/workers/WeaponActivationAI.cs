/// <summary>The reach volume in front of a worker: any tree staying in it is swung at whenever the worker may swing
/// and still has room for wood, also one it only brushes past on its way.</summary>
public class WeaponActivationAI : Component
{
    LumberAI lumber;

    protected override void OnStart() => lumber = GetComponentInParent<LumberAI>();

    protected override void OnTriggerStay(Collider other)
    {
        if (lumber == null || other.SceneObject.Layer != WeaponActivation.TreeLayer) return;
        if (!lumber.canStroke || lumber.resourceStock >= lumber.maxResourceStock) return;
        lumber.DoStroke();
        lumber.SetDirectionToResource(other.Transform.Position);
    }
}
