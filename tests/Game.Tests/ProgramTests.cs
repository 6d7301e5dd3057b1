namespace Timberholm.Game.Tests;

public class ProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-prog").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    RunOptions Headless(params string[] extra)
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data") }.Concat(extra).ToArray(), out var err);
        Assert.Null(err);
        return o;
    }

    [Fact]
    public void HeadlessRunWritesTheSaveAndEndsCleanly()
    {
        Assert.Equal(0, Timberholm.Program.Run(Headless()));
        string save = File.ReadAllText(Path.Combine(dir, "data", "Save.s"));
        Assert.Contains("<isFirstLaunch>false</isFirstLaunch>", save);
        Assert.Contains("<appVersion>0.1.0</appVersion>", save);
    }

    [Fact]
    public void BadContentFolderExitsWithAClearMessageAndNoStackTrace()
    {
        string content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "project.json"), "{ \"format\": 1, \"scenes\": [\"Nowhere\"] }");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Timberholm.Program.Run(Headless("--content", content)); }
        finally { Console.SetError(old); }
        Assert.Equal(3, code);
        Assert.Contains("does not load", err.ToString());
        Assert.Contains("Nowhere", err.ToString());
        Assert.DoesNotContain("   at ", err.ToString());
    }

    [Fact]
    public void BadTouchScriptLineIsAnErrorWithItsLineNumber()
    {
        string script = Path.Combine(dir, "touch.txt");
        File.WriteAllText(script, "# a comment\n0.5 down 0.5 0.5\n1.0 wiggle 0.2\n");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Timberholm.Program.Run(Headless("--input", script)); }
        finally { Console.SetError(old); }
        Assert.Equal(2, code);
        Assert.Contains(":3:", err.ToString());
    }
}
