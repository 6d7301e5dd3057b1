using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Where the 3-D scene is drawn: straight into the window, or, when the render settings scale the buffers
/// down, into a smaller render texture that is then stretched over the window (the widgets stay sharp on top).</summary>
sealed class ScaledTarget : IDisposable
{
    RenderTexture2D target;
    int width, height;

    public void DrawScene(SceneRenderer scene, RenderSettings settings, int screenW, int screenH)
    {
        float aspect = screenW / (float)Math.Max(1, screenH);
        if (settings.WidthScaleFactor >= 0.999f && settings.HeightScaleFactor >= 0.999f)
        {
            Release();
            scene.Draw(screenW, screenH, aspect);
            return;
        }
        int w = Math.Max(1, (int)MathF.Ceiling(screenW * settings.WidthScaleFactor));
        int h = Math.Max(1, (int)MathF.Ceiling(screenH * settings.HeightScaleFactor));
        if (w != width || h != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w; height = h;
        }
        Raylib.BeginTextureMode(target);
        scene.Draw(w, h, aspect);
        Raylib.EndTextureMode();
        // A render texture's rows run bottom to top: drawn with a negative height it stands upright.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vec2.Zero, 0, Color.White);
    }

    void Release()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(target);
        width = height = 0;
    }

    public void Dispose() => Release();
}
