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

/// <summary>A framebuffer of its own with multisampled colour and depth: the scene is drawn into it at the render
/// scale and resolved into a plain buffer, so that every render scale keeps its smoothed edges while the window itself
/// stays single-sampled (a multisampled window pays for every sample of the full window, the HUD's included, each frame).</summary>
sealed partial class MultisampleTarget : IDisposable
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Complete = 0x8CD5;
    const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glGenFramebuffers")] private static partial void glGenFramebuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")] private static partial void glDeleteFramebuffers(int n, in uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] private static partial void glBindFramebuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] private static partial void glGenRenderbuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] private static partial void glDeleteRenderbuffers(int n, in uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] private static partial void glBindRenderbuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")] private static partial void glRenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")] private static partial void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    [LibraryImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")] private static partial uint glCheckFramebufferStatus(uint target);
    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")] private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    uint fbo, color, depth;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>A target of <paramref name="w"/> × <paramref name="h"/> with <paramref name="samples"/> samples a pixel;
    /// null when GL cannot make one (the caller draws single-sampled then).</summary>
    public static MultisampleTarget Create(int w, int h, int samples)
    {
        var t = new MultisampleTarget { Width = w, Height = h, Samples = samples };
        try
        {
            Rlgl.DrawRenderBatchActive();
            glGenRenderbuffers(1, out t.color);
            glBindRenderbuffer(Renderbuffer, t.color);
            glRenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, w, h);
            glGenRenderbuffers(1, out t.depth);
            glBindRenderbuffer(Renderbuffer, t.depth);
            glRenderbufferStorageMultisample(Renderbuffer, samples, Depth24, w, h);
            glBindRenderbuffer(Renderbuffer, 0);
            glGenFramebuffers(1, out t.fbo);
            glBindFramebuffer(Framebuffer, t.fbo);
            glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, t.color);
            glFramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, t.depth);
            bool ok = glCheckFramebufferStatus(Framebuffer) == Complete;
            glBindFramebuffer(Framebuffer, 0);
            if (ok) return t;
            t.Dispose();
            return null;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Raylib's view of this target: its projection, viewport and framebuffer size follow it between
    /// BeginTextureMode and EndTextureMode (there is no texture to sample: it is resolved instead).</summary>
    public RenderTexture2D AsRenderTexture() => new() { Id = fbo, Texture = new Texture2D { Id = 0, Width = Width, Height = Height, Mipmaps = 1 } };

    /// <summary>Resolves the samples into <paramref name="framebuffer"/> (0: the window), which has this target's size.</summary>
    public void ResolveInto(uint framebuffer)
    {
        glBindFramebuffer(ReadFramebuffer, fbo);
        glBindFramebuffer(DrawFramebuffer, framebuffer);
        glBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        glBindFramebuffer(ReadFramebuffer, 0);
        glBindFramebuffer(DrawFramebuffer, 0);
    }

    public void Dispose()
    {
        if (fbo != 0) glDeleteFramebuffers(1, fbo);
        if (color != 0) glDeleteRenderbuffers(1, color);
        if (depth != 0) glDeleteRenderbuffers(1, depth);
        fbo = color = depth = 0;
    }
}
