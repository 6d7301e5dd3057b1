/*
 * Covers the text format for scripted touches and its replay. Parse turns lines of time, action
 * and arguments into events, or throws an error naming the file and line. TouchScriptSource then
 * feeds those events to the engine's input as stepped time reaches them, and the last test follows
 * the resulting touch frame by frame.
 */
namespace Timberholm.Host.Tests;

public class InputTouchScriptTests
{
    [Theory]
    [InlineData("0.5 down 0.5 0.25", TouchScriptAction.Down, 0.5, 0.5f, 0.25f, null)]
    [InlineData("  1 move 0 1   # drag to the corner", TouchScriptAction.Move, 1.0, 0f, 1f, null)]
    [InlineData("2.25 up", TouchScriptAction.Up, 2.25, 0f, 0f, null)]
    [InlineData("3e0\ttap 1 0", TouchScriptAction.Tap, 3.0, 1f, 0f, null)]
    [InlineData("4 tap @PlayButton", TouchScriptAction.TapWidget, 4.0, 0f, 0f, "PlayButton")]
    public void GoodLines(string line, TouchScriptAction action, double time, float x, float y, string widget)
    {
        // The comment and the blank line yield no event but still count, so the line under test is
        // number 3.
        var s = TouchScript.Parse("# header\n\n" + line + "\n", "t.txt");
        var ev = Assert.Single(s.Events);
        // Actions without coordinates leave the position at zero, and those without a widget leave
        // its name null.
        Assert.Equal((action, time, new Vec2(x, y), widget, 3), (ev.Action, ev.Time, ev.Position, ev.WidgetName, ev.Line));
    }

    /// <summary>
    /// Coordinates are fractions of the screen from 0 to 1, both ends allowed. '0,5' has to fail
    /// whatever the machine's culture, and NaN fails even though a float parser can accept it.
    /// </summary>
    [Theory]
    [InlineData("abc down 0.5 0.5", "'abc' is not a time")]
    [InlineData("-1 up", "negative")]
    [InlineData("NaN up", "is not a time")]
    [InlineData("1", "action is missing")]
    [InlineData("1 press 0.5 0.5", "unknown action 'press'")]
    [InlineData("1 down 0.5", "takes X and Y")]
    [InlineData("1 down 0.5 0.5 0.5", "takes X and Y")]
    [InlineData("1 move 1.5 0.5", "X 1.5 is outside the screen")]
    [InlineData("1 tap 0.5 -0.1", "Y -0.1 is outside the screen")]
    [InlineData("1 down 0,5 0.5", "X '0,5' is not a number")]
    [InlineData("1 up 0.5 0.5", "'up' takes nothing")]
    [InlineData("1 tap @", "needs a widget name")]
    [InlineData("1 tap", "takes X and Y")]
    public void BadLinesNameTheFileAndLine(string line, string message)
    {
        // The first two lines are valid and start at time 0, so the error can only come from the
        // third line.
        var ex = Assert.Throws<TouchScriptException>(() => TouchScript.Parse("0 down 0.1 0.1\n# ok\n" + line, "script.txt"));
        Assert.Equal(3, ex.Line);
        Assert.StartsWith("script.txt:3: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void TimeMustNotGoBackwards()
    {
        var ex = Assert.Throws<TouchScriptException>(() => TouchScript.Parse("2 down 0 0\n1 up\n", "s"));
        Assert.Equal(2, ex.Line);
        Assert.Contains("earlier", ex.Message);
    }

    [Fact]
    public void ReplaysOnRealTimeAsFingerZeroWithTapsOneFrameApart()
    {
        // On a 200 by 400 screen the fraction 0.5, 0.25 becomes pixel 100, 100.
        using var e = new Engine(new EngineOptions { ScreenWidth = 200, ScreenHeight = 400, Log = new Log { EchoToStderr = false } });
        e.Input.AddSource(new TouchScriptSource(e, TouchScript.Parse("0.05 down 0.5 0.25\n0.1 move 1 1\n0.15 up\n0.2 tap 0 0.5")));
        var log = new List<string>();
        // Sixteen frames reach 0.32 s, well past the last event, so a touch that failed to end
        // would show up in the log.
        for (int f = 1; f <= 16; f++)
        {
            e.Step(0.02f);
            // Frames without a touch log nothing; the missing frame 9 shows the gap between the
            // release and the tap.
            if (e.Input.TouchCount > 0) { var t = e.Input.GetTouch(0); log.Add($"{f}:{t.Phase}@{t.Position.X},{t.Position.Y}"); }
        }
        // 0.05 s is reached in frame 3 (0.06), 0.1 in frame 5, 0.15 in frame 8 (0.16), 0.2 in frame 10.
        Assert.Equal(new[]
        {
            "3:Began@100,100", "4:Stationary@100,100", "5:Moved@200,400", "6:Stationary@200,400", "7:Stationary@200,400",
            "8:Ended@200,400", "10:Began@0,200", "11:Ended@0,200",
        }, log);
    }
}
