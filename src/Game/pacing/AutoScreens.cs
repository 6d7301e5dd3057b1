using Fernkit;

/// <summary>The autoplayer's finger: taps on the screen and the held, dragged touch that walks the lumberjack.</summary>
public sealed class AutoFinger
{
    public const int Finger = 7;
    // Where the walking finger goes down: the first of these spots with no interface under it (a press on a panel or a
    // button would hold the lumberjack still, as it does for a person).
    static readonly Vec2[] AnchorSpots = { new(0.5f, 0.35f), new(0.5f, 0.6f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.75f), new(0.2f, 0.2f), new(0.8f, 0.2f) };

    readonly Engine engine;
    readonly AutoProfile profile;
    // Its own random source for the aim of a person's thumb, so the game's draws stay those of a bot's run.
    readonly SeededRandom aimRandom;
    Vec2 anchor = AnchorSpots[0];
    Vec2 aimed;
    float nextAim;
    bool down;
    int tapCooldownFrames;

    public AutoFinger(Engine engine, AutoProfile profile)
    {
        this.engine = engine;
        this.profile = profile;
        if (profile.AimSeconds > 0f || profile.AimErrorDegrees > 0f) aimRandom = new SeededRandom(engine.Random.Seed * 7919 + 17);
    }

    float DragLength => profile.StickDrag;

    /// <summary>A few frames after a tap go by before the next touch, as between two taps of a person.</summary>
    public bool CoolingDown()
    {
        if (tapCooldownFrames <= 0) return false;
        tapCooldownFrames--;
        return true;
    }

    public void TapWidget(InputSystem input, string name)
    {
        var w = engine.Ui.FindWidget(name);
        if (w != null) TapAt(input, engine.Ui.ScreenCenterOf(w));
    }

    public void TapAt(InputSystem input, Vec2 pixels)
    {
        Release(input);
        input.PointerDown(Finger + 1, pixels);
        input.PointerUp(Finger + 1, pixels);
        tapCooldownFrames = 3;
    }

    /// <summary>Holds the walking finger down (on a spot clear of the interface) and drags it towards <paramref name="dir"/>;
    /// a person's thumb is re-aimed only every so often, and a little off the line.</summary>
    public void Steer(InputSystem input, Vec2 dir)
    {
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vec2.Normalize(dir);
        if (aimRandom != null)
        {
            float now = engine.Time.GameTimeSeconds;
            if (down && now < nextAim) dir = aimed;
            else
            {
                float a = aimRandom.Range(-profile.AimErrorDegrees, profile.AimErrorDegrees) * (MathF.PI / 180f);
                float c = MathF.Cos(a), s = MathF.Sin(a);
                dir = aimed = new Vec2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
                nextAim = now + profile.AimSeconds;
            }
        }
        if (!down)
        {
            anchor = AnchorSpots[0];
            foreach (var spot in AnchorSpots)
                if (!engine.Ui.IsPointerOverUi(input.RatioToPixels(spot)) && !engine.Ui.IsPointerOverUi(input.RatioToPixels(spot + dir * DragLength))) { anchor = spot; break; }
            input.PointerDown(Finger, input.RatioToPixels(anchor));
            down = true;
            return;
        }
        input.PointerMove(Finger, input.RatioToPixels(anchor + dir * DragLength));
    }

    public void Release(InputSystem input)
    {
        if (!down) return;
        input.PointerUp(Finger);
        down = false;
    }
}

/// <summary>
/// How the autoplayer answers the game's screens: the data-use question of a first start, "Tap to play", the special
/// item's offer and the rating pop-up, a boat's landing stage, and the upgrade buttons of a building's sheet.
/// </summary>
public sealed class AutoScreens
{
    static readonly string[] ConsentToggles = { "PrivacyPolicyToggle", "AnalyticsToggle", "TailoredAdsToggle" };
    // The special item's skip, the rating's later, the finale's continue.
    static readonly string[] Interruptions = { "SkipButton", "LaterButton", "ContinueButton" };

    readonly Engine engine;
    readonly AutoFinger finger;
    readonly AutoProfile profile;
    float panelMissingSince = -1f;
    object reading, sheet;
    float readingSince, sheetSince;

    public AutoScreens(Engine engine, AutoFinger finger, AutoProfile profile) { this.engine = engine; this.finger = finger; this.profile = profile; }

    /// <summary>True once the pop-up <paramref name="popUp"/> has been up for the profile's reading time.</summary>
    bool HasRead(object popUp)
    {
        if (profile.ReadSeconds <= 0f) return true;
        if (!ReferenceEquals(reading, popUp)) { reading = popUp; readingSince = Now; }
        return Now - readingSince >= profile.ReadSeconds;
    }

    /// <summary>True once the sheet of <paramref name="build"/> has been looked at for the profile's time.</summary>
    bool HasLookedAt(Build build)
    {
        if (profile.SheetSeconds <= 0f) return true;
        if (!ReferenceEquals(sheet, build)) { sheet = build; sheetSince = Now; }
        return Now - sheetSince >= profile.SheetSeconds;
    }

    /// <summary>It stood at a boat whose destination is still coming: the end of the game as it is.</summary>
    public bool ReachedComingSoon { get; private set; }

    float Now => engine.Time.GameTimeSeconds;

    /// <summary>The data-use question of a first start is up: ticks a box or, once all are ticked, plays.</summary>
    public bool AnswerConsent(InputSystem input)
    {
        var accept = engine.Ui.FindWidget("AcceptAndPlayButton");
        if (accept == null) return false;
        if (!HasRead(accept)) return true;
        foreach (var name in ConsentToggles)
        {
            var toggle = engine.Ui.FindWidget(name)?.GetComponent<Toggle>();
            if (toggle != null && !toggle.isOn) { finger.TapAt(input, engine.Ui.ScreenCenterOf(toggle.SceneObject)); return true; }
        }
        finger.TapAt(input, engine.Ui.ScreenCenterOf(accept));
        return true;
    }

    /// <summary>The lumberjack does not take touches yet: taps "Tap to play" when the start screen shows.</summary>
    public void AnswerStart(InputSystem input)
    {
        var ui = UIManager.Instance;
        if (ui.startScreen != null && ui.startScreen.IsShown) finger.TapWidget(input, "TapToPlayButton");
    }

    /// <summary>A special item's offer: takes the item without the video. The rating pop-up: later. The finale: on.</summary>
    public bool CloseInterruptions(InputSystem input)
    {
        foreach (var name in Interruptions)
        {
            var w = engine.Ui.FindWidget(name);
            if (w == null) continue;
            if (!HasRead(w)) { finger.Release(input); return true; }
            finger.TapAt(input, engine.Ui.ScreenCenterOf(w));
            return true;
        }
        return false;
    }

    /// <summary>On a boat's landing stage: sails where its goal is (on to a world not yet reached, or after the end back
    /// to where upgrades wait); at a boat still to come, reads the notice.</summary>
    public bool AnswerBoat(InputSystem input, ref AutoGoal goal)
    {
        var screen = ScreenBoat.Instance;
        if (screen == null || !screen.IsShown || screen.boat == null || screen.boat.IsDestroyed) return false;
        var boat = screen.boat;
        if (boat.comingSoon)
        {
            // The end of the game as it is: a pacing run stops here; playing on, it reads the notice and walks off
            // (the notice closes as the lumberjack leaves the dock).
            ReachedComingSoon = true;
            if (HasRead(boat)) return false;
            finger.Release(input);
            return true;
        }
        if (goal.kind != AutoGoalKind.Sail || goal.build != boat) return false;
        var go = engine.Ui.FindWidget("ChangeWorldButton");
        if (go == null) return false;
        if (!HasRead(go)) { finger.Release(input); return true; }
        finger.TapAt(input, engine.Ui.ScreenCenterOf(go));
        goal.kind = AutoGoalKind.None;
        return true;
    }

    /// <summary>The goal's building sheet is up: taps the goal's line when it can be paid.</summary>
    public bool TryTapUpgrade(InputSystem input, ref AutoGoal goal)
    {
        var screen = ScreenBuild.Instance;
        if (screen == null || !screen.IsShown || screen.buildToUpgrade != goal.build) return false;
        var b = goal.build;
        if (goal.line < 0 || goal.line >= b.upgrades.Count || goal.line >= screen.upgradeButtons.Count) return false;
        var button = screen.upgradeButtons[goal.line].upgradeUnlockedButton;
        if (button == null || !button.SceneObject.ActiveInHierarchy) return false;
        if (!AutoPlanner.CanPay(b.upgrades[goal.line])) return false;
        if (!HasLookedAt(b)) return true;
        finger.TapAt(input, engine.Ui.ScreenCenterOf(button.SceneObject));
        goal.kind = AutoGoalKind.None;   // plan again: another line may be affordable now
        return true;
    }

    /// <summary>At a building for its upgrades while its panel is not up (another screen closed it; or the zone grew
    /// around the lumberjack as the building popped up, standing still, and took no notice of it): after a second it
    /// steps off, as a person would, to walk in again.</summary>
    public bool UpgradePanelMissing(in AutoGoal goal, float arriveRadius)
    {
        if (goal.kind != AutoGoalKind.Upgrade) { panelMissingSince = -1f; return false; }
        var screen = ScreenBuild.Instance;
        bool on = goal.build.buildActionTrigger?.PlayerIsOn ?? false;
        bool there = PlatePaths.Flat(goal.target - Player.Instance.Transform.Position) <= arriveRadius + 0.1f;
        bool missing = (on || there) && (screen == null || !screen.IsShown || screen.buildToUpgrade != goal.build);
        if (!missing) { panelMissingSince = -1f; return false; }
        if (panelMissingSince < 0f) panelMissingSince = Now;
        if (Now - panelMissingSince < 1f) return false;
        panelMissingSince = -1f;
        return true;
    }
}
