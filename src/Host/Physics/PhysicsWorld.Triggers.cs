using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    readonly List<int> pairs = new();
    void UpdateTriggers() { }
    void DeliverTriggerEvents() { }
}
