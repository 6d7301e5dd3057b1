namespace Timberholm.Game.Tests;

[Collection(ProcessWideCollection.Name)]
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

    /// <summary>Runs the game and returns its exit code and what it printed on standard error.</summary>
    static (int code, string stderr) RunCapturingErrors(RunOptions o)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Timberholm.Program.Run(o), err.ToString()); }
        finally { Console.SetError(old); }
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
        var (code, err) = RunCapturingErrors(Headless("--content", content));
        Assert.Equal(3, code);
        Assert.Contains("does not load", err);
        Assert.Contains("Nowhere", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void BadTouchScriptLineIsAnErrorWithItsLineNumber()
    {
        string script = Path.Combine(dir, "touch.txt");
        File.WriteAllText(script, "# a comment\n0.5 down 0.5 0.5\n1.0 wiggle 0.2\n");
        var (code, err) = RunCapturingErrors(Headless("--input", script));
        Assert.Equal(2, code);
        Assert.Contains(":3:", err);
    }

    [Fact]
    public void ScriptedTapOnAMissingWidgetEndsTheRunWithAFailure()
    {
        string script = Path.Combine(dir, "touch.txt");
        File.WriteAllText(script, "0.2 tap @NoSuchButton\n");
        var (code, err) = RunCapturingErrors(Headless("--input", script));
        Assert.Equal(1, code);
        Assert.Contains("1 scripted tap found no widget", err);
        Assert.Contains("no active widget named 'NoSuchButton'", File.ReadAllText(Path.Combine(dir, "data", "timberholm.log")));
    }

    [Fact]
    public void AHeadlessRunWarnsThatItTakesNoScreenshot()
    {
        Assert.Equal(0, Timberholm.Program.Run(Headless("--screenshot", "0.2:a.png")));
        Assert.Contains("--screenshot: a headless run draws nothing", File.ReadAllText(Path.Combine(dir, "data", "timberholm.log")));
    }
}
