/*
 * Runs the game as a separate process on a fresh data directory and judges it from outside, by its
 * log, its preference and save files and its exit code. Both tests take the same path: start the
 * game, poll until the log shows it is up, act on it with keys or a signal, wait for it to exit,
 * then check the closing log line and the save. The polling helpers also watch the process, so a
 * game that dies early fails the test at once instead of after the full timeout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Timberholm.Window.Tests;

/// <summary>
/// The game's executable in a window driven by real key events (xdotool into the X server): the consent boxes ticked
/// with Tab and Space, Space on the start screen, W held to walk, Esc for the pause menu and its Quit; and a signal
/// ending a run like Quit.
/// </summary>
[Collection("window")]
public class GameKeysWindowTests
{
    readonly DisplayFixture display;
    public GameKeysWindowTests(DisplayFixture display) { this.display = display; }

    void X(params string[] a) { var (c, o) = display.Run("xdotool", a); Assert.True(c == 0, $"xdotool {string.Join(' ', a)}: {o}"); }

    static string NewData() => Directory.CreateTempSubdirectory("timberholm-keys-").FullName;

    string WaitForWindow(Process p)
    {
        // xdotool's search exits with an error while no window matches, so a failed call only
        // means "not yet". When several windows match, the first id printed is used.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 30)
        {
            var (c, o) = display.Run("xdotool", "search", "--name", "^Timberholm$");
            if (c == 0 && o.Trim().Length > 0) return o.Trim().Split('\n')[0];
            Assert.False(p.HasExited, "the game closed before the test could drive it");
            // Serves as the pause between polls but returns as soon as the process ends, so the
            // next round reports the exit without delay.
            p.WaitForExit(100);
        }
        throw new Xunit.Sdk.XunitException("no game window");
    }

    static void WaitFor(string log, Func<string, bool> seen, Process p, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // The game may be writing the file at this moment; a failed read counts as not seen
            // yet and is tried again.
            try { if (File.Exists(log) && seen(File.ReadAllText(log))) return; } catch (IOException) { }
            Assert.False(p.HasExited, "the game ended early");
            p.WaitForExit(100);
        }
        throw new Xunit.Sdk.XunitException($"waited {seconds} s in vain; the log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}");
    }

    /// <summary>
    /// Positions come in log order, so index 0 is the first pause. Numbers are parsed with the
    /// invariant culture, so the machine's locale cannot change how a decimal point is read.
    /// </summary>
    static List<Vec3> PausePositions(string log) => Regex.Matches(File.ReadAllText(log), @"Paused with the lumberjack at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")
        .Select(m => new Vec3(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
        .ToList();

    [Fact]
    public void Tab_and_Space_accept_consent_Space_starts_W_walks_and_the_pause_menus_Quit_saves_and_exits_0()
    {
        var data = NewData();
        string log = Path.Combine(data, "timberholm.log");
        using var p = display.StartGame("--data-dir", data, "--size", "360x640", "--language", "English", "--verbose", "--seconds", "80");
        // Read what it prints all along: a verbose run's output fills the pipe (64 KB) and the game blocks writing it,
        // at the latest while it closes and logs every mesh it unloads.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var win = WaitForWindow(p);
        WaitFor(log, t => t.Contains("Analytics started"), p);
        // Waits until the focus has really changed, so the first keys are not sent too soon.
        X("windowfocus", "--sync", win);
        void Key(string k) { X("key", "--window", win, k); Thread.Sleep(250); }
        Thread.Sleep(800);
        // Each round moves to the next box and ticks it; after three rounds a fourth Tab reaches
        // the button.
        for (int i = 0; i < 3; i++) { Key("Tab"); Key("space"); }
        Key("Tab");
        Key("space");                                   // the accept button
        // The stored consent shows that the button took effect; without this wait the next Space
        // could still land on the consent screen.
        WaitFor(Path.Combine(data, "prefs.json"), t => t.Contains("\"brightwell.gdpr.terms_and_conditions\": 1"), p);
        Thread.Sleep(500);
        Key("space");                                   // "Click or press Space to play"
        Thread.Sleep(500);
        // This first pause is only there to log where the lumberjack stands before he walks.
        Key("Escape");
        // Reads the log anew rather than using t; a read error in there is also caught by WaitFor.
        WaitFor(log, t => PausePositions(log).Count == 1, p);
        Key("Escape");                                  // resume
        X("keydown", "--window", win, "w");
        Thread.Sleep(2000);
        X("keyup", "--window", win, "w");
        Thread.Sleep(300);
        Key("Escape");
        WaitFor(log, t => PausePositions(log).Count == 2, p);
        var at = PausePositions(log);
        // Forward is towards larger Z here: from Z = 1, say, he must get past Z = 3 in the two
        // seconds W is held.
        Assert.True(at[1].Z - at[0].Z > 2f, $"holding W did not walk the lumberjack forward: {at[0]} then {at[1]}");
        // Four presses reach the fourth entry because the first one lands on Resume.
        for (int i = 0; i < 4; i++) Key("Down");        // Resume, Settings, Controls, Quit
        Key("space");
        Assert.True(p.WaitForExit(30_000), "Quit did not end the game");
        Assert.Equal(0, p.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains("Quit from the pause menu.", text);
        // Blank lines are skipped, so this must be the last thing the game logged.
        Assert.Contains("Run ended after", text.Split('\n').Last(l => l.Trim().Length > 0));
        Assert.True(File.Exists(Path.Combine(data, "Save.s")), "no save written");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SIGTERM_ends_a_run_like_Quit_with_the_save_kept_the_closing_line_and_exit_0(bool headless)
    {
        var data = NewData();
        string log = Path.Combine(data, "timberholm.log");
        using var p = headless
            ? display.StartGame("--data-dir", data, "--headless", "--autoplay", "--dt", "0.05")
            : display.StartGame("--data-dir", data, "--size", "360x640", "--autoplay");
        if (!headless) WaitForWindow(p);
        WaitFor(log, t => t.Contains("Analytics started"), p);
        Thread.Sleep(headless ? 3000 : 4000);
        // Process.Kill would end the game with SIGKILL on Unix, which no program can handle, so
        // the kill command sends SIGTERM instead.
        var (c, o) = display.Run("kill", "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(c == 0, o);
        Assert.True(p.WaitForExit(30_000), "SIGTERM did not end the run");
        Assert.Equal(0, p.ExitCode);
        var lines = File.ReadAllLines(log).Where(l => l.Trim().Length > 0).ToList();
        Assert.Contains(lines, l => l.Contains("Stopped by SIGTERM"));
        Assert.Contains("Run ended after", lines[^1]);
        Assert.True(File.Exists(Path.Combine(data, "Save.s")), "no save written");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
