namespace Timberholm.Game.Tests;

/// <summary>Reading the language table and handing out its texts.</summary>
public class LanguageTests
{
    /// <summary>A language manager over <paramref name="table"/> on a device set to <paramref name="device"/>.</summary>
    static (Engine engine, LanguageManager manager) Make(string table, string device)
    {
        var e = new Engine(new EngineOptions { Language = device, Log = new Log { EchoToStderr = false } });
        var o = e.BeginBuild("Language");
        var m = o.AddComponent<LanguageManager>();
        m.localizationText = new TextAsset { name = "Table", text = table };
        e.FinishBuild(o);
        return (e, m);
    }

    public static TheoryData<string, string, int, string[], string[]> Tables => new()
    {
        // table, device language, expected languageID, expected languages, expected texts of the language in use
        { "key,English,French\nhello,Hello,Bonjour", "French", 1, new[] { "English", "French" }, new[] { "French", "Bonjour" } },
        { "key,English,French\nhello,Hello,Bonjour", "German", 0, new[] { "English", "French" }, new[] { "English", "Hello" } },
        // A row with a single cell adds nothing to the language lists: later rows are reached one id lower.
        { "key,English,French\nsection\nhello,Hello,Bonjour", "English", 0, new[] { "English", "French" }, new[] { "English", "Hello" } },
        // An empty row is a row with one empty cell.
        { "key,English\n\nhello,Hello", "English", 0, new[] { "English" }, new[] { "English", "Hello" } },
        // Header cells that name no language of the platform are skipped, case-sensitively.
        { "key,english,Spanish,Notes\nhi,hi,hola,n", "English", 0, new[] { "Spanish" }, new[] { "Spanish", "hola" } },
        // The last column matching the device language wins.
        { "English,French,English\na,b,c", "English", 2, new[] { "English", "French", "English" }, new[] { "English", "c" } },
        // A short row reaches only the columns it has.
        { "key,English,French\nx,only-english\ny,Yes,Oui", "French", 1, new[] { "English", "French" }, new[] { "French", "Oui" } },
        // Windows line ends are not part of the last column.
        { "key,English,Chinese\r\nhello,Hello,你好\r\n", "Chinese", 1, new[] { "English", "Chinese" }, new[] { "Chinese", "你好" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TableParsing(string table, string device, int languageId, string[] languages, string[] texts)
    {
        var (e, m) = Make(table, device);
        using (e)
        {
            Assert.Equal(languageId, m.languageID);
            Assert.Equal(languages, m.languagesSupported.Select(l => l.language));
            Assert.Equal(texts, m.languagesSupported[m.languageID].texts.Take(texts.Length));
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], LanguageManager.GetText(i));
        }
    }

    [Fact]
    public void AnIdPastTheEndOfTheColumnIsAnEmptyTextWithAWarning()
    {
        var (e, _) = Make("key,English\nhello,Hello", "English");
        using (e)
        {
            Assert.Equal("", LanguageManager.GetText(5));
            Assert.True(e.Log.Contains("No localised text for row 5 in English.", LogLevel.Warning));
        }
    }

    [Theory]
    [InlineData("English", "Well done!", "Continue", "Too bad!", "Try again", "World {0}")]
    [InlineData("French", "Bravo !", "Continuer", "Dommage !", "Réessayer", "Monde {0}")]
    [InlineData("German", "Gut gemacht!", "Weiter", "Schade!", "Nochmal", "Welt {0}")]
    [InlineData("Spanish", "¡Bien hecho!", "Continuar", "¡Qué pena!", "Reintentar", "Mundo {0}")]
    [InlineData("Chinese", "干得好！", "继续", "真可惜！", "再试一次", "世界 {0}")]
    [InlineData("Japanese", "Well done!", "Continue", "Too bad!", "Try again", "World {0}")]
    public void TheGameTableHasTheRowsTheCodeAsksForInEveryLanguage(string language, string won, string continueText, string lost, string retry, string world)
    {
        using var run = new GameRun { Language = language };
        run.Start();
        Assert.Equal(won, LanguageManager.GetText(53));
        Assert.Equal(continueText, LanguageManager.GetText(15));
        Assert.Equal(lost, LanguageManager.GetText(54));
        Assert.Equal(retry, LanguageManager.GetText(19));
        Assert.Equal(world, LanguageManager.GetText(74));
        // Every language column reaches every row.
        var lists = LanguageManager.Instance.languagesSupported;
        Assert.Equal(new[] { "English", "French", "German", "Spanish", "Chinese" }, lists.Select(l => l.language));
        Assert.All(lists, l => Assert.Equal(lists[0].texts.Count, l.texts.Count));
    }

    [Fact]
    public void LanguageClientsFillTheirTextsAndReplaceUnderscoresWhenAsked()
    {
        using var run = new GameRun { Language = "German" };
        run.Start(consent: false);
        run.Step(3);
        Assert.Equal("Tippen zum Spielen", run.Object("TapToPlay").GetComponent<Text>().text);
        // "Bevor du spielst_lies bitte ..." shows on two lines.
        var intro = run.Object("Intro").GetComponent<Text>().text;
        Assert.Equal(2, intro.Split('\n').Length);
        Assert.DoesNotContain("_", intro);
    }

    [Fact]
    public void ScreensLoadedAtTheEndOfAFrameHaveTheirTextsBeforeThatFrameIsDrawn()
    {
        // Scenes load after the frame's updates and are drawn right after; their components start a frame later.
        using var run = new GameRun { Language = "English" };
        run.Start(consent: false);
        for (int frame = 1; frame <= 10; frame++)
        {
            var intro = run.Engine.FindObject("Intro");
            if (intro != null)
            {
                Assert.NotEqual("", intro.GetComponent<Text>().text);
                return;
            }
            run.Step(1);
        }
        Assert.Fail("the consent screen's intro never appeared");
    }

    [Fact]
    public void ALanguageClientWithTwoUnderscoresShowsThreeLines()
    {
        var (e, _) = Make("key,English\nhint,one_two_three", "English");
        using (e)
        {
            var o = e.BeginBuild("Label");
            var text = o.AddComponent<Text>();
            var client = o.AddComponent<LanguageClient>();
            client.id = 1;
            client.isReplaceUnderscores = true;
            e.FinishBuild(o);
            e.Step(0.016f);
            Assert.Same(text, client.txt);
            Assert.Equal("one\ntwo\nthree", text.text);
        }
    }

    [Fact]
    public void ALanguageClientFillsBothAPlainAndARichTextUnderIt()
    {
        var (e, _) = Make("key,English\ngreeting,<b>Hi</b>", "English");
        using (e)
        {
            var o = e.BeginBuild("Panel");
            var client = o.AddComponent<LanguageClient>();
            client.id = 1;
            var rich = e.BuildChild("Rich", o.Transform).AddComponent<RichText>();
            var plain = e.BuildChild("Plain", o.Transform).AddComponent<Text>();
            e.FinishBuild(o);
            e.Step(0.016f);
            Assert.Same(plain, client.txt);
            Assert.Same(rich, client.TMProTxt);
            Assert.Equal("<b>Hi</b>", plain.text);
            Assert.Equal("<b>Hi</b>", rich.text);
        }
    }
}
