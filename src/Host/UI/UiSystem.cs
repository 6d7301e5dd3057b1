namespace Timberholm.Host;

// Placeholder: the UI work fills this in (canvas, widgets, hit-testing, selection).
public sealed class UiSystem
{
    readonly Engine engine;
    public UiSystem(Engine engine) { this.engine = engine; }
}
