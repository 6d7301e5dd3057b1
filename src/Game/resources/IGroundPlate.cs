/// <summary>
/// The ground plate a tree grows on, as the tree and its pieces see it: a piece that lands past the plate's edge is put
/// back towards its middle. The plates (buildings) answer it, so the resources never name the buildings.
/// </summary>
public interface IGroundPlate
{
    Transform Transform { get; }
}
