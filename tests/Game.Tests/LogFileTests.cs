using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>The log file a run leaves in the data folder: stamped lines, the previous run beside it, the errors that ended a run.</summary>
public class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-log").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Not created here: the program has to make the folder itself, even when the run fails early.
    /// </summary>
    string Data => Path.Combine(dir, "data");
    string LogPath => Path.Combine(Data, Timberholm.Program.LogFileName);

    int Run(params string[] extra)
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "10", "--data-dir", Data }.Concat(extra).ToArray(), out var err);
        Assert.Null(err);
        o.Error = new StringWriter();
        return Timberholm.Program.Run(o);
    }

    static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(Debug|Info|Warning|Error)\] ");

    [Fact]
    public void EachRunStartsANewStampedLogAndKeepsThePreviousOne()
    {
        Assert.Equal(0, Run("--seed", "11"));
        string first = File.ReadAllText(LogPath);
        Assert.Contains("Run ended after 10 frames", first);
        // Lines without "] " are left out, so a message may continue on further lines that carry
        // no stamp.
        Assert.All(File.ReadAllLines(LogPath).Where(l => l.Contains("] ")), l => Assert.Matches(Stamped, l));

        Assert.Equal(0, Run("--seed", "12"));
        Assert.Equal(first, File.ReadAllText(LogPath + Log.PreviousSuffix));
        Assert.NotEqual(first, File.ReadAllText(LogPath));
    }

    // A refused second copy writes its line at the end of the running copy's log; the running copy's later lines
    // must go after it, not over it (a torn "…es not start" line was left when each kept its own place in the file).
    [Fact]
    public void ALineAppendedByARefusedCopyStaysWholeUnderTheRunningCopysLaterLines()
    {
        Directory.CreateDirectory(Data);
        using var running = new Log { EchoToStderr = false };
        running.OpenFile(LogPath);
        running.Info("The running copy started.");
        using (var refused = new Log { EchoToStderr = false })
        {
            refused.OpenFile(LogPath, append: true);
            refused.Warning("A second copy of the game was refused: the data folder is in use by another copy of the game.");
        }
        running.Info("Run ended.");
        running.Dispose();
        Assert.Equal(new[]
        {
            "[Info] The running copy started.",
            "[Warning] A second copy of the game was refused: the data folder is in use by another copy of the game.",
            "[Info] Run ended.",
        }, File.ReadAllLines(LogPath));
    }

    // A log says which build wrote it: its first line is what --version prints.
    [Fact]
    public void TheFirstLineNamesTheVersionAndTheCommitAsVersionPrintsThem()
    {
        var output = new StringWriter();
        Assert.Equal(0, Timberholm.Program.RunCommandLine(new[] { "--version" }, output, new StringWriter()));
        string printed = output.ToString().Trim();
        // Built inside a git checkout the commit is known; from an exported tree it says it is not.
        bool inGit = false;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && !inGit; d = d.Parent) inGit = Directory.Exists(Path.Combine(d.FullName, ".git")) || File.Exists(Path.Combine(d.FullName, ".git"));
        Assert.Matches(inGit ? @"^Timberholm \d+\.\d+\.\d+ \(commit [0-9a-f]{12}\)$" : @"^Timberholm \d+\.\d+\.\d+ \(commit unknown\)$", printed);
        Assert.Equal(0, Run());
        var firstLine = File.ReadLines(LogPath).First();
        Assert.EndsWith("[Info] " + printed + ".", firstLine);
    }

    // Errors that end a run before the game is up went only to standard error; the log must hold them too.
    [Theory]
    [InlineData("content", 3, "Nowhere")]
    [InlineData("touch script", 2, ":3:")]
    public void AnErrorThatEndsTheRunIsInTheLogFile(string kind, int code, string text)
    {
        // The project names a scene that does not exist, which ends the run with code 3. The
        // script's third line has an unknown verb, which ends it with code 2 and the position
        // ":3:", so the comment line is counted too.
        string[] extra;
        if (kind == "content")
        {
            string content = Path.Combine(dir, "content");
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "project.json"), "{ \"format\": 1, \"scenes\": [\"Nowhere\"] }");
            extra = new[] { "--content", content };
        }
        else
        {
            string script = Path.Combine(dir, "touch.txt");
            File.WriteAllText(script, "# a comment\n0.5 down 0.5 0.5\n1.0 wiggle 0.2\n");
            extra = new[] { "--input", script };
        }
        Assert.Equal(code, Run(extra));
        var error = Assert.Single(File.ReadAllLines(LogPath), l => l.Contains("[Error]"));
        Assert.Matches(Stamped, error);
        Assert.Contains(text, File.ReadAllText(LogPath));
    }
}
