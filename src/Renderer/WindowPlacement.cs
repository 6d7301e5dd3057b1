using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// The window's place, size and full-screen state, kept in the preferences between runs and put back clamped to the
/// screens there are now (a window left on a screen that is gone comes back on the first one); and its icon.
/// </summary>
static class WindowPlacement
{
    public const string X = "window.x", Y = "window.y", Width = "window.width", Height = "window.height", FullScreen = "window.fullscreen";
    const int MinWidth = 180, MinHeight = 320;

    public static void Restore(Engine engine)
    {
        var prefs = engine.Prefs;
        if (!prefs.HasKey(Width) || !prefs.HasKey(Height)) return;
        var monitors = Monitors();
        if (monitors.Count == 0) return;
        var (x, y, w, h) = Clamp(prefs.GetInt(X), prefs.GetInt(Y), prefs.GetInt(Width), prefs.GetInt(Height), monitors);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        if (prefs.GetInt(FullScreen) == 1 && !engine.Screen.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            engine.Screen.FullScreen = true;
        }
    }

    public static void Store(Engine engine)
    {
        var prefs = engine.Prefs;
        prefs.SetInt(FullScreen, engine.Screen.FullScreen ? 1 : 0);
        if (!engine.Screen.FullScreen)
        {
            var pos = Raylib.GetWindowPosition();
            prefs.SetInt(X, (int)pos.X);
            prefs.SetInt(Y, (int)pos.Y);
            prefs.SetInt(Width, Raylib.GetScreenWidth());
            prefs.SetInt(Height, Raylib.GetScreenHeight());
        }
        prefs.Save();
    }

    /// <summary>The screens' rectangles on the desktop.</summary>
    static List<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (w > 0 && h > 0) list.Add(((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>A window rectangle made to fit: on the screen that holds its centre (else the first one), no larger
    /// than it, wholly on it.</summary>
    public static (int x, int y, int w, int h) Clamp(int x, int y, int w, int h, IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        int cx = x + w / 2, cy = y + h / 2;
        var m = monitors[0];
        foreach (var s in monitors) if (cx >= s.x && cx < s.x + s.w && cy >= s.y && cy < s.y + s.h) { m = s; break; }
        w = Math.Clamp(w, Math.Min(MinWidth, m.w), m.w);
        h = Math.Clamp(h, Math.Min(MinHeight, m.h), m.h);
        x = Math.Clamp(x, m.x, m.x + m.w - w);
        y = Math.Clamp(y, m.y, m.y + m.h - h);
        return (x, y, w, h);
    }

    /// <summary>Sets the window's icon from a PNG (ignored when the file is missing or does not load).</summary>
    public static void SetIcon(Log log, string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0) { log.Warning($"The window icon {file} does not load."); return; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
