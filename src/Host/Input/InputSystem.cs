namespace Timberholm.Host;

// Placeholder: the input work fills this in (touches, touch sources, touch script).
public sealed class InputSystem
{
    readonly Engine engine;
    public InputSystem(Engine engine) { this.engine = engine; }
    internal void BeginFrame() { }
    internal void EndFrame() { }
}
