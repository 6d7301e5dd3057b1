/*
 * Writes a synthetic content folder to the temp directory, then times loading it, copying a
 * template from it, building a similar object tree through engine calls, and building its scene.
 * The component and settings classes declared first are named by type in the generated JSON, so
 * their names and fields must stay in step with that text. The database from the first load is
 * attached to one engine, which serves the later measurements. The folder is deleted at the end,
 * also after an exception.
 */
using System.Text;

namespace Timberholm.Bench;

/// <summary>
/// Its fields cover different kinds of value a template can set: numbers, text, a colour, a vector,
/// a list, and references to a child's transform, a component and a settings asset.
/// </summary>
public sealed class BenchPiece : Component
{
    public int value = 1;
    public float speed = 2;
    public string label;
    public Rgba colour;
    public Vec3 offset;
    public List<float> steps;
    public Transform model;
    public BenchBody body;
    public BenchSettings settings;
}

/// <summary>
/// On a template's root, owner points at the piece whose body points back here, so the references
/// form a cycle.
/// </summary>
public sealed class BenchBody : Component { public float mass = 1; public Vec3 size = Vec3.One; public bool isTrigger; public BenchPiece owner; }
public sealed class BenchSettings { public string name; public int count; public float[] curve; }

/// <summary>Loading a content folder and copying templates out of it (pools prewarm hundreds of copies).</summary>
public sealed class ContentBenchmark : IBenchmark
{
    public string Name => "content";
    public string Description => "content folder load time, template instantiation time and allocation";
    public string Target => "the content folder loads in under 100 ms; a template copy in under 10 µs";

    public void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "th-content-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "assets"));
        try
        {
            const int templateCount = 60, sceneObjects = 2000;
            File.WriteAllText(Path.Combine(dir, "project.json"), """{ "format": 1, "scenes": ["Island"] }""");
            File.WriteAllText(Path.Combine(dir, "assets", "Settings.json"), """{ "format": 1, "type": "BenchSettings", "count": 3, "curve": [0, 0.5, 1] }""");
            for (int i = 0; i < templateCount; i++)
                File.WriteAllText(Path.Combine(dir, "templates", $"Piece{i}.json"), PieceTemplate($"Piece{i}"));
            var scene = new StringBuilder("""{ "format": 1, "objects": [ { "name": "Island", "children": [""");
            for (int i = 0; i < sceneObjects; i++)
            {
                if (i > 0) scene.Append(',');
                // Every fourth object is a template instance, the rest plain objects with one
                // body. Object 64 becomes a copy of Piece4 at (14, 0, 1): 64 % 60 = 4, 64 % 50 =
                // 14, 64 / 50 = 1. The 2,000 objects fill a grid of 50 by 40.
                scene.Append(i % 4 == 0
                    ? $$"""{ "template": "Piece{{i % templateCount}}", "name": "P{{i}}", "position": [{{i % 50}}, 0, {{i / 50}}] }"""
                    : $$"""{ "name": "O{{i}}", "position": [{{i % 50}}, 0, {{i / 50}}], "components": [ { "type": "BenchBody", "mass": 2, "owner": null } ] }""");
            }
            // Closes, in order, the children list, the Island object, the objects list and the
            // document.
            scene.Append("] } ] }");
            File.WriteAllText(Path.Combine(dir, "scenes", "Island.json"), scene.ToString());

            // First load includes JIT and reflection warm-up; later loads are what a restart costs.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The assembly passed here is the one that declares the Bench types named in the JSON.
            // This database is kept for the engine; those of the timed loads below are dropped.
            var db = ContentDb.Load(dir, null, typeof(ContentBenchmark).Assembly);
            double first = sw.Elapsed.TotalMilliseconds;
            var loads = Stats.TimeEach(10, () => ContentDb.Load(dir, null, typeof(ContentBenchmark).Assembly));
            var (loadMed, _) = Stats.Percentiles(loads);
            Console.WriteLine($"load ({templateCount} templates, a scene of {sceneObjects} objects): first {first:F1} ms, then median {loadMed / 1000:F2} ms");

            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder.
            using var engine = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
            db.AttachTo(engine);
            var parent = engine.CreateObject("Pool");
            var made = new List<SceneObject>();
            for (int i = 0; i < 50; i++) made.Add(engine.Instantiate("Piece0", parent.Transform)); // warm-up
            // The list keeps every copy reachable, so none can be collected during the run; when
            // the list itself must grow, that cost falls into the timed call.
            var times = Stats.TimeEach(2000, () => made.Add(engine.Instantiate("Piece1", parent.Transform)));
            var (med, p99) = Stats.Percentiles(times);
            double bytes = Stats.AllocatedPerRun(500, () => made.Add(engine.Instantiate("Piece2", parent.Transform)));
            // The 17 counts declared fields, not values set in the JSON: 9 in the piece and 4 in
            // each of the two bodies.
            Console.WriteLine($"instantiate a template (4 objects, 3 components, 17 fields, 3 inner references): median {med:F1} µs, p99 {p99:F1} µs, {bytes:F0} bytes allocated per copy");

            var byHand = Stats.TimeEach(2000, () =>
            {
                var r = engine.BeginBuild("Piece", parent.Transform);
                var piece = r.AddComponent<BenchPiece>(); var body = r.AddComponent<BenchBody>();
                var m = engine.BeginBuild("Model", r.Transform); engine.BeginBuild("Log", m.Transform);
                var bark = engine.BeginBuild("Bark", m.Transform); bark.AddComponent<BenchBody>();
                piece.model = m.Transform; piece.body = body; piece.steps = new List<float> { 1, 2, 3 };
                // Called once, on the root, after the children, components and references are in
                // place.
                engine.FinishBuild(r);
                made.Add(r);
            });
            Console.WriteLine($"the same objects built by hand: median {Stats.Percentiles(byHand).median:F1} µs");

            // Index 0 is Island, the only scene listed in project.json.
            var sceneTimes = Stats.TimeEach(5, () => engine.Scenes.LoadNow(0));
            var (sceneMed, _) = Stats.Percentiles(sceneTimes);
            Console.WriteLine($"build the scene of {sceneObjects} objects ({sceneObjects / 4} template instances): median {sceneMed / 1000:F2} ms");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces stay JSON.
    /// References are written as paths from the template's root: for Piece7, "Piece7/Model" is the
    /// child and "Piece7" the root itself, whose component is picked by the field. The commas after
    /// the last component and the last child are not strict JSON, so the loader has to accept them.
    /// </summary>
    static string PieceTemplate(string name) => $$"""
        {
          "format": 1,
          "name": "{{name}}",
          "layer": 3,
          "components": [
            { "type": "BenchPiece", "value": 5, "speed": 1.5, "label": "wood", "colour": "#AA7733", "offset": [0, 0.5, 0],
              "steps": [1, 2, 3], "model": "{{name}}/Model", "body": "{{name}}", "settings": "Settings" },
            { "type": "BenchBody", "mass": 0.5, "size": [0.3, 0.3, 0.8], "isTrigger": false, "owner": "{{name}}" },
          ],
          "children": [
            { "name": "Model", "position": [0, 0.2, 0], "rotation": [0, 45, 0],
              "children": [ { "name": "Log", "scale": [1, 1, 2] }, { "name": "Bark", "scale": 0.9,
                "components": [ { "type": "BenchBody", "isTrigger": true, "owner": "{{name}}" } ] } ] },
          ],
        }
        """;
}
