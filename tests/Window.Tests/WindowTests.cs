using System.Diagnostics;
using System.Globalization;
using Timberholm.TestKit;

namespace Timberholm.Window.Tests;

/// <summary>A real window under the display: drawing, screenshots, closing, and the mouse as a finger.</summary>
[Collection("window")]
public sealed class WindowTests
{
    readonly DisplayFixture display;
    public WindowTests(DisplayFixture display) { this.display = display; }

    static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"timberholm-window-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");

    static (int code, string stdout, string stderr) Finish(Process p, int timeoutMs = 60_000)
    {
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the window did not close in time"); }
        return (p.ExitCode, o.Result, e.Result);
    }

    [Theory]
    [InlineData(360, 640, "1")]
    [InlineData(450, 800, "0.5")]
    public void Window_draws_the_scene_into_a_screenshot_of_its_size_and_closes_cleanly(int width, int height, string renderScale)
    {
        var shot = TempFile("scene.png");
        var early = TempFile("early.png");
        using var p = display.StartProbe("--width", $"{width}", "--height", $"{height}", "--seconds", "3", "--dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
            "--render-scale", renderScale, "--ui", "--screenshot", $"0.5:{early}", "--screenshot", $"2.5:{shot}");
        var (code, stdout, stderr) = Finish(p);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("frames=180", stdout);
        // Raylib's messages go to the log (standard error), not among the program's own output.
        Assert.DoesNotContain("INFO:", stdout);
        Assert.DoesNotContain("WARNING:", stdout);

        var pic = Png.Read(shot);
        Assert.Equal((width, height), (pic.Width, pic.Height));
        var colours = new HashSet<int>();
        int sea = 0, grass = 0;
        for (int y = 0; y < pic.Height; y += 3)
            for (int x = 0; x < pic.Width; x += 3)
            {
                var (r, g, b) = pic.At(x, y);
                colours.Add(r << 16 | g << 8 | b);
                if (b > 150 && b > r + 60 && b > g + 10) sea++;
                if (g > 150 && g > r + 40 && g > b + 40) grass++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the scene was not drawn");
        int samples = (pic.Width / 3 + 1) * (pic.Height / 3 + 1);
        Assert.True(sea > samples / 50, $"no sea in the picture ({sea} of {samples})");
        Assert.True(grass > samples / 20, $"no grass in the picture ({grass} of {samples})");
        // The sea lies beyond the island: at the top of the picture, not at the bottom.
        var (tr, tg, tb) = pic.At(width / 2, 5);
        Assert.True(tb > tr + 60, $"top centre is not sea: {tr},{tg},{tb}");
        Assert.True(File.Exists(early), "the earlier screenshot is missing");
        File.Delete(shot); File.Delete(early);
    }

    /// <summary>While the camera stands still the scene draws again only what changed, over the frame it kept: on the
    /// test island, held still otherwise, the player walks with his shadow and his label, and a worker and a piece
    /// elsewhere (or a board's count, a world text with nothing drawn round it, moves on its own, as a label does that
    /// the layout pushes), while the sea's waves move, and the picture must be the one a whole redraw gives, at full
    /// scale (resolved into the window) and below (resolved and stretched). A text's old place not drawn again leaves
    /// copies of it behind.</summary>
    [Theory]
    [InlineData("1", "Player,Worker7,Piece20")]
    [InlineData("0.75", "Player,Worker7,Piece20")]
    [InlineData("1", "PriceBoard")]
    [InlineData("0.75", "PriceBoard")]
    public void A_frame_drawn_again_only_where_it_changed_is_the_frame_drawn_whole(string renderScale, string walker)
    {
        (Png.Picture[] shots, double redrawn) Run(bool whole)
        {
            var files = new[] { TempFile("kept-1.png"), TempFile("kept-2.png") };
            var args = new List<string> { "--width", "360", "--height", "640", "--seconds", "3", "--dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
                "--render-scale", renderScale, "--time-scale", "0", "--walk", walker, "--screenshot", $"1.5:{files[0]}", "--screenshot", $"2.5:{files[1]}" };
            if (whole) args.Add("--draw-whole");
            using var p = display.StartProbe(args.ToArray());
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var m = System.Text.RegularExpressions.Regex.Match(stdout, @"redrawn=([0-9.]+)");
            Assert.True(m.Success, stdout);
            var pics = files.Select(Png.Read).ToArray();
            foreach (var f in files) File.Delete(f);
            return (pics, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        var (kept, share) = Run(whole: false);
        var (drawn, wholeShare) = Run(whole: true);
        Assert.Equal(1.0, wholeShare, 3);
        Assert.True(share < 0.8, $"{share:P0} of the pixels drawn a frame: the kept frame was hardly used");
        for (int i = 0; i < kept.Length; i++)
        {
            var (a, b) = (kept[i], drawn[i]);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differ = 0, firstX = -1, firstY = -1;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (a.At(x, y) != b.At(x, y)) { if (differ++ == 0) { firstX = x; firstY = y; } }
            Assert.True(differ == 0, $"screenshot {i + 1}: {differ} pixels differ from the whole redraw, the first at {firstX},{firstY}");
        }
    }

    /// <summary>The same on the game itself: its first island complete, the lumberjack standing while the workers
    /// chop, carry and drop their pieces round him, with the shadows, the world texts and the low roofs over the
    /// ground (a shadow under a stall's roof darkens the roof too).</summary>
    [Fact]
    public void The_game_island_drawn_again_only_where_it_changed_is_the_island_drawn_whole()
    {
        (Png.Picture[] shots, double redrawn) Run(string whole)
        {
            var name = TempFile("kept-island-" + whole);
            using var p = display.StartProbe("--kept-island", name, "360", "640", whole);
            var (code, stdout, stderr) = Finish(p, 120_000);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var m = System.Text.RegularExpressions.Regex.Match(stdout, @"redrawn=([0-9.]+)");
            Assert.True(m.Success, stdout);
            var files = new[] { name + "1.png", name + "2.png" };
            var pics = files.Select(Png.Read).ToArray();
            foreach (var f in files) File.Delete(f);
            Directory.Delete(name + "-data", recursive: true);
            return (pics, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        var (kept, share) = Run("0");
        var (drawn, _) = Run("1");
        Assert.True(share < 0.8, $"{share:P0} of the pixels drawn a frame: the kept frame was hardly used");
        for (int i = 0; i < kept.Length; i++)
        {
            int differ = 0;
            for (int y = 0; y < kept[i].Height; y++)
                for (int x = 0; x < kept[i].Width; x++)
                    if (kept[i].At(x, y) != drawn[i].At(x, y)) differ++;
            Assert.True(differ == 0, $"screenshot {i + 1}: {differ} pixels differ from the whole redraw");
        }
    }

    /// <summary>Share of the pixels of the lower 60 % of two same-sized pictures (the island, without the sea) that
    /// differ by more than a little in some channel.</summary>
    static double LandDifference(Png.Picture a, Png.Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, all = 0;
        for (int y = a.Height * 2 / 5; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y); var (r2, g2, b2) = b.At(x, y);
                all++;
                if (Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2))) > 24) differ++;
            }
        return differ / (double)all;
    }

    [Fact]
    public void A_screenshot_shows_the_smoothed_edges_of_4x_MSAA_as_the_window_does()
    {
        // Read straight from a multisampled window buffer, a screenshot would hold one sample per pixel: hard steps
        // along every edge, unlike the presented frame. Edges smoothed by MSAA add the in-between colours.
        string dt = (1 / 60f).ToString(CultureInfo.InvariantCulture);
        int Colours(bool msaa)
        {
            var shot = TempFile(msaa ? "msaa.png" : "plain.png");
            var args = new List<string> { "--width", "360", "--height", "640", "--frames", "20", "--dt", dt, "--time-scale", "0", "--screenshot", $"0.25:{shot}" };
            if (!msaa) args.Add("--no-msaa");
            using var p = display.StartProbe(args.ToArray());
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var pic = Png.Read(shot);
            File.Delete(shot);
            var colours = new HashSet<int>();
            for (int y = pic.Height * 2 / 5; y < pic.Height; y++)
                for (int x = 0; x < pic.Width; x++) { var (r, g, b) = pic.At(x, y); colours.Add(r << 16 | g << 8 | b); }
            return colours.Count;
        }
        int plain = Colours(false), smoothed = Colours(true);
        Assert.True(smoothed > plain * 3 / 2, $"{smoothed} colours with MSAA against {plain} without: the screenshot's edges are not smoothed");
    }

    [Fact]
    public void Resting_ground_merged_into_one_mesh_looks_as_drawn_piece_by_piece_and_a_plate_that_moves_leaves_the_merge()
    {
        // The island held still (time scale 0). Ground objects are merged after resting 30 frames: the shot at
        // frame 12 draws every plate on its own, the one at frame 42 from the merged mesh. Plate 12 sinks under the
        // sea at frame 45 in the first run and is sunk from the start in the second; at frame 90 both must agree.
        string dt = (1 / 60f).ToString(CultureInfo.InvariantCulture);
        string[] shots = { TempFile("own.png"), TempFile("merged.png"), TempFile("moved.png"), TempFile("sunk.png") };
        using (var p = display.StartProbe("--width", "360", "--height", "640", "--frames", "95", "--dt", dt, "--time-scale", "0", "--sink-plate", "45",
                   "--screenshot", $"0.2:{shots[0]}", "--screenshot", $"0.7:{shots[1]}", "--screenshot", $"1.5:{shots[2]}"))
        {
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        }
        using (var p = display.StartProbe("--width", "360", "--height", "640", "--frames", "95", "--dt", dt, "--time-scale", "0", "--sink-plate", "0",
                   "--screenshot", $"1.5:{shots[3]}"))
        {
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        }
        var pics = shots.Select(Png.Read).ToArray();
        double merge = LandDifference(pics[0], pics[1]), moved = LandDifference(pics[2], pics[3]), sink = LandDifference(pics[0], pics[2]);
        Assert.True(merge < 0.005, $"the merged ground looks different: {merge:P2} of the land's pixels changed");
        Assert.True(moved < 0.005, $"after the plate moved the ground differs from one sunk from the start: {moved:P2}");
        Assert.True(sink > 0.02, $"the sunk plate does not show ({sink:P2}): the comparison proves nothing");
        foreach (var f in shots) File.Delete(f);
    }

    [Fact]
    public void The_game_runs_in_a_real_window_and_its_screenshot_shows_the_first_screen()
    {
        var data = Directory.CreateTempSubdirectory("timberholm-window-game-").FullName;
        var shot = Path.Combine(data, "game.png");
        try
        {
            using var p = display.StartGame("--size", "360x640", "--seconds", "3", "--dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
                "--data-dir", data, "--screenshot", $"2:{shot}");
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var pic = Png.Read(shot);
            Assert.Equal((360, 640), (pic.Width, pic.Height));
            var colours = new HashSet<int>();
            for (int y = 0; y < pic.Height; y += 2)
                for (int x = 0; x < pic.Width; x += 2) { var (r, g, b) = pic.At(x, y); colours.Add(r << 16 | g << 8 | b); }
            Assert.True(colours.Count > 100, $"only {colours.Count} colours: nothing was drawn");
            // The window shows every pixel opaque; so does the picture of it (the translucent panels of the first
            // screen left the buffer's alpha below 1, and the screenshot looked washed out).
            int seeThrough = 0;
            for (int i = 3; i < pic.Rgba.Length; i += 4) if (pic.Rgba[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{seeThrough} pixels of the screenshot are not opaque");
        }
        finally { Directory.Delete(data, true); }
    }

    // The window opens while the content loads and the sound device, the font atlas and the scene's sample buffer are
    // readied beside it: the first frame drawn must still be the first start's real screen, the data-use page over the
    // island, and the start-up line must name the parts that led to it, ending with it.
    [Fact]
    public void The_first_frame_drawn_is_the_data_use_page_over_the_island_and_the_start_up_line_ends_with_it()
    {
        var data = Directory.CreateTempSubdirectory("timberholm-window-first-").FullName;
        var shot = Path.Combine(data, "first.png");
        try
        {
            using var p = display.StartGame("--size", "360x640", "--frames", "1", "--verbose", "--data-dir", data, "--screenshot", $"0:{shot}");
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var pic = Png.Read(shot);
            int panel = 0, all = 0;
            for (int y = pic.Height / 4; y < pic.Height * 3 / 4; y += 2)
                for (int x = pic.Width / 6; x < pic.Width * 5 / 6; x += 2, all++)
                    if (pic.At(x, y) is var (r, g, b) && r > 225 && g > 225 && b > 225) panel++;
            Assert.True(panel > all / 3, $"{panel} of {all} pixels in the middle are the page's white: the data-use page is not drawn");
            double top = 0;
            for (int x = 0; x < pic.Width; x++) { var (r, g, b) = pic.At(x, pic.Height / 50); top += (r + g + b) / 3.0; }
            Assert.True(top / pic.Width < 120, $"the strip above the page averages {top / pic.Width:F0}: the dimmed island is not behind it");

            var timeline = stderr.Split('\n').FirstOrDefault(l => l.Contains("Start-up:"));
            Assert.True(timeline != null, $"no start-up line\n{stderr}");
            var marks = System.Text.RegularExpressions.Regex.Matches(timeline[(timeline.IndexOf("Start-up:") + 9)..], @" (?<what>[^,]+?) (?<ms>\d+) ms \([^)]*\)[,.]")
                .Select(m => (what: m.Groups["what"].Value, ms: double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture))).ToList();
            foreach (var part in new[] { "window open", "content loaded and checked", "first step" })
                Assert.Contains(marks, m => m.what == part);
            Assert.Equal("first frame presented", marks[^1].what);
        }
        finally { Directory.Delete(data, true); }
    }

    // No display, a display nobody serves, and one without OpenGL (GLFW fails inside the window start, which used to
    // end in a segmentation fault): each time the program says what to do and ends with code 2.
    [Theory]
    [InlineData(null, "Timberholm.WindowProbe.dll")]
    [InlineData(":987", "Timberholm.WindowProbe.dll")]
    [InlineData("no GL", "Timberholm.WindowProbe.dll")]
    [InlineData("no GL", "Timberholm.dll")]
    public void Without_a_usable_display_the_window_says_what_to_do_and_exits_2(string displayName, string program)
    {
        using var noGl = displayName == "no GL" ? HeadlessDisplay.Ensure(640, 480, serverOptions: "-extension GLX") : null;
        var data = Directory.CreateTempSubdirectory("timberholm-window-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, program), "--frames", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
            if (displayName == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = noGl?.Display ?? displayName;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi);
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("run under Xvfb", stderr + stdout);
            Assert.Contains("--headless", stderr + stdout);
        }
        finally { Directory.Delete(data, true); }
    }

    // The game opens its window while its content loads: content that does not load still ends the run with its
    // error and code 3, and the window it opened is closed.
    [Fact]
    public void Broken_content_closes_the_window_opened_meanwhile_and_exits_3()
    {
        var dir = Directory.CreateTempSubdirectory("timberholm-window-badcontent-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "content"));
            File.WriteAllText(Path.Combine(dir, "content", "project.json"), "{ broken");
            using var p = display.StartGame("--frames", "5", "--size", "180x320", "--content", Path.Combine(dir, "content"), "--data-dir", Path.Combine(dir, "data"));
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 3, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("project.json: line 1", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    // The game's window hands web addresses to the desktop's opener; other runs only record them.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_web_address_goes_to_the_desktop_opener_only_when_the_window_lets_it(bool open)
    {
        var dir = Directory.CreateTempSubdirectory("timberholm-window-opener-").FullName;
        try
        {
            var opened = Path.Combine(dir, "opened.txt");
            var opener = Path.Combine(dir, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{opened}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            const string Url = "https://example.com/store?id=1&x=a;b";
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Timberholm.WindowProbe.dll"), "--frames", "20", "--width", "180", "--height", "320", "--open-url", Url };
            if (open) args.Add("--open-urls");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Display;
            psi.Environment["PATH"] = dir + ":" + Environment.GetEnvironmentVariable("PATH");
            using var p = Process.Start(psi);
            var (code, stdout, stderr) = Finish(p);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            if (open)
            {
                for (int i = 0; i < 50 && !File.Exists(opened); i++) Thread.Sleep(100); // the opener runs on its own
                Assert.Equal(new[] { Url }, File.ReadAllLines(opened));
            }
            else
            {
                Assert.False(File.Exists(opened), "the address was opened");
                Assert.Contains($"Open URL: {Url}", stderr);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Mouse_driven_by_xdotool_becomes_finger_zero_with_its_phases_a_quick_click_is_a_tap_keys_edit_the_focused_field_and_F12_takes_a_screenshot()
    {
        const int W = 360, H = 640;
        var log = TempFile("touches.txt");
        var quit = TempFile("quit");
        var hold = TempFile("hold");
        var data = Directory.CreateTempSubdirectory("timberholm-window-data-").FullName;
        var workingFolder = Directory.CreateTempSubdirectory("timberholm-window-cwd-").FullName;
        using var p = display.StartProbeIn(workingFolder, "--width", $"{W}", "--height", $"{H}", "--seconds", "40", "--ui", "--touch-log", log, "--quit-file", quit, "--hold-file", hold, "--data-dir", data);
        string win = null;
        var sw = Stopwatch.StartNew();
        while (win == null && sw.Elapsed.TotalSeconds < 20)
        {
            var (c, o) = display.Run("xdotool", "search", "--name", "Timberholm window probe");
            if (c == 0 && o.Trim().Length > 0) win = o.Trim().Split('\n')[0];
            else p.WaitForExit(100);
            Assert.False(p.HasExited, "the window closed before the test could drive it");
        }
        Assert.NotNull(win);
        WaitFrames(p, log, 10);

        void X(params string[] a) { var (c, o) = display.Run("xdotool", a); Assert.True(c == 0, $"xdotool {string.Join(' ', a)}: {o}"); }
        // A drag: down at (100, 200) from the top left, two moves, up.
        X("mousemove", "--window", win, "100", "200");
        WaitFrames(p, log, 3);
        X("mousedown", "1");
        WaitFrames(p, log, 3);
        X("mousemove", "--window", win, "140", "260");
        WaitFrames(p, log, 3);
        X("mousemove", "--window", win, "180", "300");
        WaitFrames(p, log, 3);
        X("mouseup", "1");
        WaitFrames(p, log, 5);
        // A quick click (press and release within one frame) on the UPGRADE button: 300 canvas units above the bottom.
        // The probe holds still after a frame while xdotool presses and releases, so that both reach the game between
        // the same two frames however busy the machine is (xdotool's two events could otherwise fall on either side
        // of a frame).
        int bx = W / 2, by = H - (int)(300 * H / 1920f);
        X("mousemove", "--window", win, $"{bx}", $"{by}");
        WaitFrames(p, log, 3);
        File.WriteAllText(hold, "");
        Assert.True(WaitForLine(p, log, "held "), "the probe did not hold still");
        X("click", "1");
        File.Delete(hold);
        WaitFrames(p, log, 5);
        // Keyboard entry into the name field (640 canvas units above the bottom): type, erase one, type again.
        X("mousemove", "--window", win, $"{W / 2}", $"{H - (int)(640 * H / 1920f)}");
        WaitFrames(p, log, 3);
        X("click", "1");
        WaitFrames(p, log, 5);
        X("type", "--delay", "40", "Timx");
        WaitFrames(p, log, 3);
        X("key", "BackSpace");
        WaitFrames(p, log, 3);
        X("key", "Left");
        X("type", "--delay", "40", "o");
        WaitFrames(p, log, 5);
        X("key", "F12");
        WaitFrames(p, log, 5);
        // The window is resizable: the host's screen and the canvas follow.
        X("windowsize", win, "450", "600");
        WaitFrames(p, log, 8);
        File.WriteAllText(quit, "");
        var (code, stdout, stderr) = Finish(p);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        var lines = File.ReadAllLines(log);
        var touches = lines.Where(l => !l.StartsWith("clicks") && !l.StartsWith("size")).Select(l => l.Split(' ')).Where(f => f.Length == 5)
            .Select(f => (frame: int.Parse(f[0]), finger: int.Parse(f[1]), phase: f[2], x: float.Parse(f[3], CultureInfo.InvariantCulture), y: float.Parse(f[4], CultureInfo.InvariantCulture)))
            .ToList();
        Assert.All(touches, t => Assert.Equal(0, t.finger));
        var began = touches.Where(t => t.phase == "Began").ToList();
        Assert.True(began.Count == 3, $"{began.Count} touches began:\n" + string.Join("\n", lines.Where(l => !l.StartsWith("frame"))));
        // The drag: began where the button went down (y from the lower left), moved, ended where it came up.
        Assert.Equal((100f, H - 200f), (began[0].x, began[0].y));
        var drag = touches.Where(t => t.frame >= began[0].frame && t.frame < began[1].frame).ToList();
        Assert.Contains(drag, t => t.phase == "Moved" && t.x == 140 && t.y == H - 260);
        var end = Assert.Single(drag, t => t.phase == "Ended");
        Assert.Equal((180f, H - 300f), (end.x, end.y));
        Assert.DoesNotContain(touches, t => t.phase == "Canceled");
        // The click: began on one frame, ended on the next, and the button under it was clicked once.
        var clickEnd = Assert.Single(touches, t => t.phase == "Ended" && t.frame > began[1].frame && t.frame < began[2].frame);
        Assert.InRange(clickEnd.frame, began[1].frame + 1, began[1].frame + 2);
        Assert.Equal((bx, (float)(H - by)), (began[1].x, began[1].y));
        Assert.Contains("clicks 1", lines);
        Assert.True(lines.Contains("field [Tiom]"), string.Join(" | ", lines.Where(l => l.StartsWith("field"))));
        Assert.Contains($"size {W} {H} canvas {W * 1920 / H} 1920", lines);
        Assert.Contains("size 450 600 canvas 1440 1920", lines);
        // F12 wrote a screenshot of the window into the data folder.
        var shot = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
        Assert.Equal((W, H), (Png.Read(shot).Width, Png.Read(shot).Height));
        // Only that one: the graphics library's own F12 screenshot left nothing in the folder the game was started from.
        Assert.Empty(Directory.GetFileSystemEntries(workingFolder));
        Directory.Delete(workingFolder);
        File.Delete(log);
        File.Delete(quit);
        Directory.Delete(data, true);
    }

    /// <summary>Waits until the probe has written a line starting with <paramref name="start"/> to its log; false after 20 s.</summary>
    static bool WaitForLine(Process probe, string log, string start)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20 && !probe.HasExited)
        {
            if (ReadLines(log).Any(l => l.StartsWith(start, StringComparison.Ordinal))) return true;
            probe.WaitForExit(15);
        }
        return false;
    }

    static List<string> ReadLines(string log)
    {
        try
        {
            using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            var lines = new List<string>();
            for (string l; (l = r.ReadLine()) != null;) lines.Add(l);
            return lines;
        }
        catch (IOException) { return new List<string>(); }
    }

    /// <summary>Waits until the probe has drawn <paramref name="n"/> more frames (it writes a frame line to the log).</summary>
    static void WaitFrames(Process probe, string log, int n)
    {
        int Last()
        {
            int last = 0;
            foreach (var l in ReadLines(log))
                if (l.StartsWith("frame ") && int.TryParse(l.AsSpan(6), out var f)) last = f;
            return last;
        }
        int start = Last();
        var sw = Stopwatch.StartNew();
        while (Last() < start + n && sw.Elapsed.TotalSeconds < 20) probe.WaitForExit(15);
    }
}
