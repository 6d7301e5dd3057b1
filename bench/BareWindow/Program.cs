using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs window program does to its first frame: open a single-sampled window, clear it, present it,
// and say when that was done counted from the process start (in the game's own words, so one reader reads both).
int w = 720, h = 1280;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var ws, var hs])
    {
        w = int.Parse(ws, CultureInfo.InvariantCulture);
        h = int.Parse(hs, CultureInfo.InvariantCulture);
    }
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(w, h, "bare window");
if (!Raylib.IsWindowReady()) return 2;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
double s = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.Error.WriteLine(FormattableString.Invariant($"First frame drawn {s:0.000} s after the process started."));
Raylib.CloseWindow();
return 0;
