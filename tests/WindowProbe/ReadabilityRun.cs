using System.Globalization;
using Timberholm.Renderer;

namespace Timberholm.WindowProbe;

/// <summary>
/// "--readability OUT W H SECONDS DT": the game plays itself in a window of W×H at a fixed step for SECONDS of game
/// time; at every whole second it writes a screenshot (OUT/tN.png) and, into OUT/samples.txt, the world texts drawn
/// with their rectangles on the screen and the heads-up displays' texts with their colour and the colour of what
/// backs them (the pictures drawn under their centre, laid over white and over black). Rectangles in pixels, origin
/// at the lower left.
/// </summary>
static class ReadabilityRun
{
    public static int Run(string[] args)
    {
        string outDir = args[1];
        int w = int.Parse(args[2], CultureInfo.InvariantCulture), h = int.Parse(args[3], CultureInfo.InvariantCulture);
        float seconds = float.Parse(args[4], CultureInfo.InvariantCulture), dt = float.Parse(args[5], CultureInfo.InvariantCulture);
        Directory.CreateDirectory(outDir);
        string data = Path.Combine(outDir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var log = new Log { EchoToStderr = false };
        var engine = GameBoot.Start(new GameBootOptions { DataFolder = data, Log = log, ScreenWidth = w, ScreenHeight = h, Seed = 1 });
        var auto = new AutoPlayer(engine);
        engine.Input.AddSource(auto);
        var options = new WindowOptions { Title = "Timberholm readability", Width = w, Height = h, FixedDt = dt, Seconds = seconds + 0.5f, ContentFolder = GameBoot.DefaultContentFolder() };
        // The window's own screenshots, written in the same frame as the sample.
        for (int t = 1; t <= seconds; t++) options.Screenshots.Add((t, Path.Combine(outDir, $"t{t}.png")));
        using var samples = new StreamWriter(Path.Combine(outDir, "samples.txt")) { AutoFlush = true };
        int next = 1;
        options.AfterFrame = (e, f) =>
        {
            float t = e.Time.RealTimeSinceStartup;
            if (t + 1e-4f < next || next > seconds) return;
            Sample(e, next, samples);
            next++;
        };
        int code = WindowRunner.Run(engine, options);
        engine.Dispose();
        log.Dispose();
        return code;
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string C(Rgba c) => $"{F(c.r)},{F(c.g)},{F(c.b)}";

    static void Sample(Engine e, int t, StreamWriter w)
    {
        w.WriteLine($"time {t}");
        var texts = e.Render.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var x = texts[i];
            if (!x.declutter || !x.LayoutShown || x.forceRenderingOff || string.IsNullOrEmpty(x.text) || x.color.a * x.LayoutAlpha <= 0.002f) continue;
            var r = x.ScreenRect;
            var group = x.GroupLeader ?? x;
            w.WriteLine($"label {group.Id} {F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)} {x.SceneObject.Path.Replace(' ', '_')} {x.text.Replace(' ', '_').Replace('\n', '_')} {F(x.LayoutAlpha)} {F(x.LayoutScale)} {F(x.LayoutShift.X)},{F(x.LayoutShift.Y)}");
        }
        var list = e.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Hidden || item.Graphic is not Text text || string.IsNullOrWhiteSpace(text.text) || item.Color.a < 0.05f) continue;
            string path = text.SceneObject.Path;
            if (!path.Contains("/HUDLow/", StringComparison.Ordinal) && !path.Contains("/HUDHigh/", StringComparison.Ordinal)) continue;
            // What backs it: the pictures drawn before it that cover its centre, laid over white and over black.
            Rgba overWhite = Rgba.White, overBlack = Rgba.Black;
            for (int j = 0; j < i; j++)
            {
                var b = list[j];
                // A ring-shaped picture leaves its middle open.
                if (b.Hidden || b.Graphic is not Image img || b.Color.a <= 0.002f || !Covers(b, item.Center)) continue;
                if (img.sprite?.name != null && img.sprite.name.Contains("Ring", StringComparison.Ordinal)) continue;
                overWhite = Over(b.Color, overWhite);
                overBlack = Over(b.Color, overBlack);
            }
            float x0 = item.Center.X - item.Size.X * 0.5f, y0 = item.Center.Y - item.Size.Y * 0.5f;
            w.WriteLine($"hud {F(x0)} {F(y0)} {F(item.Size.X)} {F(item.Size.Y)} {C(item.Color)} {C(overWhite)} {C(overBlack)} {path.Replace(' ', '_')} {text.text.Replace(' ', '_').Replace('\n', '_')}");
        }
    }

    static bool Covers(in UiDrawItem b, Vec2 p) =>
        MathF.Abs(p.X - b.Center.X) <= b.Size.X * 0.5f && MathF.Abs(p.Y - b.Center.Y) <= b.Size.Y * 0.5f;

    static Rgba Over(Rgba top, Rgba under) =>
        new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);
}
