/*
 * Builds a repeatable island scene in code, with no asset files, for viewing and timing the
 * renderer. TestScene.Build fills a MemoryAssets store with materials and models, hands it to the
 * engine, then creates the objects that use them and returns the camera. Model parts refer to
 * materials by name, so the names given to Mat and P must agree. Positions and variations come
 * from one seeded random sequence, which makes the order of the draws part of the result. Once
 * frames run, TestWalker and TestSpinner move their objects as functions of game time.
 */
using Timberholm.Host;
using HMaterial = Timberholm.Host.Material;
using HModel = Timberholm.Host.Model;

namespace Timberholm.TestKit;

/// <summary>Assets held in memory (test scenes, tools).</summary>
public sealed class MemoryAssets : IAssetSource
{
    /// <summary>
    /// Keyed by the asset's exact runtime type and its name, so a material and a model may share a
    /// name. Adding the same pair again replaces the entry here, while the list below keeps both.
    /// </summary>
    readonly Dictionary<(Type, string), object> byName = new();
    readonly List<object> all = new();
    public void Add(string name, object asset) { byName[(asset.GetType(), name)] = asset; all.Add(asset); }
    /// <summary>
    /// Gives null for a null or unknown name. T must be the asset's own class: a base class or
    /// interface finds nothing here, though All does match those.
    /// </summary>
    public T Get<T>(string name) where T : class => name != null && byName.TryGetValue((typeof(T), name), out var a) ? (T)a : null;
    /// <summary>
    /// Runs lazily over the live list, in the order of adding; an Add during the loop makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<T> All<T>() where T : class { foreach (var a in all) if (a is T t) yield return t; }
}

/// <summary>
/// A stand-alone island for looking at the renderer and for measuring it: ground plates, trees, walking characters,
/// wood pieces, the sea, a sun, effects and 3-D texts.
/// </summary>
public static class TestScene
{
    public sealed class Counts
    {
        /// <summary>
        /// 40 plates fill rows 0 to 6 exactly: 4 in the first row, which lacks its corners, and 6
        /// in the other six.
        /// </summary>
        public int Plates = 40, Trees = 150, Characters = 20, Pieces = 300;
    }

    /// <summary>
    /// Registers the material under its name and returns it for further settings. The emission
    /// entry is left out altogether when no emission is given.
    /// </summary>
    static HMaterial Mat(MemoryAssets a, string name, Rgba color, Rgba? emission = null, string shader = "lit")
    {
        var m = new HMaterial { name = name, shader = shader };
        m.colors[HMaterial.ColorProperty] = color;
        if (emission is Rgba e) m.colors[HMaterial.EmissionProperty] = e;
        a.Add(name, m);
        return m;
    }

    static HModel Mdl(MemoryAssets a, string name, params ModelPart[] parts)
    {
        var m = new HModel { name = name, parts = parts.ToList() };
        a.Add(name, m);
        return m;
    }

    static ModelPart P(string shape, Vec3 size, Vec3 pos, string material, int segments = 8, Vec3 rot = default, float top = -1) =>
        new() { shape = shape, size = size, position = pos, material = material, segments = segments, rotation = rot, topScale = top };

    /// <summary>Builds the island into the engine's active scene; returns the main camera.</summary>
    public static Camera Build(Engine engine, Counts counts = null)
    {
        counts ??= new Counts();
        var assets = new MemoryAssets();
        engine.Assets = assets;
        Mat(assets, "Grass", Rgba.FromBytes(120, 205, 70), Rgba.FromBytes(18, 36, 10));
        Mat(assets, "GrassDark", Rgba.FromBytes(96, 184, 62), Rgba.FromBytes(14, 30, 8));
        Mat(assets, "Sand", Rgba.FromBytes(240, 214, 150), Rgba.FromBytes(30, 26, 16));
        Mat(assets, "Trunk", Rgba.FromBytes(150, 95, 55));
        Mat(assets, "Leaves", Rgba.FromBytes(70, 180, 80), Rgba.FromBytes(10, 30, 12));
        Mat(assets, "LeavesLight", Rgba.FromBytes(130, 205, 80), Rgba.FromBytes(18, 34, 10));
        Mat(assets, "Wood", Rgba.FromBytes(205, 140, 80), Rgba.FromBytes(30, 18, 8));
        Mat(assets, "Shirt", Rgba.FromBytes(235, 80, 60), Rgba.FromBytes(30, 8, 6));
        Mat(assets, "Skin", Rgba.FromBytes(250, 205, 160));
        Mat(assets, "Pants", Rgba.FromBytes(60, 90, 170));
        var water = Mat(assets, "Water", Rgba.White, null, "water");
        water.SetColor("_WaterColor", Rgba.FromBytes(28, 128, 214));
        water.SetColor("_WaterShallowColor", Rgba.FromBytes(72, 206, 226));
        water.SetColor("_RimColor", Rgba.FromBytes(245, 252, 255));
        water.SetFloat("_RimSize", 0.8f);
        water.SetFloat("_FoamOpacity", 0.044f);
        water.renderQueue = 1990;

        // The grass box spans y = −0.3 to 0 and the sand −1.5 to −0.3. The walking surface is
        // therefore y = 0, the height the trees and walkers are placed at.
        var plate = Mdl(assets, "GroundPlate",
            P("box", new Vec3(4f, 0.3f, 4f), new Vec3(0, -0.15f, 0), "Grass"),
            P("box", new Vec3(4f, 1.2f, 4f), new Vec3(0, -0.9f, 0), "Sand"));
        var plateDark = Mdl(assets, "GroundPlateDark",
            P("box", new Vec3(4f, 0.3f, 4f), new Vec3(0, -0.15f, 0), "GrassDark"),
            P("box", new Vec3(4f, 1.2f, 4f), new Vec3(0, -0.9f, 0), "Sand"));
        var tree = Mdl(assets, "Tree",
            P("cylinder", new Vec3(0.35f, 1.2f, 0.35f), new Vec3(0, 0.6f, 0), "Trunk", 6, top: 0.7f),
            P("cone", new Vec3(1.6f, 1.5f, 1.6f), new Vec3(0, 1.7f, 0), "Leaves", 7),
            P("cone", new Vec3(1.2f, 1.2f, 1.2f), new Vec3(0, 2.45f, 0), "Leaves", 7));
        var treeRound = Mdl(assets, "TreeRound",
            P("cylinder", new Vec3(0.3f, 1.1f, 0.3f), new Vec3(0, 0.55f, 0), "Trunk", 6, top: 0.7f),
            P("sphere", new Vec3(1.5f, 1.4f, 1.5f), new Vec3(0, 1.75f, 0), "LeavesLight", 8));
        var character = Mdl(assets, "Character",
            P("capsule", new Vec3(0.6f, 0.9f, 0.45f), new Vec3(0, 0.95f, 0), "Shirt", 8),
            P("sphere", new Vec3(0.5f, 0.5f, 0.5f), new Vec3(0, 1.65f, 0), "Skin", 8),
            P("box", new Vec3(0.18f, 0.55f, 0.2f), new Vec3(-0.15f, 0.28f, 0), "Pants"),
            P("box", new Vec3(0.18f, 0.55f, 0.2f), new Vec3(0.15f, 0.28f, 0), "Pants"),
            P("box", new Vec3(0.12f, 0.12f, 0.12f), new Vec3(0, 1.65f, 0.26f), "Skin"));
        // Turned 90° about z, the log lies on its side with a radius of 0.11, the height by which
        // the pieces are raised below.
        var piece = Mdl(assets, "WoodPiece",
            P("cylinder", new Vec3(0.22f, 0.6f, 0.22f), Vec3.Zero, "Wood", 6, new Vec3(0, 0, 90)));
        var sea = Mdl(assets, "Sea", P("plane", new Vec3(600, 0, 600), Vec3.Zero, "Water"));

        // The fixed seed gives the same island for the same counts. An added, removed or reordered
        // draw shifts what follows it: one more tree, for instance, moves the workers and pieces.
        var rnd = new SeededRandom(7);
        var root = engine.CreateObject("Island");
        var seaObj = engine.CreateObject("Sea", root.Transform);
        // Below the grass, whose underside is at −0.3, so the water meets the sand layer.
        seaObj.Transform.LocalPosition = new Vec3(0, -0.35f, 0);
        seaObj.AddComponent<MeshRenderer>().model = sea;
        seaObj.GetComponent<MeshRenderer>().castShadow = false;

        // Plates: a compact island, 5 wide, rows until the count is reached, the corners left out for a rounder shape.
        var platePositions = new List<Vec3>();
        // Six columns, centred on x from −10 to 10, with rows 4 apart from z = −8. From row 7 on
        // the outer columns are left out again. The limit of 100 rows ends the loop at 412 plates
        // if more are asked for.
        for (int row = 0; platePositions.Count < counts.Plates && row < 100; row++)
            for (int col = 0; col < 6 && platePositions.Count < counts.Plates; col++)
            {
                if ((row == 0 || row >= 7) && (col == 0 || col == 5)) continue;
                platePositions.Add(new Vec3((col - 2.5f) * 4f, 0, row * 4f - 8f));
            }
        for (int i = 0; i < platePositions.Count; i++)
        {
            var o = engine.CreateObject($"Plate{i}", root.Transform);
            o.Layer = 14;
            o.Transform.LocalPosition = platePositions[i];
            var r = o.AddComponent<MeshRenderer>();
            // Darkens two plates in six and shifts them from one group of six to the next: 0 and
            // 3, then 8 and 11, then 13 and 16.
            r.model = (i * 7 + i / 6) % 3 == 0 ? plateDark : plate;
            r.castShadow = false;
        }
        // Picks a plate, then a point on it at least the margin from its edges: 0.4 leaves ±1.6
        // round the plate's centre. Needs at least one plate and a margin below 2. Takes three
        // draws from the shared sequence.
        Vec3 RandomOnIsland(float margin)
        {
            var p = platePositions[rnd.Range(0, platePositions.Count)];
            return p + new Vec3(rnd.Range(-2f + margin, 2f - margin), 0, rnd.Range(-2f + margin, 2f - margin));
        }
        for (int i = 0; i < counts.Trees; i++)
        {
            var o = engine.CreateObject($"Tree{i}", root.Transform);
            o.Layer = 9;
            o.Transform.LocalPosition = RandomOnIsland(0.4f);
            o.Transform.LocalRotation = MathX.Euler(0, rnd.Range(0f, 360f), 0);
            float s = rnd.Range(0.8f, 1.2f);
            o.Transform.LocalScale = new Vec3(s);
            o.AddComponent<MeshRenderer>().model = i % 3 == 0 ? treeRound : tree;
        }
        for (int i = 0; i < counts.Characters; i++)
        {
            var o = engine.CreateObject(i == 0 ? "Player" : $"Worker{i}", root.Transform);
            o.Tag = i == 0 ? "Player" : "LumberAI";
            var w = o.AddComponent<TestWalker>();
            // The player has a fixed circle and takes no draws for centre or radius; workers take
            // theirs from the sequence.
            w.center = i == 0 ? new Vec3(0, 0, 2) : RandomOnIsland(1f);
            w.radius = i == 0 ? 2.2f : rnd.Range(0.6f, 1.5f);
            // A negative speed walks the circle the other way, so odd-numbered characters go
            // against the even ones.
            w.speed = rnd.Range(0.6f, 1.2f) * (i % 2 == 0 ? 1 : -1);
            w.phase = rnd.Range(0f, 6.28f);
            o.AddComponent<MeshRenderer>().model = character;
            if (i == 0)
            {
                // Trail and label are children of the player, so they move and turn with it.
                var trail = engine.CreateObject("AxeTrail", o.Transform);
                trail.Transform.LocalPosition = new Vec3(0.45f, 1.0f, 0.2f);
                var tr = trail.AddComponent<TrailRenderer>();
                tr.time = 0.35f; tr.startWidth = 0.25f; tr.startColor = new Rgba(1, 1, 0.85f, 0.8f); tr.endColor = new Rgba(1, 1, 1, 0);
                var label = engine.CreateObject("Level", o.Transform);
                label.Transform.LocalPosition = new Vec3(0, 2.5f, 0);
                var t = label.AddComponent<WorldText>();
                t.text = "Lv 3"; t.fontSize = 0.45f; t.color = Rgba.FromBytes(255, 230, 90);
            }
        }
        for (int i = 0; i < counts.Pieces; i++)
        {
            var o = engine.CreateObject($"Piece{i}", root.Transform);
            o.Transform.LocalPosition = RandomOnIsland(0.2f) + new Vec3(0, 0.11f, 0);
            o.Transform.LocalRotation = MathX.Euler(0, rnd.Range(0f, 360f), 0);
            o.AddComponent<MeshRenderer>().model = piece;
            // One piece in ten spins. The spinner sets the whole local rotation, so the random
            // turn above is lost at its first update, while the position becomes the base of its
            // bobbing.
            if (i % 10 == 0) o.AddComponent<TestSpinner>().speed = rnd.Range(60f, 140f);
        }

        var board = engine.CreateObject("PriceBoard", root.Transform);
        board.Transform.LocalPosition = new Vec3(4, 1.8f, 8);
        var bt = board.AddComponent<WorldText>();
        bt.text = "12 / 40"; bt.fontSize = 0.8f;
        var boat = engine.CreateObject("BoatText", root.Transform);
        boat.Transform.LocalPosition = new Vec3(-5, 1.6f, 6);
        var boatText = boat.AddComponent<WorldText>();
        boatText.text = "新世界"; boatText.fontSize = 0.7f; boatText.color = Rgba.FromBytes(255, 250, 240);

        var fx = engine.CreateObject("Sparkles", root.Transform);
        fx.Transform.LocalPosition = new Vec3(4, 0.2f, 6);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.loop = true; ps.duration = 0.6f; ps.burstCount = 14; ps.startColor = Rgba.FromBytes(255, 220, 90); ps.endColor = new Rgba(1, 0.9f, 0.5f, 0);
        ps.startSpeed = 4.5f; ps.startSize = 0.22f; ps.gravityModifier = 0.8f;

        var sun = engine.CreateObject("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, 35, 0);
        var light = sun.AddComponent<Light>();
        light.color = Rgba.FromBytes(255, 246, 228); light.intensity = 0.95f; light.ambientColor = Rgba.FromBytes(150, 160, 180);

        var camObj = engine.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60;
        // The middle of the default island, whose plate centres run from z = −8 to 16. Another
        // plate count moves that middle but not the camera.
        var focus = new Vec3(0, 0, 4);
        camObj.Transform.Position = focus + new Vec3(0, 12, -14);
        // The direction is worked out from the camera's position, so the position must be set
        // first.
        camObj.Transform.Rotation = MathX.LookRotation(focus - camObj.Transform.Position);
        return cam;
    }
}

/// <summary>Walks its object round a circle (test scenes).</summary>
public sealed class TestWalker : Component
{
    public Vec3 center;
    public float radius = 1, speed = 1, phase;
    protected override void OnUpdate()
    {
        // Dividing by the radius makes speed a distance per second along the circle: at radius 2
        // and speed 1 the angle grows by 0.5 radians a second. The floor of 0.2 avoids a division
        // by zero. Taking the angle from the game time, not adding up steps, keeps the path free
        // of drift.
        float a = phase + Time.GameTimeSeconds * speed / MathF.Max(0.2f, radius);
        var p = center + new Vec3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        // A point 0.05 radians ahead in the direction of travel, used to face along the path. It
        // differs from p only while speed and radius are not zero.
        var next = center + new Vec3(MathF.Sin(a + 0.05f * MathF.Sign(speed)) * radius, 0, MathF.Cos(a + 0.05f * MathF.Sign(speed)) * radius);
        Transform.Position = p;
        Transform.Rotation = MathX.LookRotation(next - p);
    }
}

/// <summary>Spins and bobs its object (test scenes).</summary>
public sealed class TestSpinner : Component
{
    public float speed = 90;
    Vec3 basePos; bool init;
    protected override void OnUpdate()
    {
        // The base is taken at the first update, after the scene code has placed the object. Later
        // changes to the local position from elsewhere are overwritten.
        if (!init) { basePos = Transform.LocalPosition; init = true; }
        Transform.LocalRotation = MathX.Euler(0, Time.GameTimeSeconds * speed, 0);
        // The height swings between 0 and 0.5 above the base, so a piece never dips below its
        // resting place. Speed also serves as the phase, which puts pieces of different speeds out
        // of step.
        Transform.LocalPosition = basePos + new Vec3(0, 0.25f + 0.25f * MathF.Sin(Time.GameTimeSeconds * 3 + speed), 0);
    }
}
