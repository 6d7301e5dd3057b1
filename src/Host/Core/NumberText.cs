using System.Globalization;

namespace Timberholm.Host;

/// <summary>
/// Texts of small whole numbers made once for the whole process, for labels that change all through play (a "+n"
/// over a collector's head): showing one allocates nothing. Numbers outside 0..<see cref="Max"/> are formatted each time.
/// </summary>
public static class NumberText
{
    public const int Max = 999;
    static readonly string[] plus = MakePlus();

    static string[] MakePlus()
    {
        var t = new string[Max + 1];
        for (int i = 0; i <= Max; i++) t[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>"+n" (a negative number keeps its own sign: "+-3").</summary>
    public static string Plus(int n) => (uint)n <= Max ? plus[n] : "+" + n.ToString(CultureInfo.InvariantCulture);
}
