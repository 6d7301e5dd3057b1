using System.Globalization;

namespace Timberholm.Host;

public enum TouchScriptAction { Down, Move, Up, Tap, TapWidget }

/// <summary>One line of a touch script.</summary>
public readonly struct TouchScriptEvent
{
    /// <summary>Seconds of real time since start-up.</summary>
    public readonly double Time;
    public readonly TouchScriptAction Action;
    /// <summary>Screen ratios, 0..1 from the lower left (Down, Move, Tap).</summary>
    public readonly Vec2 Position;
    /// <summary>The widget's object name (TapWidget).</summary>
    public readonly string WidgetName;
    /// <summary>1-based line number in the file.</summary>
    public readonly int Line;

    public TouchScriptEvent(double time, TouchScriptAction action, Vec2 position, string widgetName, int line)
    {
        Time = time; Action = action; Position = position; WidgetName = widgetName; Line = line;
    }

    public override string ToString() => Action == TouchScriptAction.TapWidget ? $"{Time} tap @{WidgetName}" : $"{Time} {Action} {Position}";
}

/// <summary>A touch script line that could not be read.</summary>
public sealed class TouchScriptException : Exception
{
    public string File { get; }
    public int Line { get; }
    public TouchScriptException(string file, int line, string message) : base($"{file}:{line}: {message}") { File = file; Line = line; }
}

/// <summary>
/// A recorded sequence of touches, one event a line:
/// <code>
/// # comment
/// 0.5 down 0.5 0.3     (TIME down X Y)
/// 0.7 move 0.6 0.3     (TIME move X Y)
/// 1.0 up               (TIME up)
/// 2.0 tap 0.5 0.5      (TIME tap X Y: a down, and an up one frame later)
/// 3.0 tap @PlayButton  (taps the centre of the first active widget whose object is called PlayButton)
/// </code>
/// TIME is seconds of real time since start-up and never goes backwards; X and Y are screen ratios from the lower left.
/// </summary>
public sealed class TouchScript
{
    public string FileName { get; }
    public IReadOnlyList<TouchScriptEvent> Events { get; }

    TouchScript(string fileName, List<TouchScriptEvent> events) { FileName = fileName; Events = events; }

    /// <summary>A script longer than this is not a recording anyone made by hand or by a test.</summary>
    public const long MaxFileBytes = 8L << 20;

    public static TouchScript Load(string path)
    {
        string text;
        try { text = SafeFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TouchScriptException(path, 0, $"cannot read the touch script: {e.Message}"); }
        return Parse(text, path);
    }

    public static TouchScript Parse(string text, string fileName = "touch script")
    {
        var events = new List<TouchScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        double lastTime = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            TouchScriptException Bad(string why) => new(fileName, lineNo, why);

            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
                throw Bad($"'{parts[0]}' is not a time in seconds");
            if (time < 0) throw Bad($"the time {parts[0]} is negative");
            if (time < lastTime) throw Bad($"the time {parts[0]} is earlier than the line before ({lastTime.ToString(CultureInfo.InvariantCulture)})");
            lastTime = time;
            if (parts.Length < 2) throw Bad("an action is missing (down, move, up or tap)");
            string verb = parts[1];

            Vec2 ReadXY()
            {
                if (parts.Length != 4) throw Bad($"'{verb}' takes X and Y (screen ratios 0..1)");
                return new Vec2(Ratio(parts[2], "X"), Ratio(parts[3], "Y"));
            }
            float Ratio(string s, string what)
            {
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Bad($"{what} '{s}' is not a number");
                if (v < 0 || v > 1) throw Bad($"{what} {s} is outside the screen (0..1)");
                return v;
            }

            switch (verb)
            {
                case "down": events.Add(new TouchScriptEvent(time, TouchScriptAction.Down, ReadXY(), null, lineNo)); break;
                case "move": events.Add(new TouchScriptEvent(time, TouchScriptAction.Move, ReadXY(), null, lineNo)); break;
                case "up":
                    if (parts.Length != 2) throw Bad("'up' takes nothing after it");
                    events.Add(new TouchScriptEvent(time, TouchScriptAction.Up, default, null, lineNo));
                    break;
                case "tap":
                    if (parts.Length == 3 && parts[2].StartsWith('@'))
                    {
                        var name = parts[2].Substring(1);
                        if (name.Length == 0) throw Bad("'tap @' needs a widget name");
                        events.Add(new TouchScriptEvent(time, TouchScriptAction.TapWidget, default, name, lineNo));
                    }
                    else events.Add(new TouchScriptEvent(time, TouchScriptAction.Tap, ReadXY(), null, lineNo));
                    break;
                default: throw Bad($"unknown action '{verb}' (down, move, up or tap)");
            }
        }
        return new TouchScript(fileName, events);
    }
}
