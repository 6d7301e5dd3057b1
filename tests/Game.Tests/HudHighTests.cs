/*
 * Puts the upper HUD into a known state and checks what the player would then see. A test first
 * sets world settings, progress or save fields, then lets the HUD read them through an Init, a
 * ShowScreen or a started run, so that state has to be in place before the call. The results are
 * read straight from the HUD's fields as texts, active flags, fills and positions. The stick is
 * driven either through the static HudLink hooks, which are checked at once, or by simulated
 * touches, which need frames stepped before they show.
 */
using Brightwell.GDPR;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The upper HUD: the step pins, the world pictures, the progress bar and the floating stick.</summary>
public class HudHighTests
{
    /// <summary>A pin as letters: H hidden, E empty, C current, F filled; then b for the boss badge, + for the bonus badge.</summary>
    static string Look(LevelProgressionStep p) =>
        !p.SceneObject.ActiveSelf ? "H"
        : (p.IsCurrent ? "C" : p.IsFilled ? "F" : "E") + (p.HasBossBadge ? "b" : "") + (p.HasBonusBadge ? "+" : "");

    /// <summary>
    /// The line is 70 units long per sub-level, so "NBNX" gives 4 x 70 = 280. Badges show on the
    /// current and coming pins but not on passed ones: the B at index 1 of "NBNX" reads plain F,
    /// while the same letter as the current step of "XB" reads Cb. Pins beyond the world's length
    /// are hidden, which is why two H end the first row.
    /// </summary>
    [Theory]
    [InlineData("NBNX", 2, "F F C E+ H H", 280)]
    [InlineData("BNN", 0, "Cb E E H H H", 210)]
    [InlineData("NXNNBN", 5, "F F F F F C", 420)]
    [InlineData("XB", 1, "F Cb H H H H", 140)]
    public void ThePinsShowPassedCurrentAndComingSubLevels(string types, int current, string expected, float lineWidth)
    {
        using var bed = new HudBed();
        bed.Levels(HudBed.Worlds(types), worldNumber: 1, worldIndex: 0, step: current);
        var steps = bed.High.progressionSteps;
        steps.Init();
        Assert.Equal(expected, string.Join(" ", steps.stepLevelList.Select(Look)));
        Assert.Same(steps.stepLevelList[current], steps.currentStep);
        Assert.Equal(lineWidth, steps.lineTransform.Width, 3);
        Assert.Equal("World 1", steps.worldText.text);

        // A won game turns the current pin into a filled one.
        bed.High.SetCompleteCurrentStep();
        // Look tests IsCurrent before IsFilled, so an F here also proves that the current mark was
        // cleared. StartsWith leaves open whether a badge follows.
        Assert.StartsWith("F", Look(steps.currentStep));
    }

    [Fact]
    public void AWorldWithMoreSubLevelsThanPinsIsReportedAndLeavesTheRowAsItWas()
    {
        using var bed = new HudBed();
        // Three sub-levels fit the six pins, which gives a good row (3 x 70 = 210) to compare with
        // after the failed rebuild.
        var m = bed.Levels(HudBed.Worlds("NNB", "NNNNNNN"), step: 1);
        var steps = bed.High.progressionSteps;
        steps.Init();
        string before = string.Join(" ", steps.stepLevelList.Select(Look));

        // Moves to the seven-step world by hand. Index, number and step are separate fields, so
        // they have to be changed together before Init reads them.
        m.currentWorldIndex = 1;
        m.currentWorldNumber = 2;
        m.currentStepLevelWorldIndex = 3;
        steps.Init();
        // The 1 in this message agrees with currentWorldIndex, which counts from zero, and not
        // with the world number 2.
        Assert.Contains(bed.Run.Errors, e => e == "World 1 has more step levels (7) than can be displayed on UI Screen HUD HIGH (6)");
        Assert.Equal(before, string.Join(" ", steps.stepLevelList.Select(Look)));
        Assert.Equal(210, steps.lineTransform.Width, 3);
        // The world number is already 2, so the old text shows that Init gave up before writing
        // anything, not just before the pins.
        Assert.Equal("World 1", steps.worldText.text);
    }

    [Fact]
    public void CompletingAStepBeforeAnyRowWasBuiltDoesNothing()
    {
        using var bed = new HudBed();
        // Stands for the state before Init has chosen a pin; the call has to accept null without
        // an exception or a logged error.
        bed.High.progressionSteps.currentStep = null;
        bed.High.SetCompleteCurrentStep();
        Assert.Empty(bed.Run.Errors);
    }

    /// <summary>
    /// The picture index is (world - 1) modulo the number of pictures, and the next picture is one
    /// further, wrapped the same way. World 2 of two pictures gives 1 and then 0; with a single
    /// picture both places show it, as for world 5.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, 1)]
    [InlineData(2, 2, 1, 0)]
    [InlineData(3, 1, 0, 1)]
    [InlineData(1, 5, 0, 0)]
    public void TheWorldPicturesRepeatWhenWorldsOutnumberThem(int pictures, int world, int currentPicture, int nextPicture)
    {
        using var bed = new HudBed();
        var settings = HudBed.Worlds("NNN");
        // Entries 0 and 2 share a name and the checks compare names, so a case expecting index 2
        // could not be told from index 0.
        var names = new[] { "World1", "World2", "World1" }.Take(pictures).ToList();
        settings.worldEnvironmentSprites = names;
        bed.Levels(settings, worldNumber: world);
        var steps = bed.High.progressionSteps;
        steps.Init();
        Assert.Equal(names[currentPicture], steps.currentEnvironmentImage.sprite?.name);
        Assert.Equal(names[nextPicture], steps.nextEnvironmentImage.sprite?.name);
        Assert.Equal($"World {world}", steps.worldText.text);
    }

    /// <summary>
    /// The second number is the progress held between 0 and 1. At 1.4 the image's fill stays 1.4,
    /// yet the head stands exactly on the end transform.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.3f, 0f)]
    public void TheBarTakesTheFillAsItIsAndTheMarkerStopsAtTheEnds(float progress, float along)
    {
        using var bed = new HudBed();
        var bar = bed.High.progressionBar;
        bar.Init();
        bed.High.SetProgression(progress);
        Assert.Equal(progress, bar.progressBarImage.fillAmount);
        var a = bar.startTransform.Position;
        var b = bar.endTransform.Position;
        // The head's place is a straight blend from start to end, so the check holds wherever the
        // layout puts the two transforms.
        var expected = a + (b - a) * along;
        Assert.Equal(expected.X, bar.playerHeadImage.Position.X, 2);
        Assert.Equal(expected.Y, bar.playerHeadImage.Position.Y, 2);
    }

    [Fact]
    public void TheBarShowsLevelNumbersOrTheWorldByTheGeneralForm()
    {
        using var bed = new HudBed(save: s => s.progression.level = 4);
        var settings = HudBed.Worlds("NN");
        var m = bed.Levels(settings, worldNumber: 3);
        var bar = bed.High.progressionBar;

        // The form is changed on the same settings object the bar already uses, and Init is run
        // again to make it take effect.
        settings.levelProgressionType = LevelSettings.LevelProgressionType.Bar;
        bar.Init();
        // The left number is the saved level, 4, and the right one is that plus one. The world
        // number 3 plays no part in this form.
        Assert.Equal(("4", "5"), (bar.currentLevel.text, bar.nextLevel.text));
        Assert.True(bar.currentLevel.SceneObject.ActiveSelf);
        Assert.False(bar.worldText.SceneObject.ActiveSelf);
        Assert.Equal(0f, bar.progressBarImage.fillAmount);

        settings.levelProgressionType = LevelSettings.LevelProgressionType.Step;
        bar.Init();
        Assert.False(bar.currentLevel.SceneObject.ActiveSelf);
        Assert.False(bar.nextLevel.SceneObject.ActiveSelf);
        Assert.Equal("World 3", bar.worldText.text);
    }

    // On a first launch the consent page comes first: the hand and its line wait behind it, and show on the start
    // screen it leaves.
    [Fact]
    public void TheTutorialHandWaitsForTheConsentPageToGo()
    {
        // Uses a bare GameRun because the consent page must really come up, which consent: false
        // asks for.
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        var stick = UIManager.Instance.hudHighScreen.virtualStick;
        Assert.True(ConsentManager.IsShown);
        // A full second passes so that a hand merely delayed by some frames would be caught. The
        // stick itself is already visible; the hand and its line are what wait.
        run.StepSeconds(1f);
        Assert.True(stick.virtualStick.ActiveInHierarchy);
        Assert.False(stick.handTuto.ActiveInHierarchy);
        Assert.False(stick.tutoText.ActiveInHierarchy);

        run.Tap("PrivacyPolicyToggle");
        run.Tap("AcceptAndPlayButton");
        Assert.False(ConsentManager.IsShown);
        run.Step(2);
        Assert.True(UIManager.Instance.startScreen.IsShown);
        Assert.True(stick.handTuto.ActiveInHierarchy);
        Assert.True(stick.tutoText.ActiveInHierarchy);
        Assert.True(stick.animator.Enabled);
        Assert.Equal(1f, stick.canvasGroup.Alpha);
    }

    [Fact]
    public void TheFormFollowsTheStartScreenSettingThenTheGameplayOneAndTheTutorialHandGoesAtTheFirstWalk()
    {
        using var bed = new HudBed();
        var settings = HudBed.Worlds("NNN");
        settings.levelProgressionTypeOnStartScreen = LevelSettings.LevelProgressionType.Bar;
        settings.levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Step;
        bed.Levels(settings);
        var high = bed.High;
        // Both balancing values are set before ShowScreen, which decides there whether the stick
        // and its hand appear.
        high.gameBalancing.showVirtualStick = true;
        high.gameBalancing.tutoOnStartScreen = eTutoOnScreen.VirtualStickTuto;
        var stick = high.virtualStick;

        high.ShowScreen(true);
        Assert.True(high.progressionBar.progressBar.ActiveSelf);
        Assert.False(high.progressionSteps.progressStep.ActiveSelf);
        Assert.True(stick.virtualStick.ActiveSelf);
        Assert.True(stick.handTuto.ActiveSelf);
        Assert.True(stick.tutoText.ActiveSelf);
        Assert.Equal("Slide your finger to move", stick.tutoText.GetComponentInChildren<Text>().text);
        Assert.True(stick.animator.Enabled);
        Assert.Equal(1f, stick.canvasGroup.Alpha);

        // A new player: the hand stays in play until the first walk, which takes it away for good.
        bed.Run.Tap("TapToPlayButton");
        Assert.False(high.progressionBar.progressBar.ActiveSelf);
        Assert.True(high.progressionSteps.progressStep.ActiveSelf);
        // Time alone must not remove the hand, so five idle seconds pass before any touch.
        bed.Run.StepSeconds(5f);
        Assert.True(stick.handTuto.ActiveSelf);
        var screen = bed.Engine.Screen;
        // The finger goes down and does not move: the touch itself is enough to end the tutorial.
        bed.Engine.Input.PointerDown(0, new Vec2(screen.Width * 0.5f, screen.Height * 0.6f));
        bed.Run.Step(2);
        Assert.False(stick.handTuto.ActiveSelf);
        Assert.False(stick.tutoText.ActiveSelf);
        Assert.False(stick.animator.Enabled);
        bed.Engine.Input.PointerUp(0);
        bed.Run.Step(2);
        // Half opacity is the stick's resting look; it is 1 during the tutorial and while a finger
        // holds it.
        Assert.Equal(0.5f, stick.canvasGroup.Alpha);

        // A player with something gained does not see it again.
        bed.Save.progression.playerExp = 1;
        // The first ShowScreen brought the hand up with no experience gained; a single point now
        // makes the same call leave it hidden.
        high.ShowScreen(true);
        Assert.False(stick.handTuto.ActiveSelf);

        // The player's switch hides the stick however the balancing wants it.
        bed.Save.settings.isStickOn = false;
        high.ShowScreen(true);
        Assert.False(stick.virtualStick.ActiveSelf);
    }

    /// <summary>
    /// Fingers are fractions of the screen, and the knob's offset is their difference in canvas
    /// units, cut to the radius of 150. On a 1080 x 1920 canvas, 0.05 across is 54. The last case
    /// is 756 by 1344, a length of about 1542, scaled back to 73.539 by 130.736, so the direction
    /// is kept. These numbers hold for a 9:16 screen.
    /// </summary>
    [Theory]
    // finger down, finger now, knob (canvas units from the base's centre) — the base ring is 300 units wide
    [InlineData(0.5f, 0.3f, 0.5f, 0.3f, 0f, 0f)]
    [InlineData(0.5f, 0.3f, 0.55f, 0.3f, 54f, 0f)]
    [InlineData(0.5f, 0.3f, 0.9f, 0.3f, 150f, 0f)]
    [InlineData(0.5f, 0.3f, 0.5f, 0.9f, 0f, 150f)]
    [InlineData(0.2f, 0.2f, 0.9f, 0.9f, 73.539f, 130.736f)]
    public void TheKnobFollowsTheFingerAndStaysOnTheRim(float x0, float y0, float x1, float y1, float kx, float ky)
    {
        using var bed = new HudBed();
        var stick = bed.High.virtualStick;
        var screen = bed.Engine.Screen;
        // Screen pixels per canvas unit, the canvas being 1920 units high; dividing by it turns
        // pixel positions into anchored ones.
        float k = screen.Height / 1920f;

        // The player's touch handlers reach the stick through these hooks.
        HudLink.ActiveVirtualStick(new Vec2(x0, y0));
        Assert.Equal(1f, stick.canvasGroup.Alpha);
        Assert.Equal(x0 * screen.Width / k, stick.virtualStickTransform.anchoredPosition.X, 2);
        Assert.Equal(y0 * screen.Height / k, stick.virtualStickTransform.anchoredPosition.Y, 2);
        HudLink.MoveVirtualStick(new Vec2(x1, y1));
        Assert.Equal(kx, stick.stickTransform.anchoredPosition.X, 1);
        Assert.Equal(ky, stick.stickTransform.anchoredPosition.Y, 1);

        // Letting go sends the base back to its resting place, centred and 17% up (326.4 units),
        // and the knob to the middle of the base.
        HudLink.InactiveVirtualStick();
        Assert.Equal(0.5f, stick.canvasGroup.Alpha);
        Assert.Equal(0.5f * screen.Width / k, stick.virtualStickTransform.anchoredPosition.X, 2);
        Assert.Equal(0.17f * 1920f, stick.virtualStickTransform.anchoredPosition.Y, 2);
        Assert.Equal(Vec2.Zero, stick.stickTransform.anchoredPosition);
    }

    [Fact]
    public void TheFirstPersonSticksShowOnlyInTheFirstPersonViewAndFeedThePlayer()
    {
        using var bed = new HudBed();
        var high = bed.High;
        Assert.False(high.joystickL.SceneObject.ActiveSelf);
        Assert.False(high.joystickR.SceneObject.ActiveSelf);

        // A second run with the first-person view saved.
        bed.Save.debugInfo.fpsView = true;
        // The flag has to reach the save before Restart, since the second run starts from what was
        // saved.
        SaveManager.Save();
        bed.Run.Restart();
        Assert.True(bed.Run.StepUntil(() => UIManager.Instance?.hudHighScreen != null, 30));
        // The restart builds a new HUD, so the reference taken from the first run must be replaced
        // before it is read again.
        high = UIManager.Instance.hudHighScreen;
        Assert.True(high.joystickL.SceneObject.ActiveSelf);
        Assert.True(high.joystickR.SceneObject.ActiveSelf);
        bed.Run.Step(2);
        bed.Run.Tap("TapToPlayButton");
        var centre = high.joystickL.GetComponent<UiRect>().ScreenCenter;
        var input = bed.Engine.Input;
        input.PointerDown(0, centre);
        bed.Run.Step(1);
        // A push of 200 to the right is enough for full deflection, so X reads 1. The look stick
        // must stay at zero, which shows that the left stick feeds movement alone.
        input.PointerMove(0, centre + new Vec2(200, 0));
        bed.Run.Step(2);
        Assert.Equal(1f, HudLink.MoveStick().X, 2);
        Assert.Equal(Vec2.Zero, HudLink.LookStick());
        input.PointerUp(0);
        bed.Run.Step(2);
        Assert.Equal(Vec2.Zero, HudLink.MoveStick());
    }
}
