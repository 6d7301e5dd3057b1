using System.Runtime.InteropServices;
using Raylib_cs;

namespace Timberholm.Renderer;

/// <summary>The few GL calls Raylib does not make the way the renderer needs them.</summary>
static partial class Gl
{
    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void glGetIntegerv(uint name, out int value);

    /// <summary>Samples per pixel of the current draw framebuffer (GL_SAMPLES); -1 when it cannot be asked.</summary>
    public static int Samples()
    {
        try { glGetIntegerv(0x80A9, out int n); return n; }
        catch (DllNotFoundException) { return -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>Copies (and resolves, when the window buffer is multisampled) the colour of the window's buffer into a
    /// framebuffer object of the same size. False when GL cannot be called directly.</summary>
    public static bool ResolveWindowInto(uint framebuffer, int w, int h)
    {
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
            glBlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        finally
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        }
    }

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
