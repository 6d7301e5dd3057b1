/*
 * Checks that TextMarkup.Parse splits tagged source into plain text and styled runs, by writing
 * the runs back as one comparable string.
 */
using System.Text;

namespace Timberholm.Host.Tests;

public class UiTextMarkupTests
{
    static string Runs(string source)
    {
        var plain = new StringBuilder();
        var runs = new List<TextRun>();
        TextMarkup.Parse(source, plain, runs);
        var text = plain.ToString();
        // Runs are cut from the plain text by start and length, then tagged in a fixed order:
        // bold, colour, size. A size of 0 means none was set. Alpha 80 in hex is 128/255 = 0.502,
        // printed as 0.5 by the two-digit format.
        return string.Join("|", runs.Select(r =>
            text.Substring(r.Start, r.Length) + (r.Bold ? "[b]" : "") + (r.HasColor ? $"[{r.Color.r:0.##},{r.Color.g:0.##},{r.Color.b:0.##},{r.Color.a:0.##}]" : "") + (r.Size > 0 ? $"[{r.Size}]" : "")));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold[b]| word")]
    [InlineData("<color=#FF000080>red</color>!", "red[1,0,0,0.5]|!")]
    [InlineData("<size=60>big <b>and bold</b></size>", "big [60]|and bold[b][60]")]
    [InlineData("<color=yellow>x</color>", "x[1,0.92,0.02,1]")]
    [InlineData("1 < 2 and <i>kept</i>", "1 < 2 and <i>kept</i>")]      // unknown tags stay text
    [InlineData("<b>open", "open[b]")]                                  // unclosed: runs to the end
    [InlineData("<b>x</color>y</b>", "x</color>y[b]")]                  // a mismatched close stays text
    [InlineData("<color=#XYZ>x</color>", "<color=#XYZ>x</color>")]
    public void MarkupBecomesRuns(string source, string expected) => Assert.Equal(expected, Runs(source));
}
