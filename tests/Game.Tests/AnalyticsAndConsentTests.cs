/*
 * Checks which analytics events reach the event file, and how the player's consent answers control
 * analytics and personalised videos. AnalyticsTests sends events through AnalyticsManager and
 * reads back what was recorded in the run's data folder. ConsentTests ticks boxes on the consent
 * screen, then follows the answers into the stored preferences, the two services and, after a
 * restart, the next run. It judges consent mostly by its effects, an event written or a video
 * marked personalised, as well as by the services' flags.
 */
using Brightwell.GDPR;
using Fernkit.Analytics;
using Fernkit.Monetization;

namespace Timberholm.Game.Tests;

/// <summary>
/// StartToStartScreen leaves analytics allowed unless told otherwise, and the tests that expect
/// events rely on that default.
/// </summary>
public class AnalyticsTests
{
    [Fact]
    public void EventsAreJsonLinesWithKindNamesValueAndGameTime()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        run.StepSeconds(1f);
        // The game is still on the start screen and has sent nothing itself, so exactly these two
        // events are expected.
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 12.5f);
        AnalyticsManager.NewProgressionEvent(ProgressionStatus.Complete, "World", "Level2", 7);
        var events = run.AnalyticsEvents();
        Assert.Equal(2, events.Count);
        Assert.Equal("design", events[0].GetProperty("kind").GetString());
        Assert.Equal("Build:FirstBuild:Bridge", events[0].GetProperty("name").GetString());
        Assert.Equal(12.5, events[0].GetProperty("value").GetDouble());
        // Exact equality holds because no frame is stepped between sending the event and reading
        // the clock.
        Assert.Equal(run.Engine.Time.GameTimeSeconds, events[0].GetProperty("gameTime").GetSingle());
        // A summary line joins the status and the names with colons and puts the value after an
        // equals sign.
        Assert.Equal("Complete:World:Level2=7", run.AnalyticsSummary()[1]);
    }

    [Fact]
    public void NothingIsRecordedWithoutAnalyticsConsent()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: true, analytics: false);
        run.Tap("TapToPlayButton");
        // With the save emptied, the next start counts as a first one again, which gives the game
        // something to send that the missing consent must hold back.
        SaveManager.Clear();
        GameManager.Instance.StartGame(); // would send the onboarding events
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 1f);
        // The file must be absent, not merely empty: nothing may create it before an event is
        // allowed.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, AnalyticsService.FileName)));
        Assert.Equal(0, AnalyticsService.RecordedCount);
    }

    [Fact]
    public void AnUnwritableEventFileWarnsOnceAndTheGameGoesOn()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        // A directory under the file's name makes the writes fail. Five failed events must give
        // one warning, and none may be counted as recorded.
        Directory.CreateDirectory(Path.Combine(run.DataFolder, AnalyticsService.FileName)); // a folder in the file's place
        for (int i = 0; i < 5; i++) AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", i);
        Assert.Single(run.Warnings, w => w.StartsWith("Analytics event could not be written to "));
        Assert.Equal(0, AnalyticsService.RecordedCount);
        run.Tap("TapToPlayButton");
        Assert.False(Fernkit.UIManager.Instance.startScreen.IsShown);
    }

    [Fact]
    public void LevelProgressionSendsNothing()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        // The statuses are taken from the enum, so one added later is covered without changing the
        // test.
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
        // The loop has to reach the last milestone, since the reported counts are compared with
        // the whole list in order. A milestone above 170 would need a longer loop. Each event
        // carries its count as the end of its name, which is parsed back into a number.
        for (int i = 0; i < 170; i++) AnalyticsManager.NewGroundPlatesProgression();
        Assert.Equal(170, SaveManager.saveContainer.settings.groundPlates);
        var counts = run.AnalyticsEvents().Select(e => e.GetProperty("name").GetString())
            .Select(n => int.Parse(n.Substring("Build:GroundPlates:".Length))).ToArray();
        Assert.Equal(AnalyticsManager.GroundPlateMilestones, counts);
        Assert.Contains(10, counts);
        Assert.DoesNotContain(11, counts);
        Assert.Contains(15, counts);
    }
}

public class ConsentTests
{
    /// <summary>
    /// Looked up at each use, so after a restart it gives the screen ConsentManager holds then, not
    /// one kept from the run before.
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
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        run.Tap("TapToPlayButton"); // the consent screen takes the touch
        Assert.Equal(0, starts);
        Assert.False(AnalyticsService.HasConsent);
    }

    /// <summary>
    /// While the policy is not accepted these must be missing altogether, which differs from being
    /// stored as 0.
    /// </summary>
    static readonly string[] ConsentKeys = { ConsentManager.AboveRequiredAgeKey, ConsentManager.TermsAndConditionsKey, ConsentManager.AnalyticsTrackingKey, ConsentManager.TailoredAdsKey };

    /// <summary>Asks for a rewarded video and says whether the one that came up may be personalised.</summary>
    static bool NextVideoIsPersonalised(GameRun run)
    {
        // Two frames let the video come up, and Personalised is read before it is closed. Closing
        // it and stepping again leaves no video running, because a request made while one plays
        // would fail and the next call would read the wrong video.
        MonetizationManager.ShowRewardedAd(() => { });
        run.Step(2);
        var video = Fernkit.Monetization.AdvertisingService.Current;
        Assert.NotNull(video);
        bool personalised = video.Personalised;
        video.Close();
        run.Step(2);
        return personalised;
    }

    // Play needs the privacy policy only; analytics and tailored adverts are free choices that each govern their own kind.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void PlayNeedsOnlyThePrivacyPolicyAndEachOptionalBoxGovernsItsOwnKind(bool privacy, bool analytics, bool tailoredAds)
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        var button = Consent.AcceptAndPlayButton;
        // No box is ticked on a fresh screen, so play starts out locked.
        Assert.False(button.IsInteractable);
        run.Engine.Audio.RecordLimit = 100_000;
        // Clearing the record here leaves only the ticks to be counted. With privacy and tailored
        // adverts chosen, for example, two toggles are tapped and two "button" sounds are
        // expected.
        run.Engine.Audio.ClearRecord();
        var ticks = new[] { (privacy, "PrivacyPolicyToggle"), (analytics, "AnalyticsToggle"), (tailoredAds, "TailoredAdsToggle") }
            .Where(t => t.Item1).Select(t => t.Item2).ToList();
        foreach (var toggle in ticks) run.Tap(toggle);
        // Every tick is heard.
        Assert.Equal(ticks.Count, run.Engine.Audio.CountPlays("button"));
        Assert.Equal(privacy, button.IsInteractable);

        // Without the policy this tap lands on a button that cannot be pressed, so the screen must
        // stay up and nothing may be stored.
        run.Tap("AcceptAndPlayButton");
        Assert.Equal(!privacy, ConsentManager.IsShown);
        int starts = 0;
        GameManager.OnGameStart += () => starts++;
        run.Tap("TapToPlayButton");   // the consent screen takes the touch while it is up
        Assert.Equal(privacy ? 1 : 0, starts);
        if (!privacy)
        {
            foreach (var key in ConsentKeys) Assert.False(run.Engine.Prefs.HasKey(key), key);
            Assert.False(AnalyticsService.HasConsent);
            Assert.False(Fernkit.Monetization.AdvertisingService.TailoredAds);
            return;
        }

        // The answers are stored as ticked, each 1 or 0.
        var prefs = File.ReadAllText(Path.Combine(run.DataFolder, Preferences.FileName));
        // Accepting the one policy box stores both the age and the terms answers as 1. With
        // analytics ticked and tailored adverts not, the four values read 1, 1, 1, 0. The file's
        // text is checked so that the answers are known to have reached the disk.
        foreach (var (key, on) in new[] { (ConsentManager.AboveRequiredAgeKey, true), (ConsentManager.TermsAndConditionsKey, true), (ConsentManager.AnalyticsTrackingKey, analytics), (ConsentManager.TailoredAdsKey, tailoredAds) })
            Assert.Contains($"\"{key}\": {(on ? 1 : 0)}", prefs);

        // Recorded: an event exactly when analytics were allowed, and the log says which.
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Home", 1f);
        // The event is sent in both cases, and consent alone decides whether it is recorded.
        // Comparing with the flag checks both directions: recorded when allowed, absent when not.
        Assert.Equal(analytics, run.AnalyticsSummary().Any(e => e.Contains("Build:FirstBuild:Home")));
        Assert.Equal(analytics, File.Exists(Path.Combine(run.DataFolder, AnalyticsService.FileName)));
        Assert.Equal(analytics, run.Log.Lines.Any(l => l.Text == "Analytics consent given: recording from now on."));
        // Personalised: a video exactly when tailored adverts were allowed.
        Assert.Equal(tailoredAds, NextVideoIsPersonalised(run));
        Assert.Contains(run.Log.Lines, l => l.Text == (tailoredAds ? "Rewarded video started (personalised)." : "Rewarded video started (not personalised)."));

        // The next run starts without the consent screen and with the same answers handed to the services.
        run.Restart();
        // No box is touched after the restart, so the answers seen below can only come from the
        // stored preferences.
        run.Step(3);
        Assert.False(ConsentManager.IsShown);
        Assert.Equal(analytics, AnalyticsService.HasConsent);
        Assert.Equal(tailoredAds, NextVideoIsPersonalised(run));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AnAcceptedPlayerSeesTheSettingsPageWithTheStoredAnswers()
    {
        using var run = new GameRun();
        // The terms are already accepted, which is why Show opens the settings page here and not
        // the welcome page. The two optional answers are set opposite so that a mix-up between
        // them would show.
        run.StartToStartScreen(consent: true, analytics: false, tailoredAds: true);
        Assert.False(ConsentManager.IsShown);
        ConsentManager.Show();
        Assert.True(ConsentManager.IsShown);
        Assert.True(Consent.SettingsPage.ActiveSelf);
        Assert.False(Consent.WelcomePage.ActiveSelf);
        Assert.False(Consent.SettingsAnalyticsAcceptanceToggle.isOn);
        Assert.True(Consent.SettingsTailoredAdsAcceptanceToggle.isOn);

        Assert.True(NextVideoIsPersonalised(run));

        // Both answers change there, and the services follow at once.
        ConsentManager.Show();
        // Each tap flips the stored answer: analytics goes from off to on and tailored adverts
        // from on to off, giving the 1 and 0 expected in the preferences.
        run.Tap("SettingsAnalyticsToggle");
        run.Tap("SettingsTailoredAdsToggle");
        run.Tap("SaveSettingsButton");
        Assert.False(ConsentManager.IsShown);
        Assert.Equal(1, run.Engine.Prefs.GetInt(ConsentManager.AnalyticsTrackingKey));
        Assert.Equal(0, run.Engine.Prefs.GetInt(ConsentManager.TailoredAdsKey));
        Assert.True(AnalyticsService.HasConsent);
        Assert.False(NextVideoIsPersonalised(run));
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 1f);
        Assert.Single(run.AnalyticsSummary(), e => e.Contains("Build:FirstBuild:Bridge"));

        // Withdrawn again: nothing more is recorded.
        ConsentManager.Show();
        run.Tap("SettingsAnalyticsToggle");
        run.Tap("SaveSettingsButton");
        // This event has the same name as the earlier one, so the count staying at one shows that
        // it was dropped and that the event recorded under consent was kept.
        AnalyticsManager.NewDesignEvent("Build:FirstBuild:Bridge", 2f);
        Assert.Single(run.AnalyticsSummary(), e => e.Contains("Build:FirstBuild:Bridge"));
        Assert.Contains(run.Log.Lines, l => l.Text == "Analytics consent withdrawn: not recording from now on.");
    }

    [Fact]
    public void SavingTheSettingsWithoutAcceptedTermsReturnsToTheWelcomePage()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        // Called directly because the settings page is not the one on screen. With no accepted
        // terms, saving must not become a way past the welcome page.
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
        // Only the optional box is on, so this also shows that an analytics tick has no effect
        // without the policy.
        Consent.FirstLaunchAnalyticsAcceptanceToggle.isOn = true;
        Consent.SaveAndDismiss(); // called from code: the button itself would not be pressable
        Assert.True(ConsentManager.IsShown);
        // The default of -1 tells a missing key from a stored 0: the refusal itself is written
        // down.
        Assert.Equal(0, run.Engine.Prefs.GetInt(ConsentManager.TermsAndConditionsKey, -1));
        Assert.False(AnalyticsService.HasConsent);
    }
}
