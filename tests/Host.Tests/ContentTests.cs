/*
 * Loads the valid folder ContentFixtures/Good and checks that the objects and assets built from it
 * match what its files say. LoadGood reads the folder, NewEngine attaches the result to an engine,
 * and the tests then load scenes or instantiate templates and follow the references between the
 * objects. Each test loads its own ContentDb, so no state passes between them. The expected
 * numbers and names come from the fixture files and have to change together with them.
 */
using System.Runtime.CompilerServices;

namespace Timberholm.Host.Tests;

public class ContentLoading
{
    /// <summary>
    /// The compiler fills in "here" with the source path of the calling file, so the fixtures are
    /// read from beside this source and not from the build output. It works only while callers live
    /// in this folder and the sources exist where they were compiled.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "ContentFixtures", name);

    static ContentDb LoadGood() => ContentDb.Load(Fixture("Good"), null, typeof(ContentLoading).Assembly);

    /// <summary>
    /// Content must be attached before a scene or template is asked for by name. The caller owns
    /// the engine and disposes it.
    /// </summary>
    static Engine NewEngine(ContentDb db)
    {
        var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        db.AttachTo(e);
        return e;
    }

    [Fact]
    public void SceneWithInnerReferencesRoundTrips()
    {
        var db = LoadGood();
        Assert.Equal(new[] { "Main", "UI" }, db.SceneNames);
        using var e = NewEngine(db);
        e.Scenes.LoadNow(e.Scenes.IndexOf("UI"));

        var canvas = e.FindObject("Canvas");
        var start = canvas.Transform.Find("StartScreen").SceneObject.GetComponent<ScreenComp>();
        var end = canvas.Transform.Find("EndScreen").SceneObject.GetComponent<ScreenComp>();
        Assert.Equal("Start", start.screenName);
        // The two screens point at each other, so one of the references leads to an object that
        // comes later in the file.
        Assert.Same(end, start.next);
        Assert.Same(start, end.next);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.Equal(LifeStage.Created, start.Stage);
        Assert.Equal(LifeStage.Attached, end.Stage); // inactive: created only when first activated
    }

    [Fact]
    public void EachTemplateCopyPointsAtItsOwnObjects()
    {
        var db = LoadGood();
        using var e = NewEngine(db);
        var parent = e.CreateObject("Parent");
        // Covers both overloads, by name and by Template value; the loop then holds the two copies
        // to the same expectations.
        var a = e.Instantiate("Tree", parent.Transform);
        var b = e.Instantiate(new Template("Tree"), parent.Transform);
        Assert.Equal("Tree", a.TemplateName);
        Assert.Same(parent.Transform, a.Transform.Parent);

        foreach (var copy in new[] { a, b })
        {
            var tree = copy.GetComponent<TreeComp>();
            var trunk = copy.Transform.Find("Trunk");
            var crown = trunk.Find("Crown");
            Assert.Same(trunk, tree.trunk);
            Assert.Same(crown.SceneObject.GetComponent<Leaves>(), tree.leaves);
            Assert.Same(copy, tree.self);
            Assert.Same(tree, tree.leaves.tree);
            Assert.Equal(new[] { trunk, crown }, tree.parts);
            Assert.Equal(5, tree.createdLife); // fields are set before creation runs
            Assert.Equal(9, copy.Layer);
            Assert.Equal("Tree", copy.Tag);
            Assert.Equal(new Vec3(0, 1, 0), trunk.LocalPosition);
            Assert.Equal(new Vec3(2, 2, 2), crown.LocalScale);
            Assert.Equal(Rgba.FromBytes(0x33, 0xAA, 0x44), tree.leaves.colour);
            Assert.Same(db.Get<TestMaterial>("Wood"), tree.material); // assets are shared by name
        }
        // A list shared between copies would let a change to one tree's parts show up in the
        // other.
        Assert.NotSame(a.GetComponent<TreeComp>().parts, b.GetComponent<TreeComp>().parts);
        Assert.NotSame(a.GetComponent<TreeComp>().trunk, b.GetComponent<TreeComp>().trunk);
    }

    [Fact]
    public void NestedTemplateInstancesAndVariants()
    {
        var db = LoadGood();
        using var e = NewEngine(db);
        var grove = e.Instantiate("Grove");
        var spawner = grove.GetComponent<Spawner>();
        var treeA = grove.Transform.Find("Tree_A").SceneObject;
        var treeB = grove.Transform.Find("Tree_B").SceneObject;
        var pine = grove.Transform.Find("Pine").SceneObject;

        Assert.Equal("Tree", treeA.TemplateName);
        Assert.Equal(new Vec3(2, 0, 0), treeB.Transform.LocalPosition);
        Assert.False(treeB.ActiveSelf);
        Assert.Same(treeB.GetComponent<TreeComp>(), spawner.firstTree);
        Assert.Same(treeB.Transform.Find("Trunk/Crown"), spawner.deepLeaves);
        Assert.Equal(5, treeA.GetComponent<TreeComp>().life);
        // An instance's own children come after the template's, and paths reach them.
        Assert.Equal(new[] { "Trunk", "Nest" }, treeA.Transform.Children.Select(c => c.SceneObject.Name));
        // This instance points trunk at its own added child Nest, whereas Tree_B, which leaves
        // trunk alone, keeps the template's Trunk.
        Assert.Same(treeA.Transform.Find("Nest"), treeA.GetComponent<TreeComp>().trunk);
        Assert.Equal("extra", treeA.Transform.Find("Nest").SceneObject.GetComponent<Marker>().note);
        Assert.Equal(7, treeB.GetComponent<TreeComp>().life); // patched
        Assert.Equal("added", treeB.GetComponent<Marker>().note);
        // Writing TreeComp on the instance patches the template's component, so life goes from 5
        // to 7 and no second TreeComp appears. Marker was not in the template and is added.
        Assert.Single(treeB.GetComponents<TreeComp>());
        Assert.Same(treeB.Transform.Find("Trunk"), treeB.GetComponent<TreeComp>().trunk); // inner references still into its own copy
        Assert.Equal(9, pine.GetComponent<TreeComp>().life);
        // Template compares by value, so a new one with the same name is equal.
        Assert.Equal(new Template("Tree"), spawner.template);

        var variant = e.Instantiate("PineTree");
        // The root's own name, Pine, differs from the name PineTree under which the template is
        // found.
        Assert.Equal("Pine", variant.Name);
        Assert.Equal(9, variant.GetComponent<TreeComp>().createdLife);
        Assert.Same(variant.Transform.Find("Trunk"), variant.GetComponent<TreeComp>().trunk);
    }

    [Fact]
    public void ScenePathsReachIntoTemplateInstancesAndAssets()
    {
        var db = LoadGood();
        using var e = NewEngine(db);
        e.Scenes.LoadNow(0);
        var world = e.FindObject("World");
        var spawner = world.GetComponent<Spawner>();
        var oak = world.Transform.Find("Trees/Oak").SceneObject;
        Assert.Same(oak.GetComponent<TreeComp>(), spawner.firstTree);
        Assert.Equal(new[] { new Template("Grove"), new Template("PineTree") }, spawner.others);
        // Compared by angle with a small tolerance, since converting from Euler angles leaves
        // rounding in the quaternion.
        Assert.True(MathX.Angle(MathX.Euler(0, 180, 0), oak.Transform.LocalRotation) < 0.01f);
        // Overrides change objects inside the copy.
        var crown = oak.Transform.Find("Trunk/Crown").SceneObject;
        // The template alone puts Trunk at (0, 1, 0), so 3 shows that the override was applied.
        Assert.Equal(new Vec3(0, 3, 0), oak.Transform.Find("Trunk").LocalPosition);
        Assert.False(crown.ActiveSelf);
        Assert.Equal(Rgba.White, crown.GetComponent<Leaves>().colour);
        Assert.Same(oak.GetComponent<TreeComp>(), crown.GetComponent<Leaves>().tree); // the template's own values stay
        Assert.Equal("inner", crown.GetComponent<Marker>().note);
        Assert.Same(crown.GetComponent<ScreenComp>(), world.GetComponent<ScreenComp>().next); // a component an override added

        var settings = e.FindObject("Settings").GetComponent<TreeComp>();
        Assert.False(settings.Enabled);
        Assert.Equal(4, settings.GetComponent<Nest.Inner>().value); // nested types are written Outer.Inner
        // The two skipped components are TreeComp and Nest.Inner, checked above. Of the two
        // classes named Shadowed, the short name gives the global one.
        Assert.Equal(new[] { typeof(global::Shadowed), typeof(Typed), typeof(A.Shadowed) }, settings.SceneObject.Components.Skip(2).Select(c => c.GetType()));
        var typed = settings.GetComponent<Typed>(); // a class with a field called type is named by "$type"
        Assert.Equal("wood", typed.type);
        Assert.Equal("speed", typed.upgrade.type);
        Assert.Same(db.Get<TestBalancing>("Balancing"), settings.balancing);
        Assert.Equal("key,English,French\nhello,Hello,Bonjour\n", db.Get<TextAsset>("Lang").text);
        var clip = db.Get<AudioClip>("hit");
        Assert.Equal("sounds/hit.wav", clip.file);
        Assert.True(File.Exists(db.ResolvePath(clip.file)));
        // A path that leaves the content folder resolves to null instead of throwing.
        Assert.Null(db.ResolvePath("../outside.txt"));
        // The asset "hit" exists, but as an AudioClip; asking for it as another type gives null.
        Assert.Null(db.Get<TextAsset>("hit"));
        Assert.Equal("pictures/ui/coin.png", db.Get<Picture>("coin").file);
    }

    [Fact]
    public void AssetValuesOfEveryKind()
    {
        // Assets are complete after the load, so no engine is needed here.
        var b = LoadGood().Get<TestBalancing>("Balancing");
        Assert.Equal("Balancing", b.name);
        Assert.Equal(12, b.startLife);
        Assert.Equal(2.5f, b.speed);
        // JSON has no number for infinity, so the file has to spell this value in some other way.
        Assert.Equal(float.NegativeInfinity, b.limit);
        Assert.Equal(new List<int> { 1, 2, 3 }, b.costs);
        Assert.Equal(eKind.Pine, b.kind);
        Assert.Equal(new[] { eKind.Oak, eKind.Pine }, b.kinds);
        Assert.Equal(new Dictionary<string, float> { ["wood"] = 1.5f, ["coin"] = 2f }, b.multipliers);
        Assert.Equal(new Dictionary<eKind, int> { [eKind.Oak] = 1, [eKind.Pine] = 2 }, b.byKind);
        Assert.Equal(new Vec3(1, 2, 3), b.offset);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), b.turn) < 0.01f);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), b.tint);
        Assert.Same(b.material, b.materials[0]);
        // A null entry keeps its place in the list and is not dropped.
        Assert.Null(b.materials[1]);
        Assert.Equal(new[] { "a", "b" }, b.labels);
        Assert.Equal(new Rgba(0.5f, 0.25f, 0.125f, 1), b.material.color);
        Assert.Equal("Tree", b.spawn.Name);
        Assert.Equal(10, b.steps[0].amount);
        Assert.Equal("first", b.steps[0].label);
        Assert.Equal("none", b.steps[1].label); // absent keeps the constructor's value
        // The field is declared as the abstract Shape, so the concrete type has to come from the
        // content.
        var box = Assert.IsType<BoxShape>(b.shape);
        Assert.Equal(2, box.size);
        Assert.Equal(Vec3.One, box.extents);
        Assert.Equal(new Point { x = 4, y = -1 }, b.point);
        Assert.Equal('k', b.key);
        Assert.Equal(4, b.maybe);
    }

    [Fact]
    public void HostRenderTypesAndInterfaceReferences()
    {
        var db = LoadGood();
        using var e = NewEngine(db);
        var spruce = e.Instantiate("Spruce");
        var renderer = spruce.GetComponent<MeshRenderer>();
        var bark = db.Get<Material>("Bark");
        Assert.Same(db.Get<Model>("PineModel"), renderer.model);
        Assert.Equal(3, renderer.model.parts.Count);
        Assert.Equal("cone", renderer.model.parts[1].shape);
        Assert.Equal(7, renderer.model.parts[1].segments);
        Assert.Equal(new Vec3(0, 25, 0), renderer.model.parts[2].rotation);
        // The empty second slot stays, so the list keeps its length of two.
        Assert.Equal(new List<Material> { bark, null }, renderer.materials);
        Assert.False(renderer.castShadow);
        Assert.Equal(Rgba.FromBytes(0x6B, 0x4A, 0x2B), bark.Color);
        Assert.Equal(0.1f, bark.GetFloat("_Glossiness"));
        // The field's type is an interface, and the reference is filled with the component on the
        // same object that implements it.
        Assert.Same(spruce.GetComponent<Tint>(), spruce.GetComponent<Painter>().target);
        Assert.Equal(new Rgba(0, 1, 0), spruce.GetComponent<Tint>().Color); // a [ContentField] property
    }

    [Fact]
    public void UnsetTemplateIsAnErrorLineNotACrash()
    {
        using var e = NewEngine(LoadGood());
        // A default Template names nothing. Instantiate then returns null and logs an error, so
        // callers must check the result and cannot count on an exception.
        Assert.Null(e.Instantiate(default(Template)));
        Assert.True(e.Log.Contains("the template is not set", LogLevel.Error));
    }
}
