using System.Globalization;
using Timberholm.Host;

namespace Timberholm;

/// <summary>What the command line asks for.</summary>
public sealed class RunOptions
{
    public bool Headless;
    /// <summary>Fixed frame step in seconds; null in a window means "measure real frame time".</summary>
    public float? Dt;
    public float? Seconds;
    public int? Frames;
    public int Seed = 1;
    public string ContentDir;
    public string DataDir;
    public string Language;
    public string InputScript;
    public string Scene;
    public bool Watch;
    public bool Verbose;
    /// <summary>The game plays itself through touches (see <see cref="AutoPlayer"/>).</summary>
    public bool Autoplay;
    /// <summary>With <see cref="Autoplay"/>: at a bot's pace or a person's (see <see cref="AutoProfile"/>).</summary>
    public AutoProfile AutoplayProfile = AutoProfile.Bot;
    /// <summary>Where the autoplayer's pacing report goes (text; the chart beside it as .png).</summary>
    public string ReportFile;
    public readonly List<(float time, string path)> Screenshots = new();
    public int? Width, Height;
    /// <summary>What the command line accepted but will not do as written; logged when the run starts.</summary>
    public readonly List<string> Warnings = new();
    /// <summary>Where the run's messages to whoever started it go (the log's lines included); null: standard error.</summary>
    public TextWriter Error;

    /// <summary>The frame step of a headless run.</summary>
    public float HeadlessDt => Dt ?? 1f / 60f;
}

public static class CommandLine
{
    static AutoProfile P => AutoProfile.Person;

    public static readonly string Usage = string.Create(CultureInfo.InvariantCulture,
$@"usage: Timberholm [options]
  --headless             run the game with no window, as fast as it can, at a fixed frame step
  --dt SECONDS           fixed frame step (default 1/60 headless; in a window it fixes the step too)
  --seconds S            end the run after S seconds of real time (frames x step when headless)
  --frames N             end the run after N frames
  --seed N               seed of the random source (default 1)
  --content DIR          content folder (default: the content shipped with the game)
  --data-dir DIR         data folder for the save, preferences, log and screenshots
                         (default: $XDG_DATA_HOME/Timberholm or ~/.local/share/Timberholm)
  --language NAME        device language by its English name in any case or its two-letter code (English, french,
                         de, ...); an unknown one runs in English with a warning
  --input FILE           replay a touch script (TIME down X Y | TIME move X Y | TIME up | TIME tap X Y | TIME tap @NAME)
  --screenshot TIME:PATH write a PNG of the window at that game time (repeatable; window only)
  --scene NAME           open this scene first (designers); the game falls back to the first scene as needed
                         (""Demo"" is a small runner level)
  --watch                reload the content when one of its files is saved (designers)
  --size WxH             window size in pixels (default: a 9:16 window that fits the screen)
  --verbose              also log debug lines
  --autoplay             the game plays itself as a sensible player would, through touches; headless without
                         --seconds or --frames it stops at the game's last boat (begun after the end: once every
                         upgrade is bought); otherwise it plays on after the end where the edge pointer leads
  --autoplay-person      as --autoplay, at a person's pace: {P.ThinkSeconds} s of thought before each decision (a site,
                         an upgrade, a collection, a sale, a boat), {P.ReadSeconds} s reading a pop-up before answering it,
                         {P.SheetSeconds} s looking at a sheet before buying from it, the finger dragged {P.StickDrag} of the screen
                         (the bot: {AutoProfile.Bot.StickDrag}) and re-aimed every {P.AimSeconds} s up to {P.AimErrorDegrees} degrees off the line
  --report FILE          with --autoplay: write the pacing report to FILE and its chart to FILE's name with .png
                         (the report goes nowhere else: without --report the run prints no report)
  --version              print the version and the commit it was built from
  -h, --help             this text");

    /// <summary>The "reason" <see cref="Parse"/> gives for --version (not an error: the version is printed).</summary>
    public const string VersionRequest = "--version";

    /// <summary>Parses the arguments; on a bad argument returns null and the reason.</summary>
    public static RunOptions Parse(string[] args, out string error)
    {
        var o = new RunOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                string v = args[i + 1];
                // "--data-dir --verbose" forgot the folder: never take an option for a value (a negative number is fine).
                if (v.StartsWith("--", StringComparison.Ordinal) || (v.Length > 1 && v[0] == '-' && char.IsLetter(v[1])))
                    throw new FormatException($"{a} needs a value, found the option '{v}'");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--verbose": o.Verbose = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--autoplay-person": o.Autoplay = true; o.AutoplayProfile = AutoProfile.Person; break;
                    case "--report": o.ReportFile = Next(); break;
                    case "--dt": o.Dt = PositiveFloat(a, Next(), "dt", max: 1f); break;
                    case "--seconds": o.Seconds = PositiveFloat(a, Next(), "S", max: 1e7f); break;
                    case "--frames": o.Frames = PositiveInt(a, Next()); break;
                    case "--seed": o.Seed = Int(a, Next()); break;
                    case "--content": o.ContentDir = Next(); break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--language": o.Language = Language(Next(), o.Warnings); break;
                    case "--input": o.InputScript = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--watch": o.Watch = true; break;
                    case "--screenshot":
                    {
                        string v = Next();
                        int colon = v.IndexOf(':');
                        if (colon <= 0 || colon == v.Length - 1) throw new FormatException($"--screenshot wants TIME:PATH, got '{v}'");
                        float t = NonNegativeFloat(a, v[..colon]);
                        o.Screenshots.Add((t, v[(colon + 1)..]));
                        break;
                    }
                    case "--size":
                    {
                        string v = Next();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2) throw new FormatException($"--size wants WxH, got '{v}'");
                        o.Width = PositiveInt(a, parts[0]); o.Height = PositiveInt(a, parts[1]);
                        if (o.Width > 16384 || o.Height > 16384) throw new FormatException($"--size {v} is too large");
                        break;
                    }
                    case "-h": case "--help": error = ""; return null;
                    case "--version": error = VersionRequest; return null;
                    default: throw new FormatException($"unknown argument '{a}'");
                }
            }
            catch (FormatException e) { error = e.Message; return null; }
        }
        if (o.ReportFile != null && !o.Autoplay) { error = "--report needs --autoplay"; return null; }
        if (o.Headless && o.Seconds is float seconds)
        {
            // A headless run steps frames as fast as it can: --seconds over a tiny step would never end.
            double frames = Math.Ceiling(seconds / (double)o.HeadlessDt);
            if (frames > MaxHeadlessFrames && !(o.Frames <= MaxHeadlessFrames))
            {
                error = string.Create(CultureInfo.InvariantCulture,
                    $"--seconds {seconds:0.###} at a step of {o.HeadlessDt:G4} s is {frames:#,0} frames, more than the {MaxHeadlessFrames:#,0} a headless run may take (about half an hour); use a larger --dt, fewer --seconds or --frames");
                return null;
            }
        }
        return o;
    }

    /// <summary>The most frames a headless run's --seconds may ask for at its step.</summary>
    public const int MaxHeadlessFrames = 10_000_000;

    /// <summary>Screenshots that will not be written: a headless run draws nothing, and a time after the run's end never comes.</summary>
    public static IEnumerable<string> ScreenshotWarnings(RunOptions o)
    {
        if (o.Screenshots.Count == 0) yield break;
        if (o.Headless) { yield return "--screenshot: a headless run draws nothing, so no screenshot is written"; yield break; }
        float? end = o.Seconds;
        if (o.Frames is int f && o.Dt is float dt) end = Math.Min(end ?? float.MaxValue, f * dt);
        if (end is not float e) yield break;
        foreach (var (time, path) in o.Screenshots)
            if (time > e) yield return $"--screenshot {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{path}: the run ends at {e.ToString(System.Globalization.CultureInfo.InvariantCulture)} s, before that time";
    }

    static float PositiveFloat(string name, string v, string symbol, float max)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f > 0) || f > max || float.IsInfinity(f))
            throw new FormatException($"{name} wants a number of seconds with 0 < {symbol} ≤ {max.ToString("#,0.##", CultureInfo.InvariantCulture)}, got '{v}'");
        return f;
    }

    /// <summary>
    /// A language by its English name in any case ("french"), or by its two-letter code ("fr"); an unknown one runs
    /// the game in English with a warning.
    /// </summary>
    static string Language(string v, List<string> warnings)
    {
        var known = AppInfo.KnownLanguages.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase))
                    ?? (v.Length == 2 ? AppInfo.LanguageName(v.ToLowerInvariant()) : null);
        if (known != null) return known;
        warnings.Add($"--language: '{v}' is not a language the game knows; it runs in English (names are English ones or two-letter codes: French, de, ...)");
        return "English";
    }

    static float NonNegativeFloat(string name, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || f < 0 || float.IsNaN(f) || float.IsInfinity(f))
            throw new FormatException($"{name} wants a time of zero or more seconds, got '{v}'");
        return f;
    }

    static int PositiveInt(string name, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new FormatException($"{name} wants a positive whole number, got '{v}'");
        return n;
    }

    static int Int(string name, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"{name} wants a whole number, got '{v}'");
        return n;
    }
}
