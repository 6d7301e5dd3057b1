using System.Runtime.InteropServices;
using Raylib_cs;

namespace Timberholm.Renderer;

/// <summary>The few GL calls Raylib does not make the way the renderer needs them.</summary>
static partial class Gl
{
    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    static bool unavailable;

    /// <summary>Clears colour, depth and stencil together. Raylib clears colour and depth only, and a window's
    /// buffer has stencil bits next to its depth: software GL then clears depth by reading and masking every sample
    /// of every pixel, a tenth of the frame with 4× MSAA, where a full clear is a plain fill.</summary>
    public static void ClearAll(Color c)
    {
        if (!unavailable)
        {
            try
            {
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
                return;
            }
            catch (DllNotFoundException) { unavailable = true; }
            catch (EntryPointNotFoundException) { unavailable = true; }
        }
        Raylib.ClearBackground(c);
    }
}
