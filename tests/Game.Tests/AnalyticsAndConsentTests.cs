/*
 * Checks what the analytics calls write to the event file, and how the consent screen decides
 * whether they may write at all. Each test builds its own GameRun, brings it to the start screen
 * with chosen consent answers, then taps named controls or calls the managers directly. It reads
 * the outcome back from the event file, the preferences and the services' static state. The
 * consent tests follow an answer from toggle to stored preference to the service that obeys it.
 */
using Brightwell.GDPR;
using Fernkit.Analytics;

namespace Timberholm.Game.Tests;

public class AnalyticsTests
{
    [Fact]
    public void EventsAreJsonLinesWithKindNamesValueAndGameTime()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        run.StepSeconds(1f);
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 12.5f);
        AnalyticsManager.NewProgressionEvent(ProgressionStatus.Complete, "World", "Level2", 7);
        var events = run.AnalyticsEvents();
        // A count of exactly two also shows that starting up and waiting a second record nothing
        // of their own.
        Assert.Equal(2, events.Count);
        Assert.Equal("design", events[0].GetProperty("kind").GetString());
        Assert.Equal("Build:FirstBuild:Bridge", events[0].GetProperty("name").GetString());
        // 12.5 has an exact binary form, so the float sent and the double read back are equal
        // without a tolerance.
        Assert.Equal(12.5, events[0].GetProperty("value").GetDouble());
        // No frame runs between sending and reading, so the engine clock still shows the time
        // stamped on the event.
        Assert.Equal(run.Engine.Time.GameTimeSeconds, events[0].GetProperty("gameTime").GetSingle());
        Assert.Equal("Complete:World:Level2=7", run.AnalyticsSummary()[1]);
    }

    [Fact]
    public void NothingIsRecordedWithoutAnalyticsConsent()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: true, analytics: false);
        run.Tap("TapToPlayButton");
        SaveManager.Clear();
        GameManager.Instance.StartGame(); // would send the onboarding events
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 1f);
        // A refused event must not even create the file; an empty one would fail here.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, AnalyticsService.FileName)));
        Assert.Equal(0, AnalyticsService.RecordedCount);
    }

    [Fact]
    public void AnUnwritableEventFileWarnsOnceAndTheGameGoesOn()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        // This works only while no event has been recorded yet, because CreateDirectory throws
        // when a file already has that name.
        Directory.CreateDirectory(Path.Combine(run.DataFolder, AnalyticsService.FileName)); // a folder in the file's place
        for (int i = 0; i < 5; i++) AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", i);
        Assert.Single(run.Warnings, w => w.StartsWith("Analytics event could not be written to "));
        // An event counts as recorded only once it is written, so five failed writes leave the
        // count at zero.
        Assert.Equal(0, AnalyticsService.RecordedCount);
        run.Tap("TapToPlayButton");
        Assert.False(Fernkit.UIManager.Instance.startScreen.IsShown);
    }

    [Fact]
    public void LevelProgressionSendsNothing()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        foreach (var s in Enum.GetValues<ProgressionStatus>()) AnalyticsManager.LevelProgressionEvent(s);
        run.Tap("TapToPlayButton"); // the interface reports Start
        GameManager.Instance.EndGame(false); // and Fail
        Assert.Empty(run.AnalyticsEvents());
    }

    [Fact]
    public void GroundPlateMilestonesAreReportedAndTheCountKeepsGrowing()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        for (int i = 0; i < 170; i++) AnalyticsManager.NewGroundPlatesProgression();
        Assert.Equal(170, SaveManager.saveContainer.settings.groundPlates);
        // Cuts the fixed prefix off each name and parses the rest, so "Build:GroundPlates:15"
        // gives 15. An event of another kind in the file would make the parse throw.
        var counts = run.AnalyticsEvents().Select(e => e.GetProperty("name").GetString())
            .Select(n => int.Parse(n.Substring("Build:GroundPlates:".Length))).ToArray();
        // Compares order and repeats too: 170 calls must report each milestone once, in list
        // order. It also means the list can hold no milestone above 170.
        Assert.Equal(AnalyticsManager.GroundPlateMilestones, counts);
        Assert.Contains(10, counts);
        Assert.DoesNotContain(11, counts);
        Assert.Contains(15, counts);
    }
}

public class ConsentTests
{
    /// <summary>
    /// Read afresh at each use, so it gives the screen of the run now going rather than one kept
    /// from an earlier test.
    /// </summary>
    static Controller Consent => ConsentManager.Screen;

    [Fact]
    public void OnAFreshDataFolderTheConsentScreenCoversTheStartScreenUntilAccepted()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        Assert.True(ConsentManager.IsShown);
        Assert.True(Consent.WelcomePage.ActiveSelf);
        Assert.False(Consent.SettingsPage.ActiveSelf);
        // Counts game starts, so a tap that slipped through the consent screen to the button
        // beneath would show as 1.
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        run.Tap("TapToPlayButton"); // the consent screen takes the touch
        Assert.Equal(0, starts);
        Assert.False(AnalyticsService.HasConsent);
    }

    [Fact]
    public void AcceptAndPlayWorksOnlyWithItsThreeTogglesOnAndStoresTheAnswers()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        var button = Consent.AcceptAndPlayButton;
        Assert.False(button.IsInteractable);

        // Ticks two of the three boxes; after one and after two the button must still refuse.
        foreach (var toggle in new[] { "PrivacyPolicyToggle", "AnalyticsToggle" })
        {
            run.Tap(toggle);
            Assert.False(button.IsInteractable);
        }
        run.Tap("AcceptAndPlayButton"); // not yet: nothing happens
        Assert.True(ConsentManager.IsShown);
        // The early tap must leave no trace in the preferences, or the next start could take the
        // terms as answered.
        Assert.False(run.Engine.Prefs.HasKey(ConsentManager.TermsAndConditionsKey));

        run.Tap("TailoredAdsToggle");
        Assert.True(button.IsInteractable);
        // Unticking a box takes the permission back, so the button follows the toggles both ways
        // and does not latch once enabled.
        run.Tap("AnalyticsToggle");
        Assert.False(button.IsInteractable);
        run.Tap("AnalyticsToggle");

        run.Tap("AcceptAndPlayButton");
        Assert.False(ConsentManager.IsShown);
        // Reads the file on disk rather than the live preferences, which shows the answers were
        // saved by the time the screen closed. Three toggles give four keys: accepting stores the
        // age answer as well.
        var prefs = File.ReadAllText(Path.Combine(run.DataFolder, Preferences.FileName));
        foreach (var key in new[] { ConsentManager.AboveRequiredAgeKey, ConsentManager.TermsAndConditionsKey, ConsentManager.AnalyticsTrackingKey, ConsentManager.TailoredAdsKey })
            Assert.Contains($"\"{key}\": 1", prefs);
        // The answers reach the services: analytics records from now on.
        Assert.True(AnalyticsService.HasConsent);
        Assert.True(Fernkit.Monetization.AdvertisingService.TailoredAds);
        run.Tap("TapToPlayButton");
        Assert.False(Fernkit.UIManager.Instance.startScreen.IsShown);

        // The next run starts without the consent screen.
        run.Restart();
        // A few frames give the consent screen its chance to appear before its absence is checked.
        run.Step(3);
        Assert.False(ConsentManager.IsShown);
        Assert.True(AnalyticsService.HasConsent);
    }

    [Theory]
    [InlineData("English", "Please tick: Privacy, Tailored adverts", "Please tick: Tailored adverts")]
    [InlineData("French", "Veuillez cocher : Confidentialité, Publicités personnalisées", "Veuillez cocher : Publicités personnalisées")]
    public void TappingTheGreyedButtonNamesTheBoxesStillEmpty(string language, string said, string afterPrivacy)
    {
        using var run = new GameRun { Language = language };
        run.StartToStartScreen(consent: false);
        // The hint starts empty and fills only when the greyed button is tapped. From then on it
        // follows the toggles: with Analytics ticked it names two boxes, after Privacy one, and
        // after the last it is empty again.
        var hint = Consent.MissingBoxesText;
        Assert.Equal("", hint.text);
        run.Tap("AnalyticsToggle");
        // The button looks disabled yet still takes the tap, which is what lets it explain itself.
        Assert.Equal(UiVisualState.Disabled, Consent.AcceptAndPlayButton.VisualState);
        run.Tap("AcceptAndPlayButton");
        Assert.Equal(said, hint.text);
        Assert.True(ConsentManager.IsShown);

        // The hint never names a box the player has just ticked.
        run.Tap("PrivacyPolicyToggle");
        Assert.Equal(afterPrivacy, hint.text);
        run.Tap("TailoredAdsToggle");
        Assert.Equal("", hint.text);
        Assert.NotEqual(UiVisualState.Disabled, Consent.AcceptAndPlayButton.VisualState);
        run.Tap("AcceptAndPlayButton");
        Assert.False(ConsentManager.IsShown);
    }

    [Fact]
    public void AnAcceptedPlayerSeesTheSettingsPageWithTheStoredAnswers()
    {
        using var run = new GameRun();
        // The two answers differ on purpose: with both on or both off, a settings page that
        // swapped its toggles would still pass.
        run.StartToStartScreen(consent: true, analytics: false, tailoredAds: true);
        Assert.False(ConsentManager.IsShown);
        // With the terms already accepted, Show opens the settings page instead of the welcome
        // page.
        ConsentManager.Show();
        Assert.True(ConsentManager.IsShown);
        Assert.True(Consent.SettingsPage.ActiveSelf);
        Assert.False(Consent.WelcomePage.ActiveSelf);
        Assert.False(Consent.SettingsAnalyticsAcceptanceToggle.isOn);
        Assert.True(Consent.SettingsTailoredAdsAcceptanceToggle.isOn);

        run.Tap("SettingsAnalyticsToggle");
        run.Tap("SaveSettingsButton");
        Assert.False(ConsentManager.IsShown);
        Assert.Equal(1, run.Engine.Prefs.GetInt(ConsentManager.AnalyticsTrackingKey));
        Assert.True(AnalyticsService.HasConsent);
    }

    [Fact]
    public void SavingTheSettingsWithoutAcceptedTermsReturnsToTheWelcomePage()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        // Called directly, since the settings page is not on show before the terms are accepted.
        // The screen must stay up, or this call would be a way past the welcome page.
        Consent.SaveSettings();
        Assert.True(ConsentManager.IsShown);
        Assert.True(Consent.WelcomePage.ActiveSelf);
        Assert.False(Consent.SettingsPage.ActiveSelf);
    }

    [Fact]
    public void AcceptingWithThePrivacyToggleOffKeepsTheWelcomePage()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        Consent.FirstLaunchAnalyticsAcceptanceToggle.isOn = true;
        Consent.SaveAndDismiss(); // called from code: the button itself would not be pressable
        Assert.True(ConsentManager.IsShown);
        // The default of -1 tells a stored refusal (0) from a key that was never written. Unlike
        // the tap on the greyed button, this call does store the answers.
        Assert.Equal(0, run.Engine.Prefs.GetInt(ConsentManager.TermsAndConditionsKey, -1));
        // The analytics toggle is on, but without accepted terms it does not count as consent.
        Assert.False(AnalyticsService.HasConsent);
    }
}
