using System.Globalization;

namespace Timberholm.Window.Tests;

/// <summary>
/// The game's end in a real window, played by the autoplayer at a person's pace from a save with only the last boat
/// left to pay: the finale's summary is drawn on the screen with the save file's numbers, its Continue closes it, and
/// then the edge pointer leads on (its arrow and label drawn) and the lumberjack sails back to the first island.
/// </summary>
[Collection("window")]
public sealed class FinaleWindowTests
{
    const int W = 540, H = 960, Seconds = 60;
    readonly DisplayFixture display;
    public FinaleWindowTests(DisplayFixture display) { this.display = display; }

    sealed record Drawn(RectF Rect, string Colour, string Path, string Text);

    sealed class Sample
    {
        public int N;
        public bool Finale;
        public int World;
        public string Doing;
        public readonly List<Drawn> Texts = new();
        public RectF? Arrow;
        public Drawn Label;
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    static RectF R(string[] f, int i) => new(F(f[i]), F(f[i + 1]), F(f[i + 2]), F(f[i + 3]));

    static List<Sample> Read(string file)
    {
        var samples = new List<Sample>();
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "sample":
                    samples.Add(new Sample { N = int.Parse(f[1], CultureInfo.InvariantCulture), Finale = f[3] == "1", World = int.Parse(f[5], CultureInfo.InvariantCulture), Doing = f[7] });
                    break;
                case "text": samples[^1].Texts.Add(new Drawn(R(f, 1), f[5], f[6], f[7].Replace('_', ' '))); break;
                case "arrow": samples[^1].Arrow = R(f, 1); break;
                case "label": samples[^1].Label = new Drawn(R(f, 1), "", "", f[5].Replace('_', ' ')); break;
            }
        }
        return samples;
    }

    static bool Inside(RectF r) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= W && r.Y + r.Height <= H;

    /// <summary>Pixels of the screenshot inside <paramref name="r"/> (origin at the lower left) that pass <paramref name="test"/>.</summary>
    static int Count(Png.Picture pic, RectF r, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(pic.Height, (int)(r.Y + r.Height)); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(pic.Width, (int)(r.X + r.Width)); x++)
            {
                var (cr, cg, cb) = pic.At(x, pic.Height - 1 - y);
                if (test(cr, cg, cb)) n++;
            }
        return n;
    }

    [Fact]
    public async Task The_finale_shows_the_saves_numbers_its_continue_closes_it_and_then_the_pointer_leads_back()
    {
        var dir = Directory.CreateTempSubdirectory("timberholm-finale-").FullName;
        try
        {
            using var p = display.StartProbe("--finale", dir, W.ToString(CultureInfo.InvariantCulture), H.ToString(CultureInfo.InvariantCulture),
                Seconds.ToString(CultureInfo.InvariantCulture));
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException("the finale run did not end"); }
            string output = await o + await e;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
            var samples = Read(Path.Combine(dir, "samples.txt"));
            string Trail() => string.Join("; ", samples.Select(s => $"{s.N}:{(s.Finale ? "F" : "")}{s.World}{s.Doing}{(s.Arrow != null ? "^" : "")}"));

            // The summary on the screen: the save file's numbers, drawn dark on the light panel.
            int shown = samples.FindIndex(s => s.Finale);
            Assert.True(shown >= 0, "the finale never came up: " + Trail());
            var finale = samples[shown];
            var save = SaveContainer.Load(Path.Combine(dir, $"s{finale.N}-Save.s")).progression;
            Assert.True(save.finishedAt > 2 * 3600 + 7 * 60 + 30, $"finishedAt {save.finishedAt}");
            var expected = new Dictionary<string, string>
            {
                ["Time/Value"] = $"{(int)(save.finishedAt / 3600)} h {(int)(save.finishedAt % 3600 / 60):00} min",
                ["Trees/Value"] = save.treesFelled.ToString("N0", CultureInfo.InvariantCulture),
                ["Wood/Value"] = save.woodGathered.ToString("N0", CultureInfo.InvariantCulture),
                ["Buildings/Value"] = save.buildingsRaised.ToString(CultureInfo.InvariantCulture),
            };
            Assert.Equal(24, save.buildingsRaised);
            var shot = Png.Read(Path.Combine(dir, $"s{finale.N}.png"));
            foreach (var (suffix, value) in expected)
            {
                var t = finale.Texts.SingleOrDefault(x => x.Path.EndsWith("/Panel/" + suffix, StringComparison.Ordinal));
                Assert.True(t != null, $"the finale drew no {suffix}: {string.Join(", ", finale.Texts.Select(x => x.Path))}");
                Assert.Equal(value, t.Text);
                Assert.True(Inside(t.Rect), $"{suffix} {t.Rect} is not whole on the {W}×{H} window");
                double text = ReadabilityTests.Lum(t.Colour);
                int glyphs = Count(shot, t.Rect, (r, g, b) => Math.Abs(ReadabilityTests.Luminance(r / 255.0, g / 255.0, b / 255.0) - text) < 0.08);
                Assert.True(glyphs >= 40, $"{suffix} \"{value}\": only {glyphs} pixels of its colour in the screenshot");
                Assert.True(ReadabilityTests.Measured(shot, t.Rect, text) >= 4.5, $"{suffix} does not stand out from its panel in the screenshot");
            }
            Assert.Contains(finale.Texts, t => t.Text.StartsWith("4 upgrades wait on the first island", StringComparison.Ordinal));
            Assert.Contains(finale.Texts, t => t.Path.EndsWith("/ContinueButton/Label", StringComparison.Ordinal));

            // Continue closes it (the autoplayer taps it once it has read it), on the same island.
            int closed = samples.FindIndex(shown, s => !s.Finale);
            Assert.True(closed > shown, "the finale never closed: " + Trail());
            Assert.Equal(finale.World, samples[closed].World);
            Assert.DoesNotContain(samples.Skip(closed), s => s.Finale);

            // Then the pointer leads back: its yellow arrow drawn on the screen, labelled with what waits there.
            var led = samples.Skip(closed).FirstOrDefault(s => s.Arrow != null && s.Label?.Text == "4 upgrades");
            Assert.True(led != null, "no labelled arrow after the finale: " + Trail());
            Assert.True(Inside(led.Arrow.Value) && Inside(led.Label.Rect), $"the arrow {led.Arrow} or its label {led.Label.Rect} runs off the window");
            var after = Png.Read(Path.Combine(dir, $"s{led.N}.png"));
            int yellow = Count(after, led.Arrow.Value, (r, g, b) => r > 220 && g > 170 && g < 235 && b < 130);
            Assert.True(yellow >= 100, $"only {yellow} yellow pixels where the arrow is drawn (sample {led.N})");
            int light = Count(after, led.Label.Rect, (r, g, b) => r > 200 && g > 200 && b > 200);
            Assert.True(light >= 40, $"only {light} white pixels of the label's text (sample {led.N})");

            // And the game goes on: the lumberjack sails back to the first island.
            Assert.Contains(samples.Skip(closed), s => s.World == 0);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
