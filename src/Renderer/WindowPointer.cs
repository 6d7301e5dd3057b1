using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>The mouse as finger 0 and the platform's touch points as further fingers, read once per frame.</summary>
sealed class WindowPointer
{
    public void Attach(Engine engine) { }
    public void Detach(Engine engine) { }
    public void Poll(Engine engine) { }
}
