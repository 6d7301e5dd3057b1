namespace Timberholm.Host.Tests;

/// <summary>Bad content: each case replaces one file of a small valid folder and expects exactly one error line.</summary>
public class ContentErrors : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-content-" + Guid.NewGuid().ToString("N"));

    static readonly Dictionary<string, string> Base = new()
    {
        ["project.json"] = """{ "format": 1, "scenes": ["S"] }""",
        ["scenes/S.json"] = """{ "format": 1, "objects": [ { "name": "Root", "children": [ { "name": "Child" } ] } ] }""",
        ["templates/T.json"] = """{ "format": 1, "children": [ { "name": "Inner", "components": [ { "type": "Leaves" } ] } ] }""",
        ["assets/Wood.json"] = """{ "format": 1, "type": "TestMaterial" }""",
        ["assets/Bal.json"] = """{ "format": 1, "type": "TestBalancing" }""",
    };

    static string Scene(string components) => $$"""{ "format": 1, "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ {{components}} ] } ] } ] }""";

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
        { "project.json", """{ "format": 1, "scenes": ["S", "Gone"] }""", "project.json: scenes[1]: no scene file scenes/Gone.json" },
    };

    void Write(Dictionary<string, string> files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    ContentException LoadFails()
    {
        var e = Assert.Throws<ContentException>(() => ContentDb.Load(dir, null, typeof(ContentErrors).Assembly));
        Assert.Equal(e.Errors.Count == 1 ? "Content error:\n" + e.Errors[0] : $"{e.Errors.Count} content errors:\n" + string.Join("\n", e.Errors), e.Message);
        return e;
    }

    [Fact]
    public void BaseFolderLoads()
    {
        Write(Base);
        Assert.Equal(1, ContentDb.Load(dir, null, typeof(ContentErrors).Assembly).SceneCount);
    }

    [Theory, MemberData(nameof(Cases))]
    public void BadFileGivesOneClearError(string file, string content, string expected)
    {
        var files = new Dictionary<string, string>(Base) { [file] = content };
        Write(files);
        var e = LoadFails();
        var line = Assert.Single(e.Errors);
        Assert.StartsWith(expected, line);
    }

    [Fact]
    public void EveryProblemIsListed()
    {
        var files = new Dictionary<string, string>(Base)
        {
            ["scenes/S.json"] = Scene("""{ "type": "ScreenComp", "screenName": false, "nxt": "Root" }"""),
            ["assets/Bal.json"] = """{ "format": 1, "type": "TestBalancing", "startLife": "many" }""",
        };
        Write(files);
        var e = LoadFails();
        Assert.Equal(new[]
        {
            "scenes/S.json: Root/Child: ScreenComp.screenName: expected a string, found a boolean",
            "scenes/S.json: Root/Child: ScreenComp.nxt: unknown field",
            "assets/Bal.json: TestBalancing.startLife: expected an integer, found a string",
        }, e.Errors);
    }

    [Fact]
    public void MissingFolderIsAContentError()
    {
        var e = LoadFails();
        Assert.Contains("the content folder does not exist", Assert.Single(e.Errors));
    }

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
}
