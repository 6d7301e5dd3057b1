using System.Globalization;
using Timberholm.Renderer;
using Timberholm.TestKit;

namespace Timberholm.WindowProbe;

/// <summary>
/// A small window program for the window tests and for looking at the renderer: runs the test island in a real
/// window. Options: --width W --height H --frames N --seconds S --dt STEP --screenshot TIME:PATH (repeatable)
/// --render-scale F --touch-log FILE (per frame "frame N", then one line per touch: "N finger phase x y")
/// --quit-file FILE (quits once the file exists) --hold-file FILE (while the file exists the probe waits after its
/// frame, before the next one reads its input, and writes "held N" to the touch log once) --ui (a test HUD) --camera X,Y,Z --look X,Y,Z --no-msaa --unthrottled
/// --time-scale F (0 holds the island still: walkers, spinners and particles stop)
/// --sink-plate FRAME (at that frame the plate "Plate12" sinks 6 units, under the sea; 0: sunk from the start)
/// --open-url URL (the game opens it at frame 3) --open-urls (addresses go to the desktop's opener, as in the game).
/// "--readability OUT W H SECONDS DT" plays the game itself instead (<see cref="ReadabilityRun"/>), and
/// "--finale OUT W H SECONDS" the game's end (<see cref="FinaleRun"/>), "--show OUT W H SCREEN SECONDS" one of the
/// game's screens left up (<see cref="ShowScreenRun"/>), and "--kept-island OUT W H WHOLE" the first island complete,
/// drawn in part or whole (<see cref="KeptIslandRun"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--sound") return Sound(args[1]);
        if (args.Length == 6 && args[0] == "--readability") return ReadabilityRun.Run(args);
        if (args.Length == 5 && args[0] == "--finale") return FinaleRun.Run(args);
        if (args.Length == 6 && args[0] == "--show") return ShowScreenRun.Run(args);
        if (args.Length == 5 && args[0] == "--kept-island") return KeptIslandRun.Run(args);
        var options = new WindowOptions { Title = "Timberholm window probe" };
        float scale = 1f;
        string touchLog = null, walker = null;
        Vec3? cameraPos = null, lookAt = null;
        bool withUi = false;
        float timeScale = 1f;
        int sinkFrame = -1;
        string quitFile = null, holdFile = null;
        string openUrl = null;
        string dataDir = Path.Combine(Path.GetTempPath(), "timberholm-probe");
        static Vec3 V(string s) { var p = s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray(); return new Vec3(p[0], p[1], p[2]); }
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            float F() => float.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--width": options.Width = (int)F(); break;
                case "--height": options.Height = (int)F(); break;
                case "--frames": options.Frames = (int)F(); break;
                case "--seconds": options.Seconds = F(); break;
                case "--dt": options.FixedDt = F(); break;
                case "--render-scale": scale = F(); break;
                case "--touch-log": touchLog = Next(); break;
                case "--no-msaa": options.Msaa = false; break;
                case "--draw-whole": SceneRenderer.RedrawWhole = true; break;
                case "--walk": walker = Next(); break;
                case "--ui": withUi = true; break;
                case "--quit-file": quitFile = Next(); break;
                case "--hold-file": holdFile = Next(); break;
                case "--data-dir": dataDir = Next(); break;
                case "--camera": cameraPos = V(Next()); break;
                case "--look": lookAt = V(Next()); break;
                case "--unthrottled": options.Unthrottled = true; break;
                case "--time-scale": timeScale = F(); break;
                case "--sink-plate": sinkFrame = (int)F(); break;
                case "--open-url": openUrl = Next(); break;
                case "--open-urls": options.OpenUrls = true; break;
                case "--screenshot":
                    if (!WindowOptions.TryParseScreenshot(Next(), out var shot, out var error)) { Console.Error.WriteLine(error); return 64; }
                    options.Screenshots.Add(shot);
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 64;
            }
        }
        using var engine = new Engine(new EngineOptions { DataFolder = dataDir });
        var cam = TestScene.Build(engine);
        engine.Time.TimeScale = timeScale;
        void Sink() { var plate = engine.FindObject("Plate12"); plate.Transform.Position += new Vec3(0, -6, 0); }
        if (sinkFrame == 0) Sink();
        if (cameraPos is Vec3 cp) cam.Transform.Position = cp;
        if (lookAt is Vec3 la) cam.Transform.Rotation = MathX.LookRotation(la - cam.Transform.Position);
        SceneStats last = default;
        long redrawn = 0, pixels = 0;
        var ui = withUi ? TestUi.Build(engine) : null;
        engine.Render.Settings.ResizeBuffers(scale, scale);
        StreamWriter log = touchLog != null ? new StreamWriter(touchLog) { AutoFlush = true } : null;
        options.AfterFrame = (e, f) =>
        {
            last = f.Scene;
            if (f.Frame > 1) { redrawn += f.Scene.RedrawnPixels; pixels += (long)Math.Ceiling(e.Screen.Width * e.Render.Settings.WidthScaleFactor) * (long)Math.Ceiling(e.Screen.Height * e.Render.Settings.HeightScaleFactor); }
            if (f.Frame == sinkFrame) Sink();
            // Objects (names with commas between) stepping across the island each frame while the rest may stand still.
            foreach (var name in walker?.Split(',') ?? [])
                if (e.FindObject(name) is { } w) w.Transform.Position += new Vec3(0.04f, 0, 0.025f);
            if (f.Frame == 3 && openUrl != null) e.App.OpenUrl(openUrl);
            if (log != null) TouchLog.Write(e, f, log);
            if (quitFile != null && f.Frame % 5 == 0 && File.Exists(quitFile)) e.App.Quit();
            if (holdFile != null && File.Exists(holdFile))
            {
                // What happens meanwhile (a click pressed and released) reaches the next frame at once.
                log?.WriteLine($"held {f.Frame}");
                while (File.Exists(holdFile)) Thread.Sleep(5);
            }
        };
        int code = WindowRunner.Run(engine, options);
        if (log != null && ui != null) { log.WriteLine($"clicks {ui.Clicks}"); log.WriteLine($"field [{ui.Field.Text}]"); }
        log?.Dispose();
        var r = WindowRunner.LastRun;
        Console.WriteLine(FormattableString.Invariant($"frames={r.Frames} fps={r.AverageFps:F1} startup={r.StartupSeconds:F3} draws={last.DrawCalls} triangles={last.Triangles} objects={last.Objects} culled={last.Culled} blobs={last.Blobs} particles={last.Particles} redrawn={redrawn / (double)Math.Max(1, pixels):F3}"));
        return code;
    }

    /// <summary>Plays a sound file on the audio device and reports what the device said ("--sound FILE").</summary>
    static int Sound(string file)
    {
        var log = new Log();
        using var audio = new RaylibAudio(log);
        var clip = new AudioClip { name = Path.GetFileNameWithoutExtension(file), file = file };
        float length = audio.ClipLength(clip, file);
        int voice = audio.PlayVoice(clip, file, 0.5f, 1f, loop: false);
        bool playing = audio.IsVoicePlaying(voice);
        audio.StopVoice(voice);
        bool afterStop = audio.IsVoicePlaying(voice);
        Console.WriteLine(FormattableString.Invariant($"audio ready={audio.Ready} voice={voice} playing={playing} stopped={!afterStop} length={length:F3}"));
        return 0;
    }
}

static class TouchLog
{
    static int lastW, lastH;
    public static void Write(Engine engine, FrameInfo frame, StreamWriter w)
    {
        w.WriteLine($"frame {frame.Frame}");
        if (engine.Screen.Width != lastW || engine.Screen.Height != lastH)
        {
            lastW = engine.Screen.Width; lastH = engine.Screen.Height;
            w.WriteLine($"size {lastW} {lastH} canvas {engine.Ui.CanvasSize.X:F0} {engine.Ui.CanvasSize.Y:F0}");
        }
        var input = engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            w.WriteLine(FormattableString.Invariant($"{frame.Frame} {t.FingerId} {t.Phase} {t.Position.X:F0} {t.Position.Y:F0}"));
        }
    }
}
