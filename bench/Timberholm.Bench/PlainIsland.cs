using System.Diagnostics;

namespace Timberholm.Bench;

/// <summary>
/// A copy of a content folder with the first island as it looked before its decoration, so the render benchmark can
/// draw both side by side and say what the decoration costs: the plates without their grass patches, rocks, bushes
/// and flowers, every tree the one fir kind, plots for sale as the old pale slab, and the houses, the workshop and the
/// grass and leaf colours as they were in the commit before the decoration (read with git from the repository the
/// benchmark was built in). Everything else (sites, prices, sounds, the second world) is the content of today, so
/// the game of today loads it and only the look differs.
/// </summary>
static class PlainIsland
{
    /// <summary>The commit just before the decoration came in.</summary>
    public const string CommitBefore = "3ac94bc^";

    /// <summary>Files the decoration changed and nothing else has since: taken whole from <see cref="CommitBefore"/>.</summary>
    static readonly string[] Restored =
    {
        "assets/models/HomeTier0.json", "assets/models/HomeTier1.json", "assets/models/HomeTier2.json",
        "assets/models/HomeTier3.json", "assets/models/Workshop.json",
        "assets/materials/Grass.json", "assets/materials/Leaves.json", "assets/materials/LeavesLight.json",
    };

    /// <summary>Makes the plain copy of <paramref name="content"/> in <paramref name="into"/> (emptied first).</summary>
    /// <exception cref="InvalidOperationException">The content has moved on so that the plain look cannot be made
    /// (what it looked for is named), or git cannot read the old files.</exception>
    public static void Make(string content, string into)
    {
        if (Directory.Exists(into)) Directory.Delete(into, recursive: true);
        Copy(content, into);

        // The plate templates: no decor, the one tree kind, the old slab for a plot for sale.
        int decor = 0, kinds = 0, outline = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(into, "templates"), "*.json"))
        {
            var lines = File.ReadAllLines(file).ToList();
            int before = lines.Count;
            lines.RemoveAll(l => l.Contains("\"Model/Decor\":", StringComparison.Ordinal));
            decor += before - lines.Count;
            for (int i = 0; i < lines.Count; i++)
            {
                string l = lines[i];
                foreach (var kind in new[] { "\"template\": \"TreeRound\"", "\"template\": \"TreeTall\"" })
                    if (l.Contains(kind, StringComparison.Ordinal)) { l = l.Replace(kind, "\"template\": \"Tree\""); kinds++; }
                if (l.Contains("\"model\": \"PlotOutline\"", StringComparison.Ordinal)) { l = l.Replace("\"model\": \"PlotOutline\"", "\"model\": \"SiteOutline\""); outline++; }
                lines[i] = l;
            }
            File.WriteAllLines(file, lines);
        }
        if (decor == 0) throw new InvalidOperationException("no plate template has a \"Model/Decor\" override any more: the plain island cannot be made");
        if (kinds == 0) throw new InvalidOperationException("no template places a TreeRound or a TreeTall any more: the plain island cannot be made");
        if (outline == 0) throw new InvalidOperationException("no template draws the \"PlotOutline\" model any more: the plain island cannot be made");

        // The repository the benchmark was built in (its output folder lies inside it), whatever folder the content
        // came from.
        foreach (var rel in Restored)
            File.WriteAllText(Path.Combine(into, rel), GitShow(AppContext.BaseDirectory, $"{CommitBefore}:content/{rel}"));
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static string GitShow(string repo, string revision)
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-C", repo, "show", revision }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"git show {revision} in {repo} failed: {err.Result.Trim()}");
            return text;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"git is needed to read {revision} for the plain island: {e.Message}");
        }
    }
}
