/*
 * Checks how command-line words become the options of a run, and that the documentation keeps step
 * with them. Parse hands back either options with a null error, or null options with a message;
 * the theories split one string at spaces to make its argument array. Trouble that need not stop a
 * run comes as a warning instead: an unknown language in the options' own list, an impossible
 * screenshot from ScreenshotWarnings, which is called on the parsed options afterwards. A second
 * class compares the README's option block with the Usage text.
 */
namespace Timberholm.Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = Timberholm.CommandLine.Parse(new[] { "--headless", "--dt", "0.02", "--frames", "10", "--seconds", "2.5", "--seed", "-7",
            "--content", "c", "--data-dir", "d", "--language", "French", "--input", "in.txt", "--scene", "UI",
            "--screenshot", "1.5:/tmp/a.png", "--screenshot", "3:b.png", "--size", "540x960" }, out var err);
        Assert.Null(err);
        Assert.True(o.Headless);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(10, o.Frames);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(("c", "d", "French", "in.txt", "UI"), (o.ContentDir, o.DataDir, o.Language, o.InputScript, o.Scene));
        // --screenshot may be repeated: each TIME:PATH pair is kept, in the order given.
        Assert.Equal(new[] { (1.5f, "/tmp/a.png"), (3f, "b.png") }, o.Screenshots);
        Assert.Equal((540, 960), (o.Width.Value, o.Height.Value));
    }

    /// <summary>
    /// The first row comes to 900 / 0.0001 = 9,000,000 frames, just under the 10,000,000 a headless
    /// run may take.
    /// </summary>
    [Theory]
    // Long enough to finish: within the frame budget, a --frames limit that ends it sooner, or a window (real seconds).
    [InlineData("--headless --dt 0.0001 --seconds 900")]
    [InlineData("--headless --dt 1e-12 --seconds 1 --frames 600")]
    [InlineData("--dt 1e-12 --seconds 1")]
    public void AcceptsRunsThatEnd(string line) => Assert.NotNull(Timberholm.CommandLine.Parse(line.Split(' '), out _));

    /// <summary>
    /// Each row gives only a piece of the message. A value with a leading dash is refused as an
    /// option for --verbose and -h, yet -3 and -1:a.png reach their own option's check and fail
    /// there. In the last row 200 s at 0.00001 s is 20,000,000 frames, and an equally large
    /// --frames does not bring that under the limit.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown argument")]
    [InlineData("--dt", "needs a value")]
    [InlineData("--dt 0", "--dt wants a number of seconds with 0 < dt ≤ 1, got '0'")]
    [InlineData("--dt 2", "--dt wants a number of seconds with 0 < dt ≤ 1, got '2'")]
    [InlineData("--dt abc", "0 < dt ≤ 1")]
    [InlineData("--seconds 0", "0 < S ≤ 10,000,000")]
    [InlineData("--data-dir --verbose", "--data-dir needs a value, found the option '--verbose'")]
    [InlineData("--content -h", "--content needs a value, found the option '-h'")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--screenshot nopath", "TIME:PATH")]
    [InlineData("--screenshot -1:a.png", "zero or more")]
    [InlineData("--size 100", "WxH")]
    // A headless run whose length at its step would not end in reasonable time.
    [InlineData("--headless --dt 1e-12 --seconds 1", "--seconds 1 at a step of 1E-12 s is ")]
    [InlineData("--headless --seconds 1000000", "--seconds 1000000 at a step of 0.01667 s is ")]
    [InlineData("--headless --dt 0.00001 --seconds 200 --frames 20000000", "more than the 10,000,000 a headless run may take")]
    public void RejectsBadArguments(string line, string expected)
    {
        var o = Timberholm.CommandLine.Parse(line.Split(' '), out var err);
        Assert.Null(o);
        Assert.Contains(expected, err);
    }

    // Names in any case and two-letter codes find the language; anything else runs in English with a warning.
    [Theory]
    [InlineData("French", "French", false)]
    [InlineData("french", "French", false)]
    [InlineData("GERMAN", "German", false)]
    [InlineData("fr", "French", false)]
    [InlineData("Klingon", "English", true)]
    public void MatchesTheLanguageAndWarnsOfAnUnknownOne(string given, string language, bool warned)
    {
        var o = Timberholm.CommandLine.Parse(new[] { "--language", given }, out var err);
        Assert.Null(err);
        Assert.Equal(language, o.Language);
        // An unknown language is no error: err stays null, and the warning quotes the word as it
        // was typed.
        Assert.Equal(warned, o.Warnings.Any(w => w.Contains($"'{given}' is not a language")));
    }

    [Fact]
    public void HelpPrintsTheOptionsAndExitsZero()
    {
        var output = new StringWriter();
        Assert.Equal(0, Timberholm.Program.RunCommandLine(new[] { "--help" }, output, new StringWriter()));
        Assert.Contains("--data-dir DIR", output.ToString());
    }

    // A screenshot is warned about when the run cannot take it: headless, or timed after the run's end.
    [Theory]
    [InlineData("--headless --screenshot 1:a.png", "a headless run draws nothing")]
    [InlineData("--seconds 0.5 --screenshot 9:b.png", "the run ends at 0.5 s, before that time")]
    [InlineData("--frames 30 --dt 0.05 --screenshot 2:c.png", "the run ends at 1.5 s, before that time")]
    [InlineData("--seconds 5 --screenshot 4:d.png", null)]
    [InlineData("--frames 30 --screenshot 4:e.png", null)]
    public void WarnsOfScreenshotsTheRunCannotTake(string line, string expected)
    {
        // 30 frames at --dt 0.05 last 1.5 s, so a screenshot at 2 s comes too late. The same 30
        // frames without --dt must bring no warning.
        var o = Timberholm.CommandLine.Parse(line.Split(' '), out var err);
        Assert.Null(err);
        var warnings = Timberholm.CommandLine.ScreenshotWarnings(o).ToList();
        if (expected == null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(expected));
    }
}

public class CommandLineDocumentTests
{
    static string RepositoryFolder() => Repository.Folder;

    // The README's list of options is the --help text itself, so the two cannot drift apart.
    [Fact]
    public void TheReadmeListsTheOptionsAsHelpDoes()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryFolder(), "README.md"));
        int start = readme.IndexOf("## Command line\n\n```\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "no command-line block in the README");
        // Steps past the opening fence to the line after it; the block then runs to the next
        // fence. The search above expects bare \n line ends, so a README with \r\n stops at the
        // assert.
        start = readme.IndexOf('\n', readme.IndexOf("```", start, StringComparison.Ordinal)) + 1;
        string block = readme.Substring(start, readme.IndexOf("```", start, StringComparison.Ordinal) - start).TrimEnd('\n');
        string help = Timberholm.CommandLine.Usage.Replace("\r\n", "\n");
        // The first line of Usage is left out of the comparison. Usage must not end in a newline,
        // because the block has had its own trimmed.
        Assert.Equal(help.Substring(help.IndexOf('\n') + 1), block);
    }
}
