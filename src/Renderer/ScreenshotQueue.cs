using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>Screenshots asked for at given real times since start-up, written in time order once the frame of their
/// time has been drawn; and the F12 screenshot into the data folder.</summary>
sealed class ScreenshotQueue
{
    readonly List<(float time, string path)> pending;

    public ScreenshotQueue(IEnumerable<(float time, string path)> shots)
    {
        pending = new List<(float time, string path)>(shots);
        pending.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Writes every screenshot whose time has come; returns the paths written.</summary>
    public void WriteDue(Engine engine, float now, List<string> written)
    {
        while (pending.Count > 0 && now + 1e-4f >= pending[0].time)
        {
            if (Write(engine, pending[0].path)) written.Add(pending[0].path);
            pending.RemoveAt(0);
        }
    }

    public static void WriteToDataFolder(Engine engine)
    {
        var path = Path.Combine(engine.App.DataFolder ?? ".", "screenshots", $"screenshot-{engine.Time.FrameCount:D6}.png");
        if (Write(engine, path)) engine.Log.Info($"Screenshot written: {path}");
    }

    /// <summary>Says which screenshots were never written because the run ended before their time (the window was
    /// closed, or the game quit).</summary>
    public void ReportMissed(Engine engine)
    {
        foreach (var (time, path) in pending)
            engine.Log.Warning(FormattableString.Invariant(
                $"The screenshot {path} at {time:0.###} s was not written: the run ended at {engine.Time.RealTimeSinceStartup:0.###} s."));
        pending.Clear();
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG (the folder is created).</summary>
    public static bool Write(Engine engine, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Pending batched draws (texts, widgets) must reach the frame before it is read.
            Rlgl.DrawRenderBatchActive();
            var img = ReadResolvedScreen();
            // The window shows the frame opaque, but blended texts and widgets leave the buffer's alpha below 1;
            // kept, it would make the picture look washed out wherever it is viewed. Only the colour is written.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
            Raylib.UnloadImage(img);
            if (!ok) engine.Log.Error($"The screenshot could not be written to {path}.");
            return ok;
        }
        catch (IOException e) { engine.Log.Error($"The screenshot could not be written to {path}: {e.Message}"); return false; }
        catch (UnauthorizedAccessException e) { engine.Log.Error($"The screenshot could not be written to {path}: {e.Message}"); return false; }
    }

    /// <summary>The frame as the player sees it. Reading a multisampled window buffer directly gives one sample per
    /// pixel (hard, stepped edges); it is first resolved into a plain buffer, as presenting the frame does.</summary>
    static Raylib_cs.Image ReadResolvedScreen()
    {
        if (Gl.Samples() <= 1) return Raylib.LoadImageFromScreen();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var resolved = Raylib.LoadRenderTexture(w, h);
        if (!Gl.ResolveWindowInto(resolved.Id, w, h)) { Raylib.UnloadRenderTexture(resolved); return Raylib.LoadImageFromScreen(); }
        var img = Raylib.LoadImageFromTexture(resolved.Texture);
        Raylib.UnloadRenderTexture(resolved);
        Raylib.ImageFlipVertical(ref img); // a render texture's rows run bottom to top
        return img;
    }
}
