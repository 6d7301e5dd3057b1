using System.Globalization;

namespace Timberholm.Window.Tests;

/// <summary>
/// Five minutes of the game playing itself in a window (a fixed step, so it takes about two minutes of wall time),
/// looked at every second: no two world texts drawn on the screen overlap (a board's name and price are one), and
/// every text of the heads-up displays stands out from its backing by at least 4.5 : 1, both as its backing is made
/// (laid over white and over black: readable over anything) and as measured in the screenshot of that second.
/// </summary>
[Collection("window")]
public sealed class ReadabilityTests
{
    const double MinContrast = 4.5;
    readonly DisplayFixture display;
    public ReadabilityTests(DisplayFixture display) { this.display = display; }

    static double Channel(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    internal static double Luminance(double r, double g, double b) => 0.2126 * Channel(r) + 0.7152 * Channel(g) + 0.0722 * Channel(b);
    static double Contrast(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    internal static double Lum(string rgb) { var p = rgb.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray(); return Luminance(p[0], p[1], p[2]); }
    static float N(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public async Task Over_five_minutes_of_play_world_texts_never_overlap_and_every_hud_text_reads_against_its_backing()
    {
        var dir = Directory.CreateTempSubdirectory("timberholm-readability-").FullName;
        try
        {
            const int w = 540, h = 960, seconds = 300;
            using var p = display.StartProbe("--readability", dir, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture),
                seconds.ToString(CultureInfo.InvariantCulture), (1 / 15f).ToString(CultureInfo.InvariantCulture));
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(900_000)) { p.Kill(true); throw new TimeoutException("the game did not finish its five minutes"); }
            string output = await o + await e;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");

            var faults = new List<string>();
            int samples = 0, labelsSeen = 0, hudSeen = 0;
            int time = 0;
            var labels = new List<(string group, RectF r, string what)>();
            Png.Picture shot = null;
            void EndSample()
            {
                for (int i = 0; i < labels.Count; i++)
                {
                    var a = labels[i];
                    if (a.r.X < 0 || a.r.Y < 0 || a.r.X + a.r.Width > w || a.r.Y + a.r.Height > h) faults.Add($"{time} s: {a.what} runs off the screen {a.r}");
                    for (int j = i + 1; j < labels.Count; j++)
                    {
                        var b = labels[j];
                        if (a.group != b.group && Timberholm.Host.WorldLabels.Overlap(a.r, b.r, 0)) faults.Add($"{time} s: {a.what} {a.r} overlaps {b.what} {b.r}");
                    }
                }
                labels.Clear();
            }
            foreach (var line in File.ReadLines(Path.Combine(dir, "samples.txt")))
            {
                var f = line.Split(' ');
                switch (f[0])
                {
                    case "time":
                        EndSample();
                        time = int.Parse(f[1], CultureInfo.InvariantCulture);
                        samples++;
                        var png = Path.Combine(dir, $"t{time}.png");
                        shot = File.Exists(png) ? Png.Read(png) : null;
                        if (shot == null) faults.Add($"{time} s: no screenshot");
                        break;
                    case "label":
                        labels.Add((f[1], new RectF(N(f[2]), N(f[3]), N(f[4]), N(f[5])), $"\"{f[7]}\" ({f[6]})"));
                        labelsSeen++;
                        break;
                    case "hud":
                        hudSeen++;
                        var rect = new RectF(N(f[1]), N(f[2]), N(f[3]), N(f[4]));
                        double text = Lum(f[5]);
                        string what = $"\"{f[9]}\" ({f[8]})";
                        double overWhite = Contrast(text, Lum(f[6])), overBlack = Contrast(text, Lum(f[7]));
                        if (Math.Min(overWhite, overBlack) < MinContrast)
                            faults.Add($"{time} s: {what} against its backing {overWhite:0.0} : 1 over white, {overBlack:0.0} : 1 over black");
                        if (shot != null)
                        {
                            double measured = Measured(shot, rect, text);
                            if (measured < MinContrast) faults.Add($"{time} s: {what} measures {measured:0.0} : 1 against what is behind it in the screenshot");
                        }
                        break;
                }
            }
            EndSample();
            Assert.Equal(seconds, samples);
            Assert.True(labelsSeen > seconds, $"only {labelsSeen} world texts seen in {seconds} samples: the run showed too little to judge");
            Assert.True(hudSeen >= seconds * 4, $"only {hudSeen} HUD texts seen");
            // The first time each text went wrong, then the rest.
            var first = faults.GroupBy(f => f[(f.IndexOf(' ', f.IndexOf(':')) + 1)..].Split(' ')[0]).Select(g => g.First());
            Assert.True(faults.Count == 0, $"{faults.Count} faults, the first of each text:\n" + string.Join("\n", first.Take(25)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The contrast of a text against what is behind it in a screenshot: the pixels of its rectangle that are not of
    /// the text's own colour (the backing, the outline, the glyphs' smoothed edges) give the background by their
    /// median luminance; a backing that lets bright scenery through lifts that median.
    /// </summary>
    internal static double Measured(Png.Picture pic, RectF r, double text)
    {
        var bg = new List<double>();
        int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(pic.Width, (int)(r.X + r.Width));
        int y0 = Math.Max(0, (int)r.Y), y1 = Math.Min(pic.Height, (int)(r.Y + r.Height));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (cr, cg, cb) = pic.At(x, pic.Height - 1 - y);
                double l = Luminance(cr / 255.0, cg / 255.0, cb / 255.0);
                if (Math.Abs(l - text) > 0.25) bg.Add(l);
            }
        if (bg.Count < 8) return 1;
        bg.Sort();
        return Contrast(text, bg[bg.Count / 2]);
    }
}
