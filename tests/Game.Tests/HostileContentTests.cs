/*
 * Runs the program in-process against one broken input per case and checks how it refuses it. The
 * case name ties the parts together: Cases pairs it with an exit code and expected text, and
 * Arrange switches on it to build the input on disk and return the matching arguments. The test
 * parses those arguments, runs the program with its error output captured, and compares the
 * result. xUnit creates a new instance for each case, so each works in its own temporary folder. A
 * new case needs both a row in Cases and a branch in Arrange, otherwise it runs with a content
 * path that was never created.
 */
namespace Timberholm.Game.Tests;

/// <summary>
/// Content folders and touch scripts that are broken or hostile: each is refused with a line naming the file, the
/// field and the reason, and the run ends with its exit code (3 for content, 2 for arguments) without a stack trace.
/// </summary>
public class HostileContentTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-hostile").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Only a path: the case decides whether a folder, a file or nothing stands there.
    /// </summary>
    string Content => Path.Combine(dir, "content");

    /// <summary>The shipped content, copied so that a case can break one file of it.</summary>
    void CopyOfRealContent() => FolderCopy.Copy(GameRun.ContentFolder, Content);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so it can build a folder
    /// from nothing or replace one file of a copy.
    /// </summary>
    void Write(string file, string text) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Content, file))!); File.WriteAllText(Path.Combine(Content, file), text); }
    void Replace(string file, string from, string to)
    {
        var path = Path.Combine(Content, file);
        var text = File.ReadAllText(path);
        // If the shipped file no longer holds the text, the case stops here instead of running on
        // unbroken content. When it is present, every occurrence is replaced.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }
    static void MakeFifo(string path)
    {
        // mkfifo refuses a path that exists, so the shipped file goes first. Deleting does nothing
        // when there is no file, as with the touch script.
        File.Delete(path);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
    /// <summary>
    /// Reading /dev/zero never reaches an end, so the program has to refuse it by its kind and not
    /// by what it reads.
    /// </summary>
    static void LinkToDevZero(string path) { File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); }

    // Each case sets up the folder; the run must end with the code and print the line.
    public static TheoryData<string, int, string> Cases => new()
    {
        { "empty folder", 3, "project.json: missing:" },
        { "a file, not a folder", 3, "is a file; the content folder is the folder that holds project.json" },
        { "scenes but no project.json", 3, "project.json: missing:" },
        { "empty build list", 3, "project.json: scenes: the build list is empty" },
        { "no build list", 3, "project.json: scenes: missing: the build list of scenes" },
        { "project.json is a folder", 3, "project.json: cannot read: project.json is a folder" },
        { "boot scene not first", 3, "project.json: scenes[0]: the first scene must be the boot scene 'Boot', found 'Gameplay'" },
        { "huge pool", 3, "assets/Pools.json: PoolManagerSettings.pools[0].startPoolQuantity: 2000000000 is outside 0..10000" },
        { "template is a FIFO", 3, "templates/Tree.json: cannot read: templates/Tree.json is a FIFO (named pipe), not a regular file\n(and " },
        { "text is /dev/zero", 3, "Content error:\ntext/Localization.csv: cannot read: text/Localization.csv is a character device, not a regular file" },
        { "picture is a FIFO", 3, "Content error:\npictures/ui/Circle.png: pictures/ui/Circle.png is a FIFO (named pipe), not a regular file\n(and " },
        { "sound links outside the folder", 3, "Content error:\nsounds/chop.wav: \"sounds/chop.wav\" is a link to outside the content folder" },
        { "inline picture above the folder", 3, "templates/ui/LevelStep.json: LevelStep/Shadow: Image.sprite.file: \"../x.png\" is outside the content folder" },
        { "inline picture by absolute path", 3, "Image.sprite.file: \"/etc/hostname\" is outside the content folder" },
        { "second world's decor misspelt", 3, "templates/PlateTrees2.json: PlateTrees2: Platform.decorModels[1]: no Model asset named 'DecorPlateTrees2Levl2'" },
        { "decor given a material", 3, "templates/PlateStart.json: PlateStart: Platform.decorModels[0]: the asset 'GrassLevel2' is a Material, not a Model" },
        { "script is a FIFO", 2, "is a FIFO (named pipe), not a regular file" },
        { "script is /dev/zero", 2, "is a character device, not a regular file" },
        { "script is a folder", 2, "is a folder, not a file" },
    };

    string[] Arrange(string name)
    {
        string script = Path.Combine(dir, "touch.txt");
        switch (name)
        {
            case "empty folder": Directory.CreateDirectory(Content); break;
            case "a file, not a folder": File.WriteAllText(Content, "{}"); break;
            case "scenes but no project.json": Write("scenes/Boot.json", """{ "format": 1, "objects": [] }"""); break;
            case "empty build list": Write("project.json", """{ "format": 1, "scenes": [] }"""); break;
            case "no build list": Write("project.json", """{ "format": 1 }"""); break;
            case "project.json is a folder": Directory.CreateDirectory(Path.Combine(Content, "project.json")); break;
            // The copy comes first, since Write then replaces only its project.json and leaves the
            // scenes it names in place.
            case "boot scene not first": CopyOfRealContent(); Write("project.json", """{ "format": 1, "scenes": ["Gameplay", "Boot", "UI"] }"""); break;
            // 2000000000 still fits a 32-bit integer (at most 2147483647), so the refusal tests
            // the 0..10000 range and not number parsing.
            case "huge pool": CopyOfRealContent(); Replace("assets/Pools.json", "\"startPoolQuantity\": 80", "\"startPoolQuantity\": 2000000000"); break;
            case "template is a FIFO": CopyOfRealContent(); MakeFifo(Path.Combine(Content, "templates/Tree.json")); break;
            case "text is /dev/zero": CopyOfRealContent(); LinkToDevZero(Path.Combine(Content, "text/Localization.csv")); break;
            case "picture is a FIFO": CopyOfRealContent(); MakeFifo(Path.Combine(Content, "pictures/ui/Circle.png")); break;
            case "sound links outside the folder":
                CopyOfRealContent();
                // The sound is moved beside the content folder and linked back, so the link leads
                // to an existing file and only its location is at fault.
                File.Move(Path.Combine(Content, "sounds/chop.wav"), Path.Combine(dir, "chop.wav"));
                File.CreateSymbolicLink(Path.Combine(Content, "sounds/chop.wav"), Path.Combine(dir, "chop.wav"));
                break;
            case "inline picture above the folder": CopyOfRealContent(); Replace("templates/ui/LevelStep.json", "\"sprite\": \"Circle\"", "\"sprite\": { \"file\": \"../x.png\" }"); break;
            case "inline picture by absolute path": CopyOfRealContent(); Replace("templates/ui/LevelStep.json", "\"sprite\": \"Circle\"", "\"sprite\": { \"file\": \"/etc/hostname\" }"); break;
            // Only the reference in the template is misspelt, which leaves decorModels[1] naming
            // an asset that does not exist.
            case "second world's decor misspelt": CopyOfRealContent(); Replace("templates/PlateTrees2.json", "\"DecorPlateTrees2Level2\"", "\"DecorPlateTrees2Levl2\""); break;
            // GrassLevel2 does exist, but as a material, so this case reaches the check of the
            // asset's type and not the one for a missing name.
            case "decor given a material": CopyOfRealContent(); Replace("templates/PlateStart.json", "[\"DecorPlateStart\", ", "[\"GrassLevel2\", "); break;
            // The script cases return here without a --content argument, so the script is the only
            // broken input.
            case "script is a FIFO": MakeFifo(script); return new[] { "--input", script };
            case "script is /dev/zero": LinkToDevZero(script); return new[] { "--input", script };
            // The case's own temporary folder serves as the script path, so nothing has to be
            // created.
            case "script is a folder": return new[] { "--input", dir };
        }
        return new[] { "--content", Content };
    }

    [Theory, MemberData(nameof(Cases))]
    public void RefusedWithItsLineAndExitCode(string name, int code, string expected)
    {
        // Arrange runs while this array is built, so the broken input is on disk before parsing.
        // The data folder lies in the same temporary folder and is removed with it.
        var args = new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data") }.Concat(Arrange(name)).ToArray();
        var o = CommandLine.Parse(args, out var err);
        // The arguments themselves must parse, even for the script cases, so exit code 2 has to
        // come from the run.
        Assert.Null(err);
        var errors = new StringWriter();
        o.Error = errors;
        int exit = Timberholm.Program.Run(o);
        // The expected texts that span lines use a bare line feed, so Windows line ends are evened
        // out first.
        string text = errors.ToString().Replace("\r\n", "\n");
        Assert.True(exit == code, $"exit {exit}, expected {code}:\n{text}");
        // The expected text is a fragment. Where it begins with "Content error:" and a line break,
        // it also requires that problem to be the first one listed.
        Assert.Contains(expected, text);
        // Lines of a .NET stack trace begin with this text, so finding it means an exception was
        // printed whole.
        Assert.DoesNotContain("   at ", text);
    }
}
