/*
 * Loads small projects from disk through ContentDb and checks both the objects built from them and
 * the wording of load errors. Write fills a temporary folder with a project, an empty scene and a
 * chain of three templates, Base, then Big, then Bigger, and lets a test swap files by path.
 * ContentDb.Load reads that folder, and AttachTo hands the result to an Engine so that Instantiate
 * can find a template by name. The broken cases stop at Load, which throws with a list of errors.
 */
namespace Timberholm.Host.Tests;

/// <summary>
/// A template can name a parent and carry only its differences: overrides that patch, add, replace or remove objects
/// inside the parent's copy, through any number of parents.
/// </summary>
public class ContentVariants : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and leftovers from one cannot leak into another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-variants-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a test that failed before writing anything
    /// still cleans up quietly instead of hiding its real failure behind a second one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Base: a root with a TreeComp whose references point at its own children.
    const string BaseTemplate = """
        { "format": 1,
          "components": [ { "type": "TreeComp", "life": 2, "trunk": "Base/Trunk", "parts": ["Base/Trunk/Crown", "Base/Stump", "Base/Trunk"] } ],
          "children": [
            { "name": "Trunk", "position": [0, 1, 0], "children": [ { "name": "Crown", "components": [ { "type": "Leaves" } ] } ] },
            { "name": "Stump", "components": [ { "type": "Marker", "note": "stump" } ] },
            { "name": "Roots" },
          ] }
        """;

    // A variant: drops the stump, puts a new crown in place of the old one, adds two objects and points at them.
    const string VariantTemplate = """
        { "format": 1, "template": "Base",
          "components": [ { "type": "TreeComp", "life": 5 }, { "type": "Spawner", "deepLeaves": "Big/Trunk/Crown", "firstTree": "Big" } ],
          "overrides": {
            "Stump": { "remove": true },
            "Trunk/Crown": { "replace": { "name": "Crown", "scale": 2, "components": [ { "type": "Marker", "note": "new crown" } ] } },
            "Roots": { "position": [0, -1, 0], "children": [ { "name": "Root0" }, { "name": "Root1", "components": [ { "type": "Marker", "note": "r1" } ] } ] },
          } }
        """;

    // A variant of the variant: brings the stump back in its own way and patches an object the first variant added.
    const string SecondVariant = """
        { "format": 1, "template": "Big",
          "overrides": {
            "Roots/Root1": { "components": [ { "type": "Marker", "note": "r1 again" } ] },
            "Trunk": { "children": [ { "name": "Branch" } ] },
          },
          "children": [ { "name": "Stump" } ] }
        """;

    /// <summary>
    /// Starts from the whole valid family and lays the caller's files over it, so a test states
    /// just what differs.
    /// </summary>
    void Write(params (string path, string text)[] files)
    {
        var all = new Dictionary<string, string>
        {
            ["project.json"] = """{ "format": 1, "scenes": ["S"] }""",
            ["scenes/S.json"] = """{ "format": 1, "objects": [] }""",
            ["templates/Base.json"] = BaseTemplate,
            ["templates/Big.json"] = VariantTemplate,
            ["templates/Bigger.json"] = SecondVariant,
        };
        // The indexer adds or replaces, and a later entry wins over an earlier one with the same
        // path.
        foreach (var (p, t) in files) all[p] = t;
        foreach (var (path, text) in all)
        {
            var full = Path.Combine(dir, path);
            // WriteAllText does not create folders, so "scenes" and "templates" are made here;
            // creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>
    /// Joins the direct children in sibling order, so comparing the string checks order and count
    /// as well as names.
    /// </summary>
    static string Names(Transform t) => string.Join(",", t.Children.Select(c => c.SceneObject.Name));

    [Fact]
    public void VariantsAddReplaceAndRemoveObjectsInsideTheirParentsCopy()
    {
        Write();
        var db = ContentDb.Load(dir, null, typeof(ContentVariants).Assembly);
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        db.AttachTo(e);

        var big = e.Instantiate("Big");
        Assert.Equal("Big", big.Name); // a variant is called after its file, not after its parent
        // Removing Stump leaves the others in Base's order, and the patched Roots keeps its place
        // rather than moving to the end.
        Assert.Equal("Trunk,Roots", Names(big.Transform));
        Assert.Equal("Root0,Root1", Names(big.Transform.Find("Roots")));
        Assert.Equal(new Vec3(0, -1, 0), big.Transform.Find("Roots").LocalPosition);
        var crown = big.Transform.Find("Trunk/Crown");
        Assert.Equal(new Vec3(2), crown.LocalScale);
        // "replace" swaps the whole object and does not merge: the old crown's Leaves must be
        // gone, although its path stays the same.
        Assert.Null(crown.SceneObject.GetComponent<Leaves>());
        Assert.Equal("new crown", crown.SceneObject.GetComponent<Marker>().note);

        var tree = big.GetComponent<TreeComp>();
        // Big's TreeComp entry gives just "life", which patches the inherited component: life goes
        // from 2 to 5 while trunk and parts keep what Base set.
        Assert.Equal(5, tree.life);
        // Base writes this reference as "Base/Trunk", yet it must lead to the Trunk inside this
        // copy, whose root is called Big.
        Assert.Same(big.Transform.Find("Trunk"), tree.trunk);
        // The parent's references follow the stand-in; a removed object reads as nothing.
        Assert.Equal(new[] { crown, null, big.Transform.Find("Trunk") }, tree.parts);
        var spawner = big.GetComponent<Spawner>();
        // Paths in the variant start with its own name, and they are resolved after the overrides,
        // so this one finds the new crown.
        Assert.Same(crown, spawner.deepLeaves);
        // The path "Big" names the root itself; the field holds a component, so the reference ends
        // at the root's TreeComp.
        Assert.Same(tree, spawner.firstTree);

        var bigger = e.Instantiate("Bigger");
        // Big removed Stump, so Bigger's child of that name is a new object and goes after the
        // inherited ones.
        Assert.Equal("Trunk,Roots,Stump", Names(bigger.Transform));
        // Children listed in an override are added behind the inherited ones and do not replace
        // them.
        Assert.Equal("Crown,Branch", Names(bigger.Transform.Find("Trunk")));
        Assert.Equal("r1 again", bigger.Transform.Find("Roots/Root1").SceneObject.GetComponent<Marker>().note);
        // The new Stump shares nothing but the name with Base's, so Base's Marker must not come
        // back with it.
        Assert.Null(bigger.Transform.Find("Stump").SceneObject.GetComponent<Marker>());

        // The parent itself is untouched by its variants.
        var plain = e.Instantiate("Base");
        Assert.Equal("Trunk,Stump,Roots", Names(plain.Transform));
        Assert.NotNull(plain.Transform.Find("Trunk/Crown").SceneObject.GetComponent<Leaves>());
    }

    // Each broken family gives exactly this one line; the error names the parent file an inherited object comes from.
    public static TheoryData<string, string, string> Broken => new()
    {
        { "templates/Big.json", """{ "format": 1, "template": "Nope", "overrides": { "Stump": { "remove": true } }, "components": [ { "type": "Spawner", "deepLeaves": "Big/Trunk" } ] }""",
          "templates/Big.json: Big: template: no template named 'Nope'" },
        { "templates/Base.json", """{ "format": 1, "template": "Bigger" }""",
          "templates/Bigger.json: Bigger: template: templates contain each other: Base → Bigger → Base" },
        { "templates/Big.json", """{ "format": 1, "template": "Big" }""", "templates/Big.json: Big: template: template 'Big' contains itself" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Stump": { "remove": true, "active": false } } }""",
          "templates/Big.json: Big/Stump: remove: stands alone" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Stump": { "remove": false } } }""",
          "templates/Big.json: Big/Stump: remove: expected true, found a boolean" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Stump": { "replace": { "position": [0, 0, 0] } } } }""",
          "templates/Big.json: Big/Stump: replace: the new object needs a \"name\"" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Stump": { "components": [ { "type": "Marker", "nte": "x" } ] } } }""",
          "templates/Big.json: Big/Stump (inherited from templates/Base.json): Marker.nte: unknown field" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Stump": { "remove": true } }, "components": [ { "type": "Spawner", "deepLeaves": "Big/Stump" } ] }""",
          "templates/Big.json: Big: Spawner.deepLeaves: no object at path \"Big/Stump\" ('Big' has no child named 'Stump')" },
        { "templates/Big.json", """{ "format": 1, "template": "Base", "overrides": { "Trunk": { "children": [ { "position": [0, 0, 0] } ] } } }""",
          "templates/Big.json: Big/Trunk: children[0]: an object needs a \"name\"" },
    };

    /// <summary>
    /// Writes the family with one file broken and expects a single error. A fault must not drag
    /// others behind it: with the unknown parent 'Nope', the overrides and the path "Big/Trunk"
    /// cannot be resolved either, yet only the missing template is reported.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void BrokenFamilyIsOneClearLine(string file, string text, string expected)
    {
        // The usual Bigger patches Roots/Root1, which exists only through Big, so a broken Big
        // could add errors there. This plain child of Base avoids that and still closes the loop
        // in the case where Base names Bigger.
        Write(("templates/Bigger.json", """{ "format": 1, "template": "Base" }"""), (file, text));
        var ex = Assert.Throws<ContentException>(() => ContentDb.Load(dir, null, typeof(ContentVariants).Assembly));
        // Assert.True with the joined errors prints all of them on failure, which a bare count
        // would not.
        Assert.True(ex.Errors.Count == 1, string.Join("\n", ex.Errors));
        Assert.StartsWith(expected, ex.Errors[0]);
    }
}
