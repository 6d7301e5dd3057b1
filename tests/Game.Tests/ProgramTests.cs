namespace Timberholm.Game.Tests;

public class ProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-prog").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    RunOptions Headless(params string[] extra)
    {
        // The parse error must be null, so a mistyped option fails here and is not mistaken for a
        // failure of the run.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data") }.Concat(extra).ToArray(), out var err);
        Assert.Null(err);
        return o;
    }

    /// <summary>Runs the game and returns its exit code and what it printed on standard error.</summary>
    static (int code, string stderr) RunCapturingErrors(RunOptions o)
    {
        var err = new StringWriter();
        o.Error = err;
        return (Timberholm.Program.Run(o), err.ToString());
    }

    [Fact]
    public void HeadlessRunWritesTheSaveAndEndsCleanly()
    {
        Assert.Equal(0, Timberholm.Program.Run(Headless()));
        string save = File.ReadAllText(Path.Combine(dir, "data", "Save.s"));
        Assert.Contains("<isFirstLaunch>false</isFirstLaunch>", save);
        Assert.Contains("<appVersion>0.1.0</appVersion>", save);
    }

    /// <summary>Another process holding the folder's lock as a running game does (the system's flock), until killed.</summary>
    static System.Diagnostics.Process HoldLock(string folder)
    {
        Directory.CreateDirectory(folder);
        // One process that holds the lock itself: the shell takes it on a descriptor and becomes the sleep.
        var psi = new System.Diagnostics.ProcessStartInfo("bash", new[] { "-c", "exec 9>\"$0\" && flock --exclusive 9 && exec sleep 60", Path.Combine(folder, DataFolderLock.FileName) }) { UseShellExecute = false };
        var p = System.Diagnostics.Process.Start(psi)!;
        for (int i = 0; i < 100 && DataFolderLock.TryTake(folder, out _) is { } free; i++) { free.Dispose(); System.Threading.Thread.Sleep(20); }
        return p;
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedAndALockLeftByAKilledGameDoesNotBlock()
    {
        string data = Path.Combine(dir, "data");
        Assert.Equal(0, Timberholm.Program.Run(Headless()));
        byte[] first = File.ReadAllBytes(Path.Combine(data, "Save.s"));

        using (var other = HoldLock(data))
        {
            try
            {
                var (code, err) = RunCapturingErrors(Headless());
                Assert.Equal(Timberholm.Program.FolderInUseExitCode, code);
                Assert.Contains("is in use by another copy of the game", err);
                Assert.Contains("A second copy of the game was refused", File.ReadAllText(Path.Combine(data, "timberholm.log")));
                Assert.Equal(first, File.ReadAllBytes(Path.Combine(data, "Save.s")));   // the running copy's record is untouched
            }
            finally { other.Kill(); other.WaitForExit(); }
        }

        // The holder was killed: its lock file is still there, but the lock went with it.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        Assert.Equal(0, Timberholm.Program.Run(Headless()));
    }

    // A child process being started (by this game or, in the tests, by any other run in the process) holds a copy of
    // every descriptor until it runs its program; a lock let go only by closing the descriptor stayed with that copy,
    // and the next start on the folder was refused as a second copy.
    [Fact]
    public void AFolderLetGoIsFreeAtOnceThoughAChildBeingStartedStillHoldsACopyOfTheLocksDescriptor()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var held = DataFolderLock.TryTake(data, out _);
        Assert.NotNull(held);
        int copy = dup(DescriptorOf(held.Path));
        Assert.True(copy >= 0);
        try
        {
            held.Dispose();
            using var again = DataFolderLock.TryTake(data, out string holder);
            Assert.True(again != null, $"the folder is still held ({holder})");
        }
        finally { close(copy); }
    }

    /// <summary>This process's descriptor open on <paramref name="path"/>.</summary>
    static int DescriptorOf(string path)
    {
        foreach (var entry in Directory.GetFiles("/proc/self/fd"))
        {
            string target;
            try { target = new FileInfo(entry).LinkTarget; }
            catch (IOException) { continue; }   // closed meanwhile by another thread
            if (target == path) return int.Parse(Path.GetFileName(entry));
        }
        throw new Xunit.Sdk.XunitException($"no descriptor is open on {path}");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int close(int fd);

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
        // Lines of a .NET stack trace begin with this text.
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
        // The script itself is well formed, so the miss shows only during the run and gives 1, not
        // the 2 of a script that cannot be read.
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
