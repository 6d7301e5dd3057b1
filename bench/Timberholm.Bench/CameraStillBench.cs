using System.Globalization;

namespace Timberholm.Bench;

/// <summary>
/// How often the camera holds still while the game is played: the autoplayer plays a fresh game headless at 60
/// steps a second at a person's pace and at a bot's, and each step's view (the main camera's view matrix and field of
/// view) is compared with the step before. A window draws only what changed over a still camera, so this is the share
/// of frames that can be cheap. Options: --minutes N of game time (default 20, about the first island).
/// </summary>
public sealed class CameraStillBench : IBenchmark
{
    public string Name => "camera-still";
    public string Description => "share of frames whose camera is the same as the frame before, while the autoplayer plays (person and bot)";

    public void Run(string[] args)
    {
        float minutes = 20;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = float.Parse(args[++i], CultureInfo.InvariantCulture);
        foreach (var profile in new[] { AutoProfile.Person, AutoProfile.Bot })
        {
            string data = Path.Combine(IslandRenderBench.Scratch(), "th-bench-camera-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                using var engine = BenchGame.Start(data);
                var auto = new AutoPlayer(engine, profile);
                engine.Input.AddSource(auto);
                int steps = (int)(minutes * 60 / BenchGame.Dt), still = 0, counted = 0, runs = 0, run = 0, longest = 0;
                System.Numerics.Matrix4x4 last = default;
                float lastFov = float.NaN;
                for (int s = 0; s < steps && !auto.Finished; s++)
                {
                    engine.Step(BenchGame.Dt);
                    var cam = engine.Render.MainCamera;
                    if (cam == null) { lastFov = float.NaN; continue; }
                    var view = cam.ViewMatrix;
                    if (!float.IsNaN(lastFov))
                    {
                        counted++;
                        if (view.Equals(last) && cam.fieldOfView == lastFov) { still++; run++; }
                        else { if (run > 0) runs++; longest = Math.Max(longest, run); run = 0; }
                    }
                    last = view; lastFov = cam.fieldOfView;
                }
                if (run > 0) runs++;
                longest = Math.Max(longest, run);
                Console.WriteLine(FormattableString.Invariant(
                    $"  {profile.Name,-6} {counted / 60.0 / 60.0,5:F1} min played: camera still in {still / (double)Math.Max(1, counted),6:P1} of the frames, in {runs} spells (mean {still / (double)Math.Max(1, runs) / 60.0:F2} s, longest {longest / 60.0:F1} s)"));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }
}
