using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Every text a player reads comes from the language table, in every language of the table: each screen of the game
/// is opened on the real content and each text on show is checked against the table's cells of that language.
/// </summary>
public class ShownTextTests
{
    /// <summary>The table's languages, from its header.</summary>
    public static IEnumerable<object[]> Languages()
    {
        var header = File.ReadLines(Path.Combine(GameRun.ContentFolder, "text", "Localization.csv")).First().Split(',');
        return header.Skip(1).Select(l => new object[] { l });
    }

    // Numbers, prices, timers, counts, the close mark and the like need no translation; nor does the game's name.
    static readonly Regex Neutral = new(@"^[\d\s+\-xX×/:.,%!?]*$");
    static readonly HashSet<string> Names = new() { "Timberholm" };

    /// <summary>Each cell of the language's column as a pattern: "{0}" stands for any value, "_" for a line break.</summary>
    static List<Regex> CellPatterns(string language)
    {
        var lines = File.ReadLines(Path.Combine(GameRun.ContentFolder, "text", "Localization.csv")).ToList();
        int column = Array.IndexOf(lines[0].Split(','), language);
        var patterns = new List<Regex>();
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            if (column >= cells.Length || cells[column].Length == 0) continue;
            string p = Regex.Escape(cells[column]).Replace("_", "\\n?[ _]?");
            p = Regex.Replace(p, @"\\\{\d\}", ".+");
            // A word of the table may be followed by a number ("Level 3").
            patterns.Add(new Regex("^" + p + @"(\s\d+)?$", RegexOptions.Singleline));
        }
        return patterns;
    }

    static List<string> Untranslated(Engine e, List<Regex> table, string where)
    {
        var bad = new List<string>();
        void Check(string text, string path)
        {
            if (string.IsNullOrWhiteSpace(text) || Neutral.IsMatch(text) || Names.Contains(text)) return;
            string flat = text.Replace("\r", "");
            if (!table.Any(r => r.IsMatch(flat))) bad.Add($"{where}: {path}: \"{text}\"");
        }
        foreach (var t in e.FindAll<Text>())
            if (t.SceneObject.ActiveInHierarchy && t.Enabled && !IsAdvertPlayer(t.SceneObject)) Check(t.text, t.SceneObject.Path);
        foreach (var t in e.FindAll<WorldText>())
            if (t.SceneObject.ActiveInHierarchy && t.Enabled && !t.forceRenderingOff) Check(t.text, t.SceneObject.Path);
        return bad;
    }

    // The stand-in rewarded video is the advertising network's own screen, not the game's.
    static bool IsAdvertPlayer(SceneObject o) => o.GetComponentInParent<Fernkit.Monetization.RewardedVideoPlayer>() != null;

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreenShowsOnlyTextsOfTheLanguageTable(string language)
    {
        var bad = new List<string>();
        using (var run = new GameRun { Language = language })
        {
            var table = CellPatterns(language);
            run.StartToStartScreen(consent: false);
            bad.AddRange(Untranslated(run.Engine, table, "consent"));
            run.Tap("PrivacyPolicyToggle");
            run.Tap("AcceptAndPlayButton");   // greyed: names the missing boxes
            bad.AddRange(Untranslated(run.Engine, table, "consent hint"));
            Brightwell.GDPR.ConsentManager.Dismiss();
            run.Step(2);
            bad.AddRange(Untranslated(run.Engine, table, "start"));
        }

        using var island = new IslandRun();
        island.Run.Language = language;
        island.Start(s =>
        {
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new() { 1, 0 } });
            s.progression.lastDateConnection = GameRun.StartTime.AddHours(-2);
            // A built generator that made wood while the game was closed, for the away note.
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[4,4]", isUnlock = true });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodGenerator", isUnlock = true, upgradeLevels = new() { 0, 0 } });
            s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 12 });
        });
        var e = island.Engine;
        var table2 = CellPatterns(language);
        island.StepSeconds(1.5f);
        Assert.True(island.Run.Find<AwayNote>().IsShowing);
        bad.AddRange(Untranslated(e, table2, "play, away note"));

        var home = island.Level.FindBuild("Home");
        Assert.True(island.WalkTo(home.Transform.Position + new Vec3(0, 0, -2.4f), within: 0.4f));
        island.StepSeconds(1f);
        Assert.True(ScreenBuild.Instance.IsShown);
        bad.AddRange(Untranslated(e, table2, "upgrade sheet"));
        ScreenBuild.Instance.OnClick_ExitButton();

        island.Player.GetExperience(1000);
        island.Step(3);
        bad.AddRange(Untranslated(e, table2, "level-up"));

        foreach (var screen in new[] { "CoinBagScreen", "GreatAxeScreen" })
        {
            HudLink.ShowScreenSpecialDrop(true, screen, false);
            island.StepSeconds(0.5f);
            bad.AddRange(Untranslated(e, table2, screen));
            HudLink.ShowScreenSpecialDrop(false, screen, false);
            island.StepSeconds(0.5f);
        }
        HudLink.DisplayPopupNotation(true);
        island.StepSeconds(0.8f);
        bad.AddRange(Untranslated(e, table2, "rating"));
        HudLink.DisplayPopupNotation(false);
        island.StepSeconds(0.5f);

        GameManager.Instance.EndGame(true);
        island.StepSeconds(1f);
        bad.AddRange(Untranslated(e, table2, "end"));

        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
    }
}
