/*
 * Loads small content folders written under the temp path through ContentDb.Load and checks the
 * wording, number and order of the errors, as well as some loads that must succeed. In
 * ContentErrors a test copies the valid Base files, changes or adds some, puts them on disk with
 * Write, then loads the folder itself or calls LoadFails, which hands back the ContentException to
 * inspect. ContentHostTypes instead generates a template for each visible concrete component of
 * the host, instantiates them and steps the engine. The folder is the state that the steps of a
 * test share: xUnit makes a new instance for each case, and Dispose removes what that case wrote.
 */
namespace Timberholm.Host.Tests;

/// <summary>Bad content: each case replaces one file of a small valid folder and expects exactly one error line.</summary>
public class ContentErrors : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder appears with the first Write, which
    /// MissingFolderIsAContentError relies on by never calling it. The Guid keeps cases and
    /// parallel test runs out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Keys are paths relative to dir, and a template or asset is referred to by its file name,
    /// such as "T" or "Wood". The dictionary is shared by the cases, so a test changes a copy of
    /// it. Nothing in Base refers to T, Wood or Bal, so one of them can be replaced by a bad file,
    /// or by an asset of another type, without a second error from a broken reference elsewhere.
    /// </summary>
    static readonly Dictionary<string, string> Base = new()
    {
        ["project.json"] = """{ "format": 1, "scenes": ["S"] }""",
        ["scenes/S.json"] = """{ "format": 1, "objects": [ { "name": "Root", "children": [ { "name": "Child" } ] } ] }""",
        ["templates/T.json"] = """{ "format": 1, "children": [ { "name": "Inner", "components": [ { "type": "Leaves" } ] } ] }""",
        ["assets/Wood.json"] = """{ "format": 1, "type": "TestMaterial" }""",
        ["assets/Bal.json"] = """{ "format": 1, "type": "TestBalancing" }""",
    };

    /// <summary>
    /// The component texts land on Child, which is why expected lines built with this helper begin
    /// "scenes/S.json: Root/Child:". With the $$ prefix single braces are plain JSON, and only the
    /// double ones are filled in.
    /// </summary>
    static string Scene(string components) => $$"""{ "format": 1, "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ {{components}} ] } ] } ] }""";

    /// <summary>
    /// A row is the file to replace or add, its new text, and the start of the one expected line. A
    /// prefix is enough, so the row with broken JSON stops after "column " and leaves the parser's
    /// position and wording open. Indices in the messages count from 0: in "parts": ["Root",
    /// "Root/Nope"] the first path resolves and the second is reported as parts[1]. Apart from its
    /// one mistake the content of a new row has to be valid, as a second error line fails the test.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "scenes/S.json", Scene("""{ "type": "Nope" }"""), "scenes/S.json: Root/Child: components[0]: unknown type 'Nope'" },
        { "scenes/S.json", Scene("""{ "life": 3 }"""), "scenes/S.json: Root/Child: components[0]: missing \"type\"" },
        { "scenes/S.json", Scene("""{ "type": "TestMaterial" }"""), "scenes/S.json: Root/Child: components[0]: TestMaterial is not a component type" },
        { "scenes/S.json", Scene("""{ "type": "Dup" }"""), "scenes/S.json: Root/Child: components[0]: ambiguous type 'Dup' (Timberholm.Host.Tests.A.Dup, Timberholm.Host.Tests.B.Dup); write the full name" },
        { "scenes/S.json", Scene("""{ "type": "ScreenComp", "screenNmae": "x" }"""), "scenes/S.json: Root/Child: ScreenComp.screenNmae: unknown field" },
        { "scenes/S.json", Scene("""{ "type": "ScreenComp", "ScreenName": "x" }"""), "scenes/S.json: Root/Child: ScreenComp.ScreenName: unknown field (did you mean 'screenName'?)" },
        { "scenes/S.json", Scene("""{ "type": "Tint", "Hidden": [1, 1, 1] }"""), "scenes/S.json: Root/Child: Tint.Hidden: unknown field" },
        { "scenes/S.json", Scene("""{ "type": "ScreenComp", "screenName": 5 }"""), "scenes/S.json: Root/Child: ScreenComp.screenName: expected a string, found a number" },
        { "scenes/S.json", Scene("""{ "type": "TreeComp", "life": 1.5 }"""), "scenes/S.json: Root/Child: TreeComp.life: expected an integer, found 1.5" },
        { "scenes/S.json", Scene("""{ "type": "Leaves", "colour": "#12" }"""), "scenes/S.json: Root/Child: Leaves.colour: expected a colour [r, g, b] or [r, g, b, a] (0..1) or \"#RRGGBB\" / \"#RRGGBBAA\", found \"#12\"" },
        { "scenes/S.json", Scene("""{ "type": "ScreenComp", "next": "Root/Missing" }"""), "scenes/S.json: Root/Child: ScreenComp.next: no object at path \"Root/Missing\" ('Root' has no child named 'Missing')" },
        { "scenes/S.json", Scene("""{ "type": "ScreenComp", "next": "Root" }"""), "scenes/S.json: Root/Child: ScreenComp.next: the object \"Root\" has no ScreenComp component" },
        { "scenes/S.json", Scene("""{ "type": "Spawner", "template": "Nope" }"""), "scenes/S.json: Root/Child: Spawner.template: no template named 'Nope'" },
        { "scenes/S.json", Scene("""{ "type": "TreeComp", "material": "Steel" }"""), "scenes/S.json: Root/Child: TreeComp.material: no TestMaterial asset named 'Steel'" },
        { "scenes/S.json", Scene("""{ "type": "TreeComp", "material": "Bal" }"""), "scenes/S.json: Root/Child: TreeComp.material: the asset 'Bal' is a TestBalancing, not a TestMaterial" },
        { "scenes/S.json", Scene("""{ "type": "TreeComp", "parts": ["Root", "Root/Nope"] }"""), "scenes/S.json: Root/Child: TreeComp.parts[1]: no object at path \"Root/Nope\" ('Root' has no child named 'Nope')" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "name": "Root", "postion": [0, 0, 0] } ] }""", "scenes/S.json: Root: postion: unknown key" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "Nope" } ] }""", "scenes/S.json: Nope: template: no template named 'Nope'" },
        { "scenes/S.json", """{ "format": 2, "objects": [] }""", "scenes/S.json: format: unknown format 2 (this build reads format 1)" },
        { "scenes/S.json", """{ "objects": [] }""", "scenes/S.json: missing \"format\" (write \"format\": 1)" },
        { "scenes/S.json", "{ \"format\": 1,\n  \"objects\": [\n    { \"name\": \"Root\" ]\n}", "scenes/S.json: line 3, column " },
        { "templates/T.json", """{ "format": 1, "children": [ { "template": "T" } ] }""", "templates/T.json: T/T: template: template 'T' contains itself" },
        { "assets/Bal.json", """{ "format": 1, "startLife": 3 }""", "assets/Bal.json: missing \"type\" (the asset's type name)" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "kind": "Birch" }""", "assets/Bal.json: TestBalancing.kind: unknown eKind value \"Birch\" (None, Oak, Pine)" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "steps": [ { "amount": "ten" } ] }""", "assets/Bal.json: TestBalancing.steps[0].amount: expected an integer, found a string" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "shape": { "size": 1 } }""", "assets/Bal.json: TestBalancing.shape: missing \"type\" (Shape is abstract; name the concrete type)" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "fixedValue": 2 }""", "assets/Bal.json: TestBalancing.fixedValue: the field is read-only" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "speed": 1, "speed": 2 }""", "assets/Bal.json: TestBalancing.speed: written twice" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "anchor": "Root" }""", "assets/Bal.json: TestBalancing.anchor: a Transform is an object of a scene or template; assets cannot point at one" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "shape": { "type": "Step" } }""", "assets/Bal.json: TestBalancing.shape.type: Step is not a Shape" },
        { "assets/Bal.json", """{ "format": 1, "type": "TestBalancing", "offset": [1, 2] }""", "assets/Bal.json: TestBalancing.offset: expected 3 numbers, found 2" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "ScreenComp", "next": "B" } ] }, { "name": "B" }, { "name": "B" } ] }""", "scenes/S.json: A: ScreenComp.next: the object path \"B\" is ambiguous (2 objects have that path)" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "components": [ { "type": "ScreenComp", "next": "T/Inner" } ] } ] }""", "scenes/S.json: T: ScreenComp.next: the object \"T/Inner\" has no ScreenComp component" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "children": [ { "name": "Inner" } ], "components": [ { "type": "ScreenComp", "next": "T/Inner" } ] } ] }""", "scenes/S.json: T: ScreenComp.next: the object path \"T/Inner\" is ambiguous (2 objects have that path)" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "name": "X", "components": [ { "type": "Leaves", "tree": "X" } ] } ] }""", "scenes/S.json: X: Leaves.tree: the object \"X\" has no TreeComp component" },
        { "assets/Bal.json", """{ "format": 1, "type": "Picture", "file": "pictures/none.png" }""", "assets/Bal.json: Picture.file: no file \"pictures/none.png\" in the content folder" },
        { "assets/Bal.json", """{ "format": 1, "type": "AudioClip", "file": "../../etc/passwd" }""", "assets/Bal.json: AudioClip.file: \"../../etc/passwd\" is outside the content folder" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "overrides": { "Inner/Nope": { "active": false } } } ] }""", "scenes/S.json: T: overrides[Inner/Nope]: no object at path \"Inner/Nope\" ('T/Inner' has no child named 'Nope')" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "overrides": { "Inner": { "name": "X" } } } ] }""", "scenes/S.json: T/Inner: name: unknown key (an override has active, tag, layer, position, rotation, scale, components, children; or remove, or replace)" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "template": "T", "overrides": { "Inner": { "components": [ { "type": "Leaves", "colour": 1 } ] } } } ] }""", "scenes/S.json: T/Inner (inherited from templates/T.json): Leaves.colour: expected a colour" },
        { "scenes/S.json", """{ "format": 1, "objects": [ { "name": "Root", "overrides": {} } ] }""", "scenes/S.json: Root: overrides: only a template instance has overrides" },
        { "project.json", """{ "format": 1, "scenes": ["S", "Gone"] }""", "project.json: scenes[1]: no scene file scenes/Gone.json" },
        // The physics layer table: indices 0..31 once each, names once each, rules naming listed layers.
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 8, "name": "A" }, { "index": 9, "name": "B", "passesThrough": ["A", "C"] } ] }""", "assets/Layers.json: PhysicsLayers.layers[1].passesThrough[1]: no layer named 'C' in the list (A, B)" },
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 8, "name": "A", "triggersOnlyWith": [""] } ] }""", "assets/Layers.json: PhysicsLayers.layers[0].triggersOnlyWith[0]: empty layer name" },
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 32, "name": "A" } ] }""", "assets/Layers.json: PhysicsLayers.layers[0].index: 32: a layer index is 0..31" },
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "name": "A" } ] }""", "assets/Layers.json: PhysicsLayers.layers[0].index: missing: a layer index is 0..31" },
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 3, "name": "A" }, { "index": 3, "name": "B" } ] }""", "assets/Layers.json: PhysicsLayers.layers[1].index: layer 3 is listed twice" },
        { "assets/Layers.json", """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 3, "name": "A" }, { "index": 4, "name": "A" } ] }""", "assets/Layers.json: PhysicsLayers.layers[1].name: a second layer named 'A'" },
        // A layer by name needs the table.
        { "scenes/S.json", """{ "format": 1, "objects": [ { "name": "Root", "layer": "Ground" } ] }""", "scenes/S.json: Root: layer: 'Ground': a layer by name needs the physics layer table (an asset of type PhysicsLayers), and there is none" },
    };

    /// <summary>
    /// Overwrites the files it is given and deletes nothing, so a second call in the same test adds
    /// to the folder that the first one left.
    /// </summary>
    void Write(Dictionary<string, string> files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            // Also makes dir itself, as the parent of project.json, and does nothing when the
            // folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>
    /// Assert.Throws wants exactly a ContentException: another exception type, or a load that
    /// succeeds, fails the test. Nothing is written here, so the caller puts the files in place
    /// first.
    /// </summary>
    ContentException LoadFails()
    {
        // The test assembly is passed in because content names types declared in it, such as the
        // two Dup components.
        var e = Assert.Throws<ContentException>(() => ContentDb.Load(dir, null, typeof(ContentErrors).Assembly));
        // Ties Message to Errors for each failing load: one error gives "Content error:" and the
        // line, while two give "2 content errors:" and both lines in list order. It compares only
        // the start, because a sentence on follow-on errors may come after the list.
        Assert.StartsWith(e.Errors.Count == 1 ? "Content error:\n" + e.Errors[0] : $"{e.Errors.Count} content errors:\n" + string.Join("\n", e.Errors), e.Message);
        return e;
    }

    /// <summary>
    /// A scene file that project.json does not list is a warning and not an error: the load
    /// succeeds, and SceneNames holds the listed "S" alone.
    /// </summary>
    [Fact]
    public void BaseFolderLoadsAndWarnsOfSceneFilesOutsideTheBuildList()
    {
        Write(new Dictionary<string, string>(Base) { ["scenes/Extra.json"] = """{ "format": 1, "objects": [] }""" });
        // The warning is read back from this log, so the load needs one here; the other loads in
        // this class pass null.
        var log = new Log { EchoToStderr = false };
        var db = ContentDb.Load(dir, log, typeof(ContentErrors).Assembly);
        Assert.Equal(new[] { "S" }, db.SceneNames);
        Assert.True(log.Contains("scenes/Extra.json is not in the build list", LogLevel.Warning));
    }

    [Theory, MemberData(nameof(Cases))]
    public void BadFileGivesOneClearError(string file, string content, string expected)
    {
        // The indexer replaces an entry that Base has and adds one that it lacks, such as
        // assets/Layers.json, so both kinds of row work without a duplicate key exception.
        var files = new Dictionary<string, string>(Base) { [file] = content };
        Write(files);
        var e = LoadFails();
        // Single is half of the test: a mistake that sets off further messages fails here even
        // when the first line is right.
        var line = Assert.Single(e.Errors);
        Assert.StartsWith(expected, line);
    }

    [Fact]
    public void TheLayerTableIsAppliedWhenTheContentIsAttachedAndASecondOneIsRefused()
    {
        // Layer 8 (A) passes through layer 9 (B), and B has triggers with B only. The checks below
        // follow from these two rules.
        const string table = """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 8, "name": "A", "passesThrough": ["B"] }, { "index": 9, "name": "B", "triggersOnlyWith": ["B"] } ] }""";
        Write(new Dictionary<string, string>(Base) { ["assets/Layers.json"] = table });
        using var e = new Engine();
        e.Physics.IgnoreLayerCollision(1, 2); // rules set before the content are replaced by the table's
        ContentDb.Load(dir, null, typeof(ContentErrors).Assembly).AttachTo(e);
        Assert.False(e.Physics.GetIgnoreLayerCollision(1, 2));
        // The rule is written on A (8) and asked for from B's side, so a passesThrough entry holds
        // in both directions.
        Assert.True(e.Physics.GetIgnoreLayerCollision(9, 8));
        // Layer 0 is not in the table, yet B's triggers ignore it: triggersOnlyWith shuts out
        // unlisted layers too. The pair 9 and 9 stays on because B names itself, and 8 with 0
        // stays on because A has no such list.
        Assert.True(e.Physics.GetIgnoreLayerTriggers(9, 0));
        Assert.False(e.Physics.GetIgnoreLayerTriggers(9, 9));
        Assert.False(e.Physics.GetIgnoreLayerTriggers(8, 0));

        // Only the new file is written. The first table is still on disk from the Write above, so
        // the folder now holds two, and the second is found although it lies in a subfolder of
        // assets.
        Write(new Dictionary<string, string> { ["assets/More/Layers2.json"] = table });
        var line = Assert.Single(LoadFails().Errors);
        Assert.Equal("assets/More/Layers2.json: a second physics layer table (the first is assets/Layers.json); the game has one", line);
    }

    /// <summary>
    /// Covers the places where a layer can be written: an object of a scene, the root and a child
    /// of a template, and an override. Each takes a name from the table or a plain number.
    /// </summary>
    [Fact]
    public void LayersAreNamedFromTheTableNumbersStillReadAndAnUnknownNameIsAnErrorNamingFileObjectAndField()
    {
        const string table = """{ "format": 1, "type": "PhysicsLayers", "layers": [ { "index": 0, "name": "Default" }, { "index": 14, "name": "Ground" }, { "index": 9, "name": "Tree" } ] }""";
        var files = new Dictionary<string, string>(Base)
        {
            ["assets/Layers.json"] = table,
            ["templates/T.json"] = """{ "format": 1, "layer": "Tree", "children": [ { "name": "Inner", "layer": 9 } ] }""",
            ["scenes/S.json"] = """{ "format": 1, "objects": [ { "name": "Root", "layer": "Ground", "children": [ { "name": "Old", "layer": 14 } ] }, { "template": "T", "name": "T1", "overrides": { "Inner": { "layer": "Ground" } } } ] }""",
        };
        Write(files);
        using var e = new Engine();
        var db = ContentDb.Load(dir, null, typeof(ContentErrors).Assembly);
        db.AttachTo(e);
        // Scene 0 is "S", the one entry of the build list. AttachTo comes first, as it gives the
        // engine the content that this call loads from.
        e.Scenes.LoadNow(0);
        Assert.Equal(14, e.FindObject("Root").Layer);
        Assert.Equal(14, e.FindObject("Old").Layer);
        // T1 writes no layer of its own and gets 9 from "Tree" on the template's root. Inner is 9
        // in the template, but the override "Ground" on this instance makes it 14.
        Assert.Equal(9, e.FindObject("T1").Layer);
        Assert.Equal(14, e.FindObject("Inner").Layer);

        // A misspelt name, in an object and in an override, each names its file, object and field, and the table's names.
        files["scenes/S.json"] = """{ "format": 1, "objects": [ { "name": "Root", "layer": "Gruond" }, { "template": "T", "name": "T1", "overrides": { "Inner": { "layer": "Tee" } } } ] }""";
        // The table and the template are written again unchanged; only the scene differs from the
        // first load.
        Write(files);
        var errors = LoadFails().Errors;
        // Both names are reported by one load, so the first bad layer does not stop the check of
        // the second.
        Assert.Equal(2, errors.Count);
        Assert.Contains("scenes/S.json: Root: layer: no layer named 'Gruond' in assets/Layers.json (Default, Ground, Tree)", errors);
        // Only the two ends of the line are checked, which leaves the text between the object path
        // and the field open.
        Assert.Contains(errors, line => line.StartsWith("scenes/S.json: T1/Inner", StringComparison.Ordinal) && line.EndsWith("layer: no layer named 'Tee' in assets/Layers.json (Default, Ground, Tree)", StringComparison.Ordinal));
    }

    [Fact]
    public void FolderWithTrailingSlashResolvesFiles()
    {
        var files = new Dictionary<string, string>(Base) { ["assets/Bal.json"] = """{ "format": 1, "type": "Picture", "file": "pictures/a.png" }""", ["pictures/a.png"] = "" };
        Write(files);
        var db = ContentDb.Load(dir + "/", null, typeof(ContentErrors).Assembly);
        // The expected path is built from dir without the slash, so a doubled separator in the
        // resolved path would fail the comparison.
        Assert.Equal(Path.Combine(dir, "pictures", "a.png"), db.ResolvePath(db.Get<Picture>("Bal").file));
    }

    [Fact]
    public void ByteOrderMarkAndCrLfAreFine()
    {
        Write(Base);
        // UTF8Encoding(true) makes WriteAllText put the three-byte mark EF BB BF in front, which
        // it leaves out when no encoding is given. The text also uses CR LF line ends, so one load
        // covers both.
        File.WriteAllText(Path.Combine(dir, "scenes/S.json"), "{ \"format\": 1,\r\n \"objects\": [] }\r\n", new System.Text.UTF8Encoding(true));
        Assert.Equal(1, ContentDb.Load(dir, null, typeof(ContentErrors).Assembly).SceneCount);
    }

    // Bytes that are not UTF-8, with "\uFEFF" at the start for a byte order mark: outside a comment they are an error
    // naming the file and the byte; inside one they harm nothing.
    public static TheoryData<string, byte[], string> NotUtf8 => new()
    {
        { "in a text", Bytes("{ \"format\": 1, \"objects\": [ { \"name\": \"R", 0xFF, "oot\" } ] }"), "scenes/S.json: byte 40 (line 1) is 0xFF, which is not UTF-8" },
        { "in a key, second line", Bytes("{ \"format\": 1,\n \"obj", 0xE9, "cts\": [] }"), "scenes/S.json: byte 20 (line 2) is 0xE9, which is not UTF-8" },
        { "a sequence cut short", Bytes("{ \"format\": 1, \"objects\": [ { \"name\": \"", 0xE2, 0x82, "\" } ] }"), "scenes/S.json: byte 39 (line 1) is 0xE2, which is not UTF-8" },
        { "after a byte order mark", Bytes(0xEF, 0xBB, 0xBF, "{ \"format\": 1, \"objects\": [ { \"name\": \"", 0xC0, "\" } ] }"), "scenes/S.json: byte 42 (line 1) is 0xC0, which is not UTF-8" },
        { "in a line comment", Bytes("// caf", 0xE9, "\n{ \"format\": 1, \"objects\": [] }"), null },
        { "in a block comment", Bytes("{ /* na", 0xEF, "ve */ \"format\": 1, \"objects\": [] }"), null },
        { "good UTF-8 in a text", Bytes("{ \"format\": 1, \"objects\": [ { \"name\": \"Caf\u00e9 \u6728\" } ] }"), null },
    };

    /// <summary>
    /// Builds file content that no string could give: text parts are encoded as UTF-8, and a number
    /// becomes one raw byte. Convert.ToByte throws for a number outside 0..255, so a mistyped byte
    /// fails at once and is not cut down.
    /// </summary>
    static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string t ? System.Text.Encoding.UTF8.GetBytes(t) : new[] { Convert.ToByte(p) }).ToArray();

    /// <summary>
    /// Byte positions count from 0 and lines from 1. In the first row 40 bytes come before 0xFF, so
    /// it is byte 40. For a sequence cut short the position is that of its lead byte, 39. A byte
    /// order mark counts as well: 3 + 39 gives 42. A null expectation means that the scene must
    /// load.
    /// </summary>
    [Theory, MemberData(nameof(NotUtf8))]
    public void A_byte_that_is_not_UTF8_outside_a_comment_is_an_error_naming_the_file_and_the_byte(string @case, byte[] scene, string expected)
    {
        Write(Base);
        // Raw bytes replace the valid scene from Base, because WriteAllText would encode a string
        // and could not write a broken sequence.
        File.WriteAllBytes(Path.Combine(dir, "scenes/S.json"), scene);
        if (expected == null) { Assert.Equal(1, ContentDb.Load(dir, null, typeof(ContentErrors).Assembly).SceneCount); return; }
        var line = Assert.Single(LoadFails().Errors);
        // Assert.True is used so that the failure message can carry the case name and the whole
        // line.
        Assert.True(line.StartsWith(expected, StringComparison.Ordinal), $"{@case}: {line}");
    }

    [Fact]
    public void ALinkedFolderIsNotEntered()
    {
        Write(Base);
        // The target is relative to the folder that holds the link, so "loop" leads from templates
        // back to dir. A search that followed it would meet templates/loop again inside itself and
        // find T more than once.
        Directory.CreateSymbolicLink(Path.Combine(dir, "templates", "loop"), "..");
        var db = ContentDb.Load(dir, null, typeof(ContentErrors).Assembly);
        Assert.Equal(new[] { "T" }, db.TemplateNames);
    }

    [Fact]
    public void UsesOfAFileThatDoesNotLoadAreCountedAfterItsError()
    {
        // T.json breaks off before its brackets close. The scene then leans on T in five places:
        // the instances A and B, the override inside B, Spawner.template, and the path "B/Inner".
        var files = new Dictionary<string, string>(Base)
        {
            ["templates/T.json"] = "{ \"format\": 1, \"children\": [ { \"name\": \"Inner\" ",
            ["scenes/S.json"] = """{ "format": 1, "objects": [ { "template": "T", "name": "A" }, { "template": "T", "name": "B", "overrides": { "Inner": { "active": false } } }, { "name": "C", "components": [ { "type": "Spawner", "template": "T", "deepLeaves": "B/Inner" } ] } ] }""",
        };
        Write(files);
        var e = LoadFails();
        Assert.StartsWith("templates/T.json: line 1, column", Assert.Single(e.Errors));
        // Three for five places, so not each of them counts. Follow-on errors are kept out of
        // Errors, which leaves the broken file as the only line to read there.
        Assert.Equal(3, e.FollowOnCount);
        Assert.EndsWith("\n(and 3 more errors that follow from these: uses of the files that do not load)", e.Message);
    }

    [Fact]
    public void EveryProblemIsListed()
    {
        // Four mistakes in two files. The Replace puts "active": 1 on Root, since the text it
        // looks for, with its comma, occurs only there and not on Child.
        var files = new Dictionary<string, string>(Base)
        {
            ["scenes/S.json"] = Scene("""{ "type": "ScreenComp", "screenName": false, "nxt": "Root" }""").Replace("\"name\": \"Root\",", "\"name\": \"Root\", \"active\": 1,"),
            ["assets/Bal.json"] = """{ "format": 1, "type": "TestBalancing", "startLife": "many" }""",
        };
        Write(files);
        var e = LoadFails();
        // Whole lines are compared, in order: the asset before the scene, Root before its child,
        // and the fields of a component as they are written. A change to the order in which the
        // loader reports breaks this test.
        Assert.Equal(new[]
        {
            "assets/Bal.json: TestBalancing.startLife: expected an integer, found a string",
            "scenes/S.json: Root: active: expected true or false, found 1",
            "scenes/S.json: Root/Child: ScreenComp.screenName: expected a string, found a boolean",
            "scenes/S.json: Root/Child: ScreenComp.nxt: unknown field",
        }, e.Errors);
    }

    [Fact]
    public void MissingFolderIsAContentError()
    {
        // No Write comes before this, so dir does not exist. The load must still end in a
        // ContentException with one line, and not in an exception from the file system.
        var e = LoadFails();
        Assert.Contains("the content folder does not exist", Assert.Single(e.Errors));
    }

    /// <summary>
    /// xUnit calls this after a failed case too. The Exists check is for the test that never
    /// creates the folder, where Delete would throw. A recursive delete removes a symbolic link
    /// itself and does not go into its target.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
}

/// <summary>Every component type of the host can be written in content by its short name and built from it.</summary>
public class ContentHostTypes : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-content-host-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void EveryHostComponentLoadsByShortNameAndRuns()
    {
        // IsVisible takes public types, nested ones included when their outer types are public
        // too, and abstract ones are left out as they cannot be built. A new public component
        // therefore joins the test by itself. Ordinal order keeps runs alike.
        var types = typeof(Engine).Assembly.GetTypes()
            .Where(t => t.IsVisible && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        // Without this, a filter that matched nothing would let the loops below pass with no
        // component tested.
        Assert.NotEmpty(types);
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "project.json"), """{ "format": 1, "scenes": ["S"] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "S.json"), """{ "format": 1, "objects": [] }""");
        foreach (var t in types)
        {
            // Content names a nested type as Outer.Inner, where reflection's FullName would have a
            // plus sign between the two.
            string name = t.IsNested ? t.DeclaringType!.Name + "." + t.Name : t.Name;
            // The file is named by FullName, so types with the same short name do not overwrite
            // each other. That file name is also what Instantiate looks up below; the "name" key
            // only names the object.
            File.WriteAllText(Path.Combine(dir, "templates", t.FullName + ".json"), $$"""{ "format": 1, "name": "{{t.Name}}", "components": [ { "type": "{{name}}" } ] }""");
        }
        var db = ContentDb.Load(dir); // the host's types only
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        db.AttachTo(e);
        // One parent for the instances, so that destroying it takes them down together.
        var root = e.CreateObject("Root");
        // IsType compares the exact type, so a namesake or a derived class picked for the short
        // name would fail.
        foreach (var t in types) Assert.IsType(t, e.Instantiate(t.FullName, root.Transform).Components[0]);
        e.StepFrames(3);
        e.DestroyImmediate(root);
        e.StepFrames(1);
        // Read last, so that errors logged while building, running or destroying the components,
        // or in the frame after, are counted.
        Assert.Equal(0, e.Log.ErrorCount);
    }

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
}
