/*
 * Drives the running game with simulated keys, pointers and a simulated pad, and checks what
 * reaches the player, the menus, the save file, the on-screen texts and the frame rate. Each test
 * builds its own GameRun or IslandRun, changes the engine's input state and steps frames so that
 * the game can react before the result is read. The small static helpers wrap that order of input,
 * step and release. Tests that enter play from the start screen wait with StepUntil for the static
 * Player.Instance to exist and be able to move, while IslandRun hands over a player directly.
 */
using Brightwell.GDPR;
using Fernkit;
using Fernkit.Haptic;

namespace Timberholm.Game.Tests;

/// <summary>
/// The keyboard and a game pad through the host's input layer, as the window feeds them: key presses and held keys
/// by name, and a simulated pad (the window's adapter reads a real one into the same state).
/// </summary>
public class KeyboardAndPadTests
{
    /// <summary>
    /// The two frames let the press be handled before the caller asserts on its effect. The key is
    /// not reported as held, so walking needs Hold instead.
    /// </summary>
    static void Press(GameRun run, string key) { run.Engine.Input.PressKey(key); run.Step(2); }

    static void Hold(Engine e, string key, bool held)
    {
        // A key going down is both a press and the start of a hold, so both are sent; letting go
        // only clears the held state.
        if (held) e.Input.PressKey(key);
        e.Input.HoldKey(key, held);
    }

    /// <summary>
    /// Connects the pad before making it the input's source, so the first frame that reads it
    /// already finds it present. The caller keeps the returned pad and moves it with Set.
    /// </summary>
    static SimulatedPad Pad(Engine e)
    {
        var pad = new SimulatedPad();
        pad.Connect();
        e.Input.PadSource = pad;
        return pad;
    }

    /// <summary>
    /// One frame with the button down, then two with it up, so a second call with the same button
    /// arrives as a new press. Both calls to Set centre the stick as well, so this cannot be used
    /// to press a button in the middle of a walk.
    /// </summary>
    static void PadPress(GameRun run, SimulatedPad pad, PadButtons b)
    {
        pad.Set(Vec2.Zero, b);
        run.Step();
        pad.Set(Vec2.Zero);
        run.Step(2);
    }

    [Fact]
    public void TabAndSpaceTickTheConsentBoxesAndSpaceOnTheButtonAccepts()
    {
        using var run = new GameRun();
        run.Start(consent: false);
        // The polled lambda below assigns this variable on each try, so once StepUntil returns
        // true it holds the controller that was found open.
        Brightwell.GDPR.Controller consent = null;
        Assert.True(run.StepUntil(() => (consent = run.Find<Brightwell.GDPR.Controller>()) != null && consent.IsOpen && UIManager.Instance != null, 120));
        run.Step(5);
        var boxes = new[] { consent.FirstLaunchPrivacyPolicyAcceptanceToggle, consent.FirstLaunchAnalyticsAcceptanceToggle, consent.FirstLaunchTailoredAdsAcceptanceToggle };
        // The array order is the expected Tab order: the first Tab has to land on the privacy
        // policy box, the next on analytics, the last on tailored ads. Focus is checked before
        // Space, so a wrong order is reported as such and not as a box that failed to tick.
        foreach (var box in boxes)
        {
            Press(run, Keys.Tab);
            Assert.Same(box, run.Engine.Ui.Focus.Focused);
            Press(run, Keys.Space);
            Assert.True(box.isOn, $"{box.SceneObject.Name} was not ticked by Space");
        }
        // Enter with a box focused presses the screen's main button, as Space on the focused button does.
        Press(run, Keys.Enter);
        Assert.False(consent.IsOpen, "Enter did not accept");
        // The fallback of 0 makes a key that was never written fail in the same way as a stored
        // refusal.
        Assert.Equal(1, run.Engine.Prefs.GetInt(ConsentManager.TermsAndConditionsKey, 0));
        Assert.Equal(1, run.Engine.Prefs.GetInt(ConsentManager.AnalyticsTrackingKey, 0));
    }

    // The consent is answered first: a pause menu over it would offer Settings, which opened behind the consent page
    // and stood over the start screen once the consent was accepted.
    [Fact]
    public void EscAndAPadsStartOpenNoPauseMenuOverTheConsentPage()
    {
        using var run = new GameRun();
        run.Start(consent: false);
        Brightwell.GDPR.Controller consent = null;
        Assert.True(run.StepUntil(() => (consent = run.Find<Brightwell.GDPR.Controller>()) != null && consent.IsOpen && UIManager.Instance != null, 120));
        run.Step(5);
        var pause = run.Find<ScreenPause>();
        Press(run, Keys.Escape);
        Assert.False(pause.IsShown, "Esc opened the pause menu over the consent page");
        // The pad is attached only after the Esc check, so the two devices are tried one at a time
        // against the same open page.
        var pad = Pad(run.Engine);
        PadPress(run, pad, PadButtons.Start);
        Assert.False(pause.IsShown, "the pad's Start opened the pause menu over the consent page");
        Assert.True(consent.IsOpen);

        // Answered, the page is gone and Esc pauses again.
        Press(run, Keys.Tab);
        // One Tab and one Space tick a single box, and that is enough for Enter to accept here;
        // the other boxes are left alone.
        Press(run, Keys.Space);
        Press(run, Keys.Enter);
        Assert.False(consent.IsOpen, "the consent was not accepted");
        run.Step(5);
        Press(run, Keys.Escape);
        Assert.True(pause.IsShown, "Esc did not open the pause menu once the consent was answered");
    }

    [Fact]
    public void SpaceStartsTheGameAndHeldKeysWalkTheLumberjackInEightDirections()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        Press(run, Keys.Space);
        Assert.True(run.StepUntil(() => Player.Instance != null && Player.Instance.canMove, 60), "Space did not start the game");
        var p = Player.Instance;
        // Directions are given as seen on the screen, x to the right and y upwards, and are
        // compared with world X and Z below. The cases mix letters and arrows so that both sets
        // are covered, also within one diagonal. Diagonals are normalised, for example (1, -1)
        // becomes about (0.71, -0.71), to make the dot product below a plain cosine.
        var cases = new (string[] keys, Vec2 screen)[]
        {
            (new[] { Keys.S }, new(0, -1)),
            (new[] { Keys.Up }, new(0, 1)),
            (new[] { Keys.A }, new(-1, 0)),
            (new[] { Keys.Right }, new(1, 0)),
            (new[] { Keys.D, Keys.Down }, Vec2.Normalize(new(1, -1))),
            (new[] { Keys.W, Keys.Left }, Vec2.Normalize(new(-1, 1))),
        };
        foreach (var (keys, screen) in cases)
        {
            var before = p.Transform.Position;
            foreach (var k in keys) Hold(run.Engine, k, true);
            run.StepSeconds(0.5f);
            foreach (var k in keys) Hold(run.Engine, k, false);
            // The walk needs time to die out after the keys are released: isMoving has to be false
            // below, and the next case must start from a standstill or its direction would be
            // mixed with this one.
            run.StepSeconds(0.6f);
            var moved = p.Transform.Position - before;
            var flat = new Vec2(moved.X, moved.Z);
            string what = string.Join("+", keys);
            Assert.True(flat.Length() > 1f, $"{what}: moved only {flat.Length():0.00}");
            // Both vectors have length 1, so 0.8 allows an error of about 37 degrees. A walk in
            // the neighbouring direction, 45 degrees off, gives about 0.71 and fails. The length
            // check above comes first because a near-zero move has no usable direction.
            Assert.True(Vec2.Dot(Vec2.Normalize(flat), screen) > 0.8f, $"{what}: walked towards {flat}, wanted {screen}");
            Assert.False(p.isMoving, $"{what}: still walking after the keys were let go");
        }
    }

    [Fact]
    public void APadsStickDeflectionIsTheWalkingSpeedAndTheLastDeviceMovedSteers()
    {
        using var island = new IslandRun().Start();
        var pad = Pad(island.Engine);
        var p = island.Player;
        // Measures units per second at a given deflection. The first quarter second is not
        // counted, so that the change from the previous speed is over; the distance covered in the
        // second quarter is divided by its length. Walking 1.5 units in it, for example, gives 6.
        float Speed(float deflection)
        {
            pad.Set(new Vec2(0, -deflection));
            island.StepSeconds(0.25f);
            var a = p.Transform.Position;
            island.StepSeconds(0.25f);
            return Vec3.Distance(a, p.Transform.Position) / 0.25f;
        }
        float full = Speed(1f);
        // Past the dead zone the travel is stretched back to 0..1: 0.59 of the way is half speed.
        float half = Speed(InputSystem.PadDeadZone + (1 - InputSystem.PadDeadZone) * 0.5f);
        // Nine tenths of the dead zone is still inside it, so the stick must count as centred even
        // though it is not at zero.
        float rest = Speed(InputSystem.PadDeadZone * 0.9f);
        Assert.InRange(full, p.maxSpeed * 0.9f, p.maxSpeed * 1.05f);
        // Comparing the two measured speeds, not half with maxSpeed, keeps this check about the
        // stick's scaling alone; the line above ties full deflection to maxSpeed.
        Assert.InRange(half / full, 0.42f, 0.58f);
        Assert.InRange(rest, 0f, 0.2f);

        // A finger that moves takes over from the pad; the pad moving again takes it back.
        pad.Set(new Vec2(1, 0));
        island.StepSeconds(0.3f);
        island.FingerDown(new Vec2(-1, 0));
        // The stick is still held to the right while the finger points left, so X below -0.9 can
        // only come from the finger.
        Assert.False(p.steeredByKeys);
        Assert.True(p.direction.X < -0.9f, $"the finger did not steer: {p.direction}");
        // The pad has to change its deflection to win back control; holding the old one was not
        // enough while the finger steered. Stick up shows as positive Z in the player's direction.
        pad.Set(new Vec2(0, 1));
        island.Step(2);
        Assert.True(p.steeredByKeys && p.direction.Z > 0.9f, $"the pad did not take over: {p.direction}");
        island.FingerUp();
        Assert.True(p.isMoving, "lifting the finger stopped a walk the pad steers");
    }

    [Fact]
    public void EscOpensThePauseMenuWithTimeStoppedAndItsQuitSavesAndEndsTheRun()
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        var pause = run.Find<ScreenPause>();
        island.Resources.IncreaseResources(ResourceManager.eResourceType.wood, 37);
        Press(run, Keys.Escape);
        Assert.True(pause.IsShown, "Esc did not open the pause menu");
        Assert.False(island.Player.canMove);
        // Taken while the menu is already open. The exact float comparison after a second of
        // frames means that game time may not advance even by a rounding step.
        float t = run.Engine.Time.GameTimeSeconds;
        run.StepSeconds(1f);
        Assert.Equal(t, run.Engine.Time.GameTimeSeconds);
        // Down walks the focus through Resume, Settings, Controls, Quit; Esc closes the menu again.
        var names = new List<string>();
        // Collects the focused name after each of four presses. The first Down must land on
        // Resume, not skip past it, and a missing focus would put a null in the list and fail the
        // comparison.
        for (int i = 0; i < 4; i++) { Press(run, Keys.Down); names.Add(run.Engine.Ui.Focus.Focused?.SceneObject.Name); }
        Assert.Equal(new[] { "ResumeButton", "SettingsButton", "ControlsButton", "QuitButton" }, names);
        Press(run, Keys.Escape);
        Assert.False(pause.IsShown);
        Assert.True(island.Player.canMove);
        run.Step(2);
        Assert.True(run.Engine.Time.GameTimeSeconds > t, "time did not run again");

        Press(run, Keys.Escape);
        run.Tap("QuitButton");
        Assert.True(run.Engine.App.QuitRequested, "Quit did not end the run");
        // The file is read only after the engine has been disposed, since shutting down is part of
        // what has to bring the 37 wood to disk.
        run.Engine.Dispose();
        Assert.Equal(37, SaveContainer.Load(run.SavePath).progression.woods);
    }

    // The pause menu's own button (the HUD has a settings button of the same name under the menu).
    static void TapMenuButton(GameRun run, ScreenPause pause, string name)
    {
        // Looks the button up below the menu page and taps its centre on the screen, so the tap
        // goes through the same hit testing as a player's. The pause menu must be open at this
        // point, or the tap lands on something else.
        run.Engine.Input.Tap(run.Engine.Ui.ScreenCenterOf(pause.menuPage.Transform.Find(name).SceneObject));
        run.Step(2);
    }

    // The menu's Settings opens over a game that stays stopped, and closing the settings (their close button, Esc or
    // a pad's B) comes back to the menu, not to play.
    [Theory]
    [InlineData("tap")]
    [InlineData(Keys.Escape)]
    [InlineData("pad")]
    public void SettingsFromThePauseMenuKeepTheTimeStoppedAndCloseBackToTheMenu(string close)
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        var pause = run.Find<ScreenPause>();
        var settings = run.Find<ScreenSettings>();
        var pad = Pad(run.Engine);
        Press(run, Keys.Escape);
        float t = run.Engine.Time.GameTimeSeconds;
        TapMenuButton(run, pause, "SettingsButton");
        Assert.True(settings.IsShown, "Settings did not open");
        Assert.False(pause.IsShown, "the menu stayed up under the settings");
        run.StepSeconds(1f);
        Assert.Equal(t, run.Engine.Time.GameTimeSeconds);
        Assert.False(island.Player.canMove);

        // "tap" and "pad" are markers for a way of closing; every other value is taken as the name
        // of a key to press.
        if (close == "tap") run.Tap("CloseButton");
        else if (close == "pad") PadPress(run, pad, PadButtons.B);
        else Press(run, close);
        Assert.False(settings.IsShown, "the settings did not close");
        // The screen and its page are separate states: the pause screen has to be shown again, and
        // with its menu page active.
        Assert.True(pause.IsShown && pause.menuPage.ActiveSelf, "closing the settings did not come back to the pause menu");
        Assert.False(island.Player.canMove);
        run.StepSeconds(1f);
        // The same t as before the settings opened, so neither opening nor closing them may let a
        // single frame of game time through.
        Assert.Equal(t, run.Engine.Time.GameTimeSeconds);

        // Resume then gives the game back as it was before the menu.
        TapMenuButton(run, pause, "ResumeButton");
        Assert.False(pause.IsShown);
        Assert.True(island.Player.canMove);
        run.Step(2);
        Assert.True(run.Engine.Time.GameTimeSeconds > t, "time did not run again");
    }

    // A pad's Start over the settings the menu opened ends the pause as it does over the menu.
    [Fact]
    public void StartOverSettingsFromThePauseMenuResumesThePlay()
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        var pause = run.Find<ScreenPause>();
        var settings = run.Find<ScreenSettings>();
        var pad = Pad(run.Engine);
        PadPress(run, pad, PadButtons.Start);
        float t = run.Engine.Time.GameTimeSeconds;
        TapMenuButton(run, pause, "SettingsButton");
        Assert.True(settings.IsShown);
        PadPress(run, pad, PadButtons.Start);
        // One press has to clear both screens. Closing the settings alone would bring the pause
        // menu back, as B does.
        Assert.False(settings.IsShown || pause.IsShown, "Start left a screen up");
        Assert.True(island.Player.canMove);
        run.Step(2);
        Assert.True(run.Engine.Time.GameTimeSeconds > t, "time did not run again");
        // Time that merely moves could still run at the wrong speed after two screens in a row
        // have stopped it, so the scale itself has to be 1 again.
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    // A signal asks the run to end exactly as Quit does (the run's loop stops and the engine shuts down): whatever
    // the frame before changed is in the file afterwards, however the writer was behind.
    [Fact]
    public void TheQuitRequestASignalMakesLeavesTheSaveFileHoldingTheLastRecord()
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        // Changes the record on 30 frames in a row, adding 465 wood (1 + 2 + ... + 30) and 30
        // coins, so that there are many states in quick succession and an early one in the file
        // would be noticed.
        for (int i = 1; i <= 30; i++)
        {
            island.Resources.IncreaseResources(ResourceManager.eResourceType.wood, i);
            island.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 1);
            run.Step();
        }
        // No frame is stepped between this last change and Quit, so the shutdown has to save it
        // without help from another update.
        island.Player.GetExperience(3);
        var p = island.Save.progression;
        // Copies the live values before the engine goes away. Comparing with these instead of
        // fixed numbers also leaves room for whatever the experience gain does to the level.
        var expected = (p.woods, p.coins, p.playerExp, p.playerLevel);
        run.Engine.App.Quit();
        Assert.True(run.Engine.App.QuitRequested);
        run.Engine.Dispose();
        var file = SaveContainer.Load(run.SavePath).progression;
        Assert.Equal(expected, (file.woods, file.coins, file.playerExp, file.playerLevel));
    }

    // Space presses each screen's main button and Esc its way back ("Take it" is the coin bag's main button, the
    // video the great axe's, whose way back is "No thanks").
    [Theory]
    [InlineData("CoinBagScreen", "Parent/Panel/SkipButton", "Parent/Panel/CloseButton")]
    [InlineData("GreatAxeScreen", "Parent/Panel/VideoButton", "Parent/Panel/SkipButton")]
    [InlineData("NotationScreen", "Parent/Panel/RateButton", "Parent/Panel/LaterButton")]
    [InlineData("SettingsScreen", null, "Parent/Panel/CloseButton")]
    public void SpacePressesAScreensMainButtonAndEscItsWayBack(string screen, string main, string back)
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        // Single throws when no screen or more than one has the name, so a renamed screen fails
        // here and not in a later lookup.
        var root = UIManager.Instance.screens.Single(x => x.screenName == screen);
        int mains = 0, backs = 0;
        // Paths are relative to the screen's own root. That matters because names repeat:
        // SkipButton is the main button of one screen and the way back of another.
        Button ButtonAt(string path) => root.Transform.Find(path).SceneObject.GetComponent<Button>();
        if (main != null) ButtonAt(main).onClick.AddListener(() => mains++);
        ButtonAt(back).onClick.AddListener(() => backs++);
        // The way back first: a main button may start a video whose end moves the screens on.
        UIManager.StaticShowScreen(true, screen);
        run.Step(30);
        Press(run, Keys.Escape);
        // Exactly one, so a key press that reaches the button twice fails as well as one that
        // never does.
        Assert.True(backs == 1, $"Esc pressed the way back {backs} times");
        Assert.False(run.Find<ScreenPause>().IsShown, "Esc opened the pause menu over a screen with a way back");
        // The way back has just been pressed, so the screen is shown afresh before its main button
        // is tried.
        UIManager.StaticShowScreen(true, screen);
        run.Step(30);
        Press(run, Keys.Space);
        Assert.True((main != null ? 1 : 0) == mains, $"Space pressed the main button {mains} times");
        // Only some main buttons start a video, so this part runs just for the rows where one is
        // now showing.
        if (Fernkit.Monetization.AdvertisingService.Current != null)
        {
            // The main button started a video: Esc closes it as its close button does.
            run.Step(30);
            Press(run, Keys.Escape);
            Assert.True(run.StepUntil(() => Fernkit.Monetization.AdvertisingService.Current == null, 10), "Esc did not close the video");
        }
    }

    [Fact]
    public void ThePadsButtonsPlayGoBackAndPause()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var pad = Pad(run.Engine);
        PadPress(run, pad, PadButtons.A);
        Assert.True(run.StepUntil(() => Player.Instance != null && Player.Instance.canMove, 60), "A did not start the game");
        var pause = run.Find<ScreenPause>();
        PadPress(run, pad, PadButtons.Start);
        Assert.True(pause.IsShown, "Start did not pause");
        // The D-pad moves the focus on a screen; A presses it: Controls opens its page, B goes back to the menu.
        pad.Set(Vec2.Zero, PadButtons.DpadDown); run.Step();
        pad.Set(Vec2.Zero); run.Step();
        pad.Set(Vec2.Zero, PadButtons.DpadDown); run.Step();
        pad.Set(Vec2.Zero); run.Step();
        pad.Set(Vec2.Zero, PadButtons.DpadDown); run.Step();
        pad.Set(Vec2.Zero); run.Step();
        Assert.Equal("ControlsButton", run.Engine.Ui.Focus.Focused?.SceneObject.Name);
        PadPress(run, pad, PadButtons.A);
        Assert.True(pause.controlsPage.ActiveSelf, "A did not open the controls page");
        PadPress(run, pad, PadButtons.B);
        Assert.True(pause.menuPage.ActiveSelf && pause.IsShown, "B did not go back to the menu");
        // B goes back one level at a time: the first press left the controls page, this one closes
        // the menu.
        PadPress(run, pad, PadButtons.B);
        Assert.False(pause.IsShown, "B did not resume");
    }

    [Fact]
    public void APadPluggedInDuringPlayWalksAndPullingItOutStopsTheWalk()
    {
        using var island = new IslandRun().Start();
        var pad = new SimulatedPad();
        // The source is set while the pad is still unplugged, so the first frames must cope with a
        // pad that is not there and the connection is noticed during play.
        island.Engine.Input.PadSource = pad;
        island.Step(5);
        Assert.False(island.Player.isMoving);
        pad.Connect("Test pad");
        pad.Set(new Vec2(0, -1));
        island.Step(3);
        Assert.True(island.Player.isMoving);
        // The stick is deliberately left deflected: the walk has to end because the pad is gone,
        // not because it reports a centred stick.
        pad.Disconnect();
        island.Step(2);
        Assert.False(island.Player.isMoving, "the lumberjack kept walking with the pad gone");
        var lines = island.Run.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("Game pad connected: Test pad.", lines);
        Assert.Contains("Game pad disconnected: Test pad.", lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HittingATreeRumblesThePadOnlyWithTheVibrationSwitchOn(bool vibration)
    {
        using var island = new IslandRun().Start(s => s.settings.isVibrationsOn = vibration);
        var pad = Pad(island.Engine);
        var p = island.Player;
        // Picks the nearest tree that is active, which keeps the walk short and less likely to be
        // blocked.
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => Vec3.Distance(t.Transform.Position, p.Transform.Position)).First();
        // The stick is aimed again on every frame, as the direction changes while the player
        // moves. World X and Z become the stick's x and y: an offset of (3, 0, -4) gives (0.6,
        // -0.8). The limit of 600 frames ends the loop if the tree is never reached.
        for (int i = 0; i < 600 && !tree.isBroken; i++)
        {
            var d = tree.Transform.Position - p.Transform.Position;
            pad.Set(Vec2.Normalize(new Vec2(d.X, d.Z)));
            island.Step();
        }
        pad.Set(Vec2.Zero);
        // Checked before the rumbles, since an empty list would prove nothing if no tree had been
        // hit.
        Assert.True(tree.isBroken, "the pad did not walk the lumberjack to the tree");
        // With the switch on, other rumbles may be in the list beside the light one; with it off
        // there may be none of any kind.
        if (vibration) Assert.Contains(pad.Rumbles, r => r == HapticService.Rumble(HapticTypes.LightImpact));
        else Assert.Empty(pad.Rumbles);
    }

    [Theory]
    [InlineData("English", "Tap to play", "Click or press Space to play", "Press A to play")]
    [InlineData("French", "Touchez pour jouer", "Cliquez ou appuyez sur Espace pour jouer", "Appuyez sur A pour jouer")]
    [InlineData("German", "Tippen zum Spielen", "Klicken oder Leertaste drücken zum Spielen", "A drücken zum Spielen")]
    [InlineData("Spanish", "Toca para jugar", "Haz clic o pulsa Espacio para jugar", "Pulsa A para jugar")]
    [InlineData("Chinese", "点击开始", "点击或按空格键开始", "按A键开始")]
    public void TheStartScreensPromptFollowsTheDeviceUsedLast(string language, string tap, string keys, string padText)
    {
        using var run = new GameRun { Language = language };
        run.StartToStartScreen();
        var prompt = run.Object("TapToPlay").GetComponent<Text>();
        Assert.Equal(tap, prompt.text);
        // Left Shift makes the keyboard the last device used while leaving the start screen up,
        // where Space would have started the game. The pad's Y serves the same purpose below.
        run.Engine.Input.PressKey(Keys.LeftShift);
        run.Step(2);
        Assert.Equal(keys, prompt.text);
        var pad = Pad(run.Engine);
        PadPress(run, pad, PadButtons.Y);
        Assert.Equal(padText, prompt.text);
        run.Engine.Input.PointerDown(0, new Vec2(5, 5));
        run.Step(2);
        Assert.Equal(tap, prompt.text);
        // The desktop window's mouse: the keyboard's words ("Click or press Space").
        run.Engine.Input.PointerIsMouse = true;
        run.Step(2);
        Assert.Equal(keys, prompt.text);
    }

    // The stick's tutorial line under the hand names what the player walks with: a finger, the mouse, keys or a pad.
    [Theory]
    [InlineData("English", "Slide your finger to move", "Drag with the mouse to move", "Walk with WASD or the arrow keys", "Walk with the left stick")]
    [InlineData("French", "Faites glisser votre doigt pour bouger", "Faites glisser avec la souris pour bouger", "Marchez avec ZQSD ou les flèches", "Marchez avec le stick gauche")]
    [InlineData("German", "Finger ziehen zum Bewegen", "Mit der Maus ziehen zum Bewegen", "Laufen mit WASD oder den Pfeiltasten", "Laufen mit dem linken Stick")]
    [InlineData("Spanish", "Desliza el dedo para moverte", "Arrastra con el ratón para moverte", "Camina con WASD o las flechas", "Camina con el stick izquierdo")]
    [InlineData("Chinese", "滑动手指来移动", "用鼠标拖动来移动", "用WASD或方向键行走", "用左摇杆行走")]
    public void TheWalkingHintFollowsTheDeviceUsedLast(string language, string finger, string mouse, string keys, string padText)
    {
        using var run = new GameRun { Language = language };
        run.StartToStartScreen();
        // The hint is already active on the start screen, so its text can be followed without
        // starting play.
        var stick = UIManager.Instance.hudHighScreen.virtualStick;
        Assert.True(stick.tutoText.ActiveInHierarchy);
        var hint = stick.tutoText.GetComponentInChildren<Text>();
        Assert.Equal(finger, hint.text);
        run.Engine.Input.PointerIsMouse = true;
        run.Step(2);
        Assert.Equal(mouse, hint.text);
        // The pointer is still marked as a mouse here, so the key press has to outrank that flag.
        run.Engine.Input.PressKey(Keys.LeftShift);
        run.Step(2);
        Assert.Equal(keys, hint.text);
        PadPress(run, Pad(run.Engine), PadButtons.Y);
        Assert.Equal(padText, hint.text);
        // Cleared before the touch, because a pointer marked as a mouse would bring the mouse's
        // words instead of the finger's.
        run.Engine.Input.PointerIsMouse = false;
        run.Engine.Input.PointerDown(0, new Vec2(5, 5));
        run.Step(2);
        Assert.Equal(finger, hint.text);
    }
}

/// <summary>
/// Follows the target frame rate from the consent page over the start screen into play. Waiting
/// times and expected rates are read from the QuietFrameRate component, so tuning its values does
/// not break the test.
/// </summary>
public class QuietFrameRateTests
{
    [Fact]
    public void AStillScreenLeftAloneAsksForALowerFrameRateAndAnyInputBringsTheFullRateBack()
    {
        using var run = new GameRun();
        run.Start(consent: false);
        Assert.True(run.StepUntil(() => ConsentManager.Screen?.IsOpen == true, 120));
        // Read before the screen has been left alone long enough, so this is the normal rate that
        // later checks must return to.
        int full = run.Engine.Time.TargetFrameRate;
        var quiet = run.Find<QuietFrameRate>();
        // The extra 0.2 seconds carry the wait safely past the threshold, so the result does not
        // hang on the exact frame.
        run.StepSeconds(quiet.quietAfterSeconds + 0.2f);
        Assert.Equal(quiet.quietFrameRate, run.Engine.Time.TargetFrameRate);
        run.Engine.Input.PressKey(Keys.Tab);
        run.Step(2);
        Assert.Equal(full, run.Engine.Time.TargetFrameRate);
        run.StepSeconds(quiet.quietAfterSeconds + 0.2f);
        Assert.Equal(quiet.quietFrameRate, run.Engine.Time.TargetFrameRate);
        run.Tap("PrivacyPolicyToggle"); run.Tap("AnalyticsToggle"); run.Tap("TailoredAdsToggle"); run.Tap("AcceptAndPlayButton");
        // The start screen, whose prompt blinks, keeps a higher one.
        run.StepSeconds(quiet.quietAfterSeconds + 0.2f);
        Assert.Equal(quiet.startScreenFrameRate, run.Engine.Time.TargetFrameRate);
        run.Tap("TapToPlayButton");
        Assert.True(run.StepUntil(() => Player.Instance != null && Player.Instance.canMove, 60));
        // On the island, playing, the rate is never lowered.
        run.StepSeconds(quiet.quietAfterSeconds * 2);
        Assert.Equal(full, run.Engine.Time.TargetFrameRate);
    }
}
