/*
 * Plays the game in separate processes and judges the text reports they leave behind. The
 * fixture's constructor starts every run, waits for each to exit and stores its report by profile
 * and seed, so the tests only read finished text and can run in any order. A report turns its
 * minutes:seconds stamps into seconds by pattern matching. A line that must be there fails the
 * test when missing, while a site or world that was never reached gives -1, which the caller has
 * to check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// The whole game played from a fresh install by the autoplayer, at a bot's pace and at a person's, for seeds 1, 2 and
/// 3: six runs of the game's executable side by side, each writing its pacing report, read here against the pacing
/// targets. Long: the inner loop skips it with <c>--filter Category!=WholeGame</c>; the full test command runs it.
/// </summary>
[Collection(LongCollections.WholeGame)]
[Trait("Category", "WholeGame")]
public class WholeGamePacingTests : IClassFixture<WholeGamePacingTests.Runs>
{
    public static readonly int[] Seeds = { 1, 2, 3 };

    /// <summary>The pacing report of one run, read.</summary>
    public sealed class Report
    {
        public string Text;
        /// <summary>
        /// The colon after the escaped label keeps a longer label with the same beginning from
        /// matching.
        /// </summary>
        public float Seconds(string label) => Clock(Match($@"^{Regex.Escape(label)}: (\d+:\d\d)").Groups[1].Value);
        /// <summary>When a site was built (its timeline line), or −1.</summary>
        public float Built(string name)
        {
            // The pattern is anchored at both ends of the line, so a site whose name merely begins
            // with this one is not taken for it.
            var m = Regex.Match(Text, $@"^(\d+:\d\d)  built {Regex.Escape(name)}$", RegexOptions.Multiline);
            return m.Success ? Clock(m.Groups[1].Value) : -1f;
        }
        public float World(string name)
        {
            var m = Regex.Match(Text, $@"^(\d+:\d\d)  {Regex.Escape(name)}$", RegexOptions.Multiline);
            return m.Success ? Clock(m.Groups[1].Value) : -1f;
        }
        public float QuietStretch(int world) => Clock(Match($@"^world {world}: longest stretch without a purchase, an upgrade or a new site: (\d+:\d\d)").Groups[1].Value);
        public float LevelStretch => Clock(Match(@"^longest stretch without a level-up: (\d+:\d\d)").Groups[1].Value);
        public (string name, int price, int dearestBefore) LastGoal
        {
            get
            {
                // Group 3, the word after the price, is matched but not returned, hence the jump
                // from group 2 to group 4.
                var m = Match(@"^last goal: (\S+) at (\d+) (\w+); the dearest site before it in its world: (\d+)");
                return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
        }

        Match Match(string pattern)
        {
            // Multiline lets ^ match at every line start; the first matching line wins, and a
            // failure prints the whole report.
            var m = Regex.Match(Text, pattern, RegexOptions.Multiline);
            Assert.True(m.Success, $"the report has no line matching {pattern}:\n{Text}");
            return m;
        }

        static float Clock(string mmss)
        {
            var parts = mmss.Split(':');
            // Minutes are not wrapped into hours: "125:30" gives 125 * 60 + 30 = 7530 seconds.
            return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The six runs, started together once for the class.</summary>
    public sealed class Runs : IDisposable
    {
        /// <summary>
        /// The random suffix keeps two test sessions on one machine out of each other's folders.
        /// </summary>
        readonly string root = Path.Combine(Path.GetTempPath(), "th-wholegame-" + Guid.NewGuid().ToString("N"));
        public readonly Dictionary<(string profile, int seed), Report> Reports = new();

        public Runs()
        {
            // All processes are started before the first wait, so the runs overlap and the wait is
            // about as long as the slowest one, not their sum.
            var runs = new List<(string profile, int seed, Process process, string report)>();
            foreach (var profile in new[] { "bot", "person" })
                foreach (int seed in Seeds)
                {
                    // One folder per run, such as "person2", keeps the saves and reports of
                    // parallel games apart.
                    string dir = Path.Combine(root, profile + seed);
                    string report = Path.Combine(dir, "pacing.txt");
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Timberholm.dll"), "--headless",
                        profile == "bot" ? "--autoplay" : "--autoplay-person", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                        "--data-dir", dir, "--report", report })
                        psi.ArgumentList.Add(a);
                    var p = Process.Start(psi);
                    // Read the output as it comes so a full pipe never holds the game up.
                    p.OutputDataReceived += (_, _) => { };
                    p.ErrorDataReceived += (_, _) => { };
                    // The handlers above receive nothing until these two calls start the reading.
                    p.BeginOutputReadLine();
                    p.BeginErrorReadLine();
                    runs.Add((profile, seed, p, report));
                }
            foreach (var (profile, seed, p, report) in runs)
            {
                // The 30 minutes count from this wait, not from the start of the process, so later
                // runs in the list also had the time spent waiting for earlier ones.
                bool ended = p.WaitForExit(TimeSpan.FromMinutes(30));
                // Kills the whole process tree before the assertion below throws, so an overdue
                // game does not keep running.
                if (!ended) { try { p.Kill(true); } catch (InvalidOperationException) { } }
                Assert.True(ended, $"the {profile} run of seed {seed} did not end");
                Assert.True(p.ExitCode == 0, $"the {profile} run of seed {seed} exited with {p.ExitCode}");
                // Read only after a clean exit, when the game has finished writing.
                Reports[(profile, seed)] = new Report { Text = File.ReadAllText(report) };
                p.Dispose();
            }
        }

        /// <summary>
        /// A folder that cannot be deleted must not turn a passed run into a failure.
        /// </summary>
        public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// xUnit creates the test class anew for each test but the fixture once, so the games are not
    /// replayed per test.
    /// </summary>
    readonly Runs runs;
    public WholeGamePacingTests(Runs runs) { this.runs = runs; }

    Report Of(string profile, int seed) => runs.Reports[(profile, seed)];

    [Fact]
    public void AtAPersonsPaceTheFirstIslandTakes15To25MinutesAndTheWholeGameOneAndAHalfToTwoAndAHalfHours()
    {
        foreach (int seed in Seeds)
        {
            var r = Of("person", seed);
            // Confirms that the run really played at the person's pace before its times are
            // judged.
            Assert.Contains("played as person:", r.Text);
            Assert.InRange(r.Seconds("first island complete") / 60f, 15f, 25f);
            Assert.InRange(r.Seconds("whole game") / 60f, 90f, 150f);
        }
        // The milestones come at much the same time whatever the seed: within 3 minutes, the end of the game too.
        foreach (var (what, when) in new (string, Func<Report, float>)[]
        {
            ("the bridge", r => r.Built("Bridge")),
            ("the first island complete", r => r.Seconds("first island complete")),
            ("the second world", r => r.World("world 2")),
            ("the plank mill", r => r.Built("W2_PlankMill")),
            ("the end", r => r.Seconds("whole game")),
        })
        {
            var times = Seeds.Select(s => when(Of("person", s))).ToList();
            // Must come before the spread check: a milestone missed under every seed would read -1
            // three times, a spread of 0, and pass.
            Assert.All(times, t => Assert.True(t >= 0f, $"{what} was not reached"));
            Assert.True(times.Max() - times.Min() <= 180f, $"{what} came at {string.Join(", ", times.Select(t => $"{t / 60f:0.0}"))} min over seeds {string.Join(", ", Seeds)}");
        }
    }

    [Theory]
    // 2 minutes at a bot's pace and 3 at a person's, in either world; a level-up every 8 minutes at either pace.
    [InlineData("bot", 120f)]
    [InlineData("person", 180f)]
    public void NoWorldGoesQuietForLongAndALevelUpComesEveryEightMinutesToTheEnd(string profile, float quiet)
    {
        foreach (int seed in Seeds)
        {
            var r = Of(profile, seed);
            // Without an end in the report, a run that stopped early could pass with short
            // stretches only.
            Assert.Contains("  end", r.Text);
            for (int world = 1; world <= 2; world++)
                Assert.True(r.QuietStretch(world) <= quiet, $"{profile}, seed {seed}: world {world} went {r.QuietStretch(world)} s without a purchase, an upgrade or a new site\n{r.Text}");
            Assert.True(r.LevelStretch <= 8 * 60f, $"{profile}, seed {seed}: {r.LevelStretch} s without a level-up\n{r.Text}");
        }
    }

    [Fact]
    public void TheLastGoalIsTheComingSoonBoatPricedLikeTheSitesBeforeIt()
    {
        foreach (int seed in Seeds)
        {
            var (name, price, dearest) = Of("bot", seed).LastGoal;
            Assert.Equal("ComingSoonBoat", name);
            // An equal price passes; one unit above the dearest earlier site fails.
            Assert.True(price <= dearest, $"seed {seed}: the last goal costs {price} against {dearest} for the dearest site before it");
        }
    }
}
