namespace Timberholm.Host;

// Placeholder: the tweening work fills this in.
public sealed class TweenSystem
{
    readonly Engine engine;
    public TweenSystem(Engine engine) { this.engine = engine; }
    internal void Tick() { }
}
