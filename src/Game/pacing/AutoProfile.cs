using System.Globalization;

/// <summary>
/// How the autoplayer handles the game: as a bot (every answer at once, the finger dragged straight at the next
/// waypoint each frame) or as a person (a thinking pause before each decision, a reading pause before a pop-up is
/// dismissed, a look at a building's sheet before buying from it, and a finger that is re-aimed only now and then,
/// a little off the line, at a person's usual deflection of the stick).
/// </summary>
public sealed class AutoProfile
{
    public string Name { get; init; }
    /// <summary>How far the walking finger is dragged from where it went down, as a share of the screen. The stick's
    /// radius is the touch reader's <c>maxDistanceStartToDrag</c> (0.12); the lumberjack walks at full speed once the
    /// finger is off its start, so the deflection sets the direction only.</summary>
    public float StickDrag { get; init; }
    /// <summary>Seconds between two re-aims of the walking finger (0: every frame).</summary>
    public float AimSeconds { get; init; }
    /// <summary>Largest error of an aim, in degrees either side of the line to the next waypoint.</summary>
    public float AimErrorDegrees { get; init; }
    /// <summary>Standing still before a decision: a site to pay, a line to buy, a generator to empty, wood to sell, a boat to take.</summary>
    public float ThinkSeconds { get; init; }
    /// <summary>A pop-up (the data-use question, an offer, the rating question, a boat's landing stage) stays up this long before it is answered.</summary>
    public float ReadSeconds { get; init; }
    /// <summary>A building's sheet is looked at this long before the first line is bought from it.</summary>
    public float SheetSeconds { get; init; }

    /// <summary>Answers at once, aims every frame, drags the finger two thirds of the stick's radius out.</summary>
    public static readonly AutoProfile Bot = new() { Name = "bot", StickDrag = 0.08f };

    /// <summary>The pace of a person on a first play: 2 s to choose, 3 s to read a pop-up, 2.5 s on a sheet, the thumb
    /// half the stick's radius out and re-aimed about three times a second, up to 12 degrees off the line.</summary>
    public static readonly AutoProfile Person = new()
    {
        Name = "person", StickDrag = 0.06f, AimSeconds = 0.35f, AimErrorDegrees = 12f,
        ThinkSeconds = 2f, ReadSeconds = 3f, SheetSeconds = 2.5f,
    };

    public bool IsBot => ThinkSeconds <= 0f && ReadSeconds <= 0f && SheetSeconds <= 0f && AimSeconds <= 0f;

    /// <summary>The figures in one line, for the help text and the pacing report.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0}: finger dragged {1:0.###} of the screen from where it went down, re-aimed every {2:0.##} s within {3:0.#} degrees; think {4:0.#} s before each decision, read {5:0.#} s before dismissing a pop-up, look {6:0.#} s at a sheet before buying",
            Name, StickDrag, AimSeconds, AimErrorDegrees, ThinkSeconds, ReadSeconds, SheetSeconds);
    }

    public static AutoProfile Named(string name) => name switch
    {
        "bot" => Bot,
        "person" => Person,
        _ => null,
    };
}
