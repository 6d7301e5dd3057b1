namespace Timberholm.Host.Tests;

/// <summary>Builds small widget trees on a headless engine.</summary>
sealed class UiKit : IDisposable
{
    public readonly Engine E;
    public readonly Canvas Canvas;

    public UiKit(int width = 540, int height = 960)
    {
        E = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Log = new Log { EchoToStderr = false } });
        Canvas = E.CreateObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>A widget with a fixed-size rect: anchors at <paramref name="anchor"/>, pivot centre, at <paramref name="pos"/>.</summary>
    public UiRect Rect(string name, Vec2 pos, Vec2 size, Transform parent = null, Vec2? anchor = null)
    {
        var o = E.CreateObject(name, parent ?? Canvas.Transform);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = anchor ?? Vec2.Zero;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    public Image Image(string name, Vec2 pos, Vec2 size, Transform parent = null) => Rect(name, pos, size, parent).SceneObject.AddComponent<Image>();

    public Button Button(string name, Vec2 pos, Vec2 size, Transform parent = null)
    {
        var img = Image(name, pos, size, parent);
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vec2 Px(float x, float y) => E.Ui.CanvasToScreen(new Vec2(x, y));

    public void Tap(Vec2 px) { E.Input.Tap(px); E.StepFrames(2); }

    public void Dispose() => E.Dispose();
}
