using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Draws the widgets of the canvases at full resolution over the scene.</summary>
sealed class UiRenderer : IDisposable
{
    readonly Engine engine;
    readonly FontAtlas fonts;
    public UiRenderer(Engine engine, FontAtlas fonts) { this.engine = engine; this.fonts = fonts; }
    public void PollKeyboard() { }
    public void Prepare() { }
    public void Draw(int width, int height) { }
    public void Dispose() { }
}
