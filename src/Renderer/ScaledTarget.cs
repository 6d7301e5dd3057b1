using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Where the 3-D scene is drawn. With multisampling (the render settings' samples above 1) it goes into a
/// multisampled buffer of the render scale's size: at full scale resolved straight into the window, below it resolved
/// into a plain texture that is stretched over the window, so that every scale keeps its smoothed edges and a lower
/// scale is always fewer samples. Without multisampling it is drawn into the window, or into a smaller render texture
/// that is stretched. The widgets are drawn after it, at full resolution.</summary>
sealed class ScaledTarget : IDisposable
{
    readonly bool multisample;
    MultisampleTarget samples;
    RenderTexture2D plain;
    int plainW, plainH;

    /// <param name="multisample">Whether the window was opened single-sampled for this target to multisample the scene.</param>
    public ScaledTarget(bool multisample)
    {
        this.multisample = multisample;
    }

    /// <summary>Whether the scene is being multisampled (false when GL could not make the buffer).</summary>
    public bool Multisampled => samples != null;

    public void DrawScene(SceneRenderer scene, RenderSettings settings, int screenW, int screenH)
    {
        float aspect = screenW / (float)Math.Max(1, screenH);
        bool full = settings.WidthScaleFactor >= 0.999f && settings.HeightScaleFactor >= 0.999f;
        int w = full ? screenW : Math.Max(1, (int)MathF.Ceiling(screenW * settings.WidthScaleFactor));
        int h = full ? screenH : Math.Max(1, (int)MathF.Ceiling(screenH * settings.HeightScaleFactor));
        // The start's first frame is drawn straight into the window: making the buffer and software GL compiling its
        // resolve program at the first resolve cost some 45 ms that the first picture would wait for, and the first
        // screen dims the island under the data-use page, where the smoothed edges do not show. From the next frame
        // on the scene is multisampled.
        bool first = !drawnBefore;
        drawnBefore = true;
        if (multisample && settings.Msaa > 1 && !(first && full) && Samples(w, h, settings.Msaa) is { } ms)
        {
            Raylib.BeginTextureMode(ms.AsRenderTexture());
            scene.Draw(w, h, aspect, kept: ReferenceEquals(ms, lastDrawn));
            lastDrawn = ms;
            Raylib.EndTextureMode();
            if (full) { ReleasePlain(); ms.ResolveInto(0); return; }
            ms.ResolveInto(Plain(w, h).Id);
            Stretch(w, h, screenW, screenH);
            return;
        }
        if (full)
        {
            ReleasePlain();
            lastDrawn = null;
            scene.Draw(screenW, screenH, aspect);
            return;
        }
        var into = Plain(w, h);
        Raylib.BeginTextureMode(into);
        scene.Draw(w, h, aspect, kept: ReferenceEquals(lastDrawn, plainToken));
        lastDrawn = plainToken;
        Raylib.EndTextureMode();
        Stretch(w, h, screenW, screenH);
    }

    bool unavailable;
    bool drawnBefore;
    /// <summary>The buffer the scene was last drawn into, which still holds that frame (the plain texture stands as
    /// <see cref="plainToken"/>, made anew with every size).</summary>
    object lastDrawn, plainToken;

    MultisampleTarget Samples(int w, int h, int count)
    {
        if (unavailable) return null;
        if (samples != null && samples.Width == w && samples.Height == h && samples.Samples == count) return samples;
        samples?.Dispose();
        samples = MultisampleTarget.Create(w, h, count);
        unavailable = samples == null;
        return samples;
    }

    RenderTexture2D Plain(int w, int h)
    {
        if (w != plainW || h != plainH)
        {
            ReleasePlain();
            plain = Raylib.LoadRenderTexture(w, h);
            plainToken = new object();
            Raylib.SetTextureFilter(plain.Texture, TextureFilter.Bilinear);
            plainW = w; plainH = h;
        }
        return plain;
    }

    // A render texture's rows run bottom to top: drawn with a negative height it stands upright.
    void Stretch(int w, int h, int screenW, int screenH) =>
        Raylib.DrawTexturePro(plain.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vec2.Zero, 0, Color.White);

    void ReleasePlain()
    {
        if (plainW == 0) return;
        Raylib.UnloadRenderTexture(plain);
        plainW = plainH = 0;
    }

    public void Dispose()
    {
        ReleasePlain();
        samples?.Dispose();
        samples = null;
    }
}
