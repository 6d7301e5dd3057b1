using System.Collections.Generic;
using Fernkit;

/// <summary>
/// Plays the game by itself through the same touches a person makes: a finger held and dragged to walk, taps on
/// buttons. It behaves as a sensible player would (<see cref="AutoPlanner"/> chooses what to do next): it follows the
/// onboarding arrow, pays the cheapest open site it can afford, buys affordable upgrades on the upgrade screen, collects
/// full generators and stocks, sells wood at the stall when coins are the nearer goal, and otherwise fells the nearest
/// standing tree and picks up its wood. Walks follow the bought plates and the built bridges between them
/// (<see cref="PlatePaths"/>), so it never steers into the sea. Once a boat to a world it has not been to is built it
/// sails there and plays on; a pacing run stops at a boat whose destination is still coming (<see cref="AutoScreens"/>
/// answers the screens). Played on after the end, it goes where the edge pointer leads: back by boat for the upgrades
/// left, selling wood for them, and felling trees once every one is bought. The designers' balance tool: a <see cref="PacingRecorder"/> watches the run.
/// </summary>
public sealed class AutoPlayer : ITouchSource
{
    public const int Finger = AutoFinger.Finger;
    const float ReplanSeconds = 0.25f;

    readonly Engine engine;
    public readonly PacingRecorder Recorder;
    readonly AutoFinger finger;
    readonly AutoScreens screens;
    readonly AutoPlanner planner;
    readonly PlatePaths paths = new();
    AutoGoal goal;
    float lastPlan = -10f;
    float progressCheckTime;
    float progressBestDistance = float.MaxValue;
    readonly List<Vec3> path = new();
    Level playedLevel;

    /// <summary>It stood at a boat whose destination is still coming: the end of the game as it is.</summary>
    public bool ReachedComingSoon => screens.ReachedComingSoon;

    /// <summary>Seconds of game time spent with nothing to do (no tree standing, nothing affordable).</summary>
    public float IdleSeconds { get; private set; }
    /// <summary>The longest unattended run, in game seconds from the first tap.</summary>
    public const float MaximumSeconds = 3 * 3600f;

    /// <summary>The island is complete and every upgrade line is at its top: nothing is left to do.</summary>
    public bool Finished
    {
        get
        {
            // A new game's run ends at the last boat; one begun after the end, once nothing is left to buy.
            if (startedAfterTheEnd) return Level.Instance != null && AfterTheEnd.Find(Level.Instance, SaveManager.saveContainer, ResourceManager.Instance?.woodCount ?? 0, ResourceManager.Instance?.coinCount ?? 0).Kind == AfterTheEnd.Kind.None;
            if (ReachedComingSoon) return true;
            if (!Recorder.IslandComplete || Level.Instance == null || AutoPlanner.HasBoatOn()) return false;
            foreach (var b in Level.Instance.buildList)
                foreach (var u in b.upgrades)
                    if (b.canUpgrade && u.level < u.prices.Count) return false;
            return true;
        }
    }

    /// <summary>What it is doing now, for the log and the report.</summary>
    public string Activity => goal.build != null ? goal.kind + " " + goal.build.buildName : goal.kind.ToString();

    /// <summary>How it handles the game: a bot's or a person's pace.</summary>
    public readonly AutoProfile Profile;
    float thinkUntil = -1f;

    public AutoPlayer(Engine engine, AutoProfile profile = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Profile = profile ?? AutoProfile.Bot;
        Recorder = new PacingRecorder(engine) { PlayedBy = Profile.Describe() };
        finger = new AutoFinger(engine, Profile);
        screens = new AutoScreens(engine, finger, Profile);
        planner = new AutoPlanner(engine);
    }

    float Now => engine.Time.GameTimeSeconds;
    static Player P => Player.Instance;

    // The save it began on was of a game already at its end.
    bool startedAfterTheEnd, sawSave;

    public void Poll(InputSystem input)
    {
        Recorder.Sample(goal.kind == AutoGoalKind.Wait);
        if (!sawSave && SaveManager.saveContainer != null && Level.Instance != null)
        {
            sawSave = true;
            startedAfterTheEnd = AfterTheEnd.Reached(SaveManager.saveContainer);
        }
        // After the end it plays on like a player: back for the upgrades left, and on felling trees.
        planner.PlaysOnAfterTheEnd = startedAfterTheEnd || ReachedComingSoon;
        if (finger.CoolingDown()) return;
        if (screens.AnswerConsent(input)) return;

        if (GameManager.Instance == null || UIManager.Instance == null || P == null || Level.Instance == null || ResourceManager.Instance == null) return;

        if (Fernkit.Controller.Instance == null || !Fernkit.Controller.Instance.isInputEnabled)
        {
            screens.AnswerStart(input);
            return;
        }
        if (screens.CloseInterruptions(input)) return;
        if (screens.AnswerBoat(input, ref goal)) return;
        if (!P.canMove) { finger.Release(input); return; }   // a camera flight or a boat trip holds the lumberjack still
        if (Level.Instance != playedLevel)
        {
            // A new island: what it planned belongs to the one left behind.
            playedLevel = Level.Instance;
            goal = default;
            path.Clear();
            planner.Forget();
            finger.Release(input);
        }

        if (goal.kind == AutoGoalKind.Upgrade && screens.TryTapUpgrade(input, ref goal)) return;
        if (screens.UpgradePanelMissing(goal, ArriveRadius)) { planner.Block(goal.build, 3f); goal.kind = AutoGoalKind.None; }

        if (planner.GoalDone(goal)) Plan(force: true);
        else if (Now - lastPlan >= ReplanSeconds && AutoPlanner.CanReplan(goal)) Plan(force: false);
        if (goal.kind == AutoGoalKind.Wait) IdleSeconds += engine.Time.DeltaTime;
        if (Now < thinkUntil) { finger.Release(input); return; }
        Act(input);
    }

    void Plan(bool force)
    {
        lastPlan = Now;
        // A tree or a piece that took far too long is set aside for a while (out of reach, behind an edge).
        if (force && (goal.kind == AutoGoalKind.Chop && !goal.tree.isBroken || goal.kind == AutoGoalKind.Pick && !goal.piece.isAttracted))
            planner.Block((object)goal.tree ?? goal.piece, 15f);
        var next = planner.Choose();
        if (force || next.kind != goal.kind || next.build != goal.build || next.tree != goal.tree || next.piece != goal.piece || next.line != goal.line)
        {
            next.started = Now;
            if (IsDecision(next.kind) && Profile.ThinkSeconds > 0f) thinkUntil = Now + Profile.ThinkSeconds;
            goal = next;
            progressBestDistance = float.MaxValue;
            progressCheckTime = Now;
            BuildPath(goal.target);
        }
    }

    /// <summary>What a person stops to weigh: felling the next tree and picking up its wood go without thinking.</summary>
    static bool IsDecision(AutoGoalKind kind) => kind is AutoGoalKind.Buy or AutoGoalKind.Upgrade or AutoGoalKind.Collect or AutoGoalKind.Sell or AutoGoalKind.Sail;

    void BuildPath(Vec3 target) => paths.Walk(P.Transform.Position, target, path, goal.build?.Transform.Position);

    float ArriveRadius => goal.kind switch
    {
        AutoGoalKind.Chop => 1.5f,
        AutoGoalKind.Pick => 0.3f,
        AutoGoalKind.Buy => goal.build is Platform ? 0.3f : 0.8f,
        AutoGoalKind.Sail => 0.4f,
        _ => 0.5f,
    };

    void Act(InputSystem input)
    {
        var ppos = P.Transform.Position;
        switch (goal.kind)
        {
            case AutoGoalKind.Wait: finger.Release(input); return;
            case AutoGoalKind.Buy when goal.build.IsPaying: finger.Release(input); return;
            case AutoGoalKind.Sell when goal.build.buildActionTrigger.PlayerIsOn: finger.Release(input); return;
            case AutoGoalKind.Upgrade when goal.build.buildActionTrigger.PlayerIsOn: finger.Release(input); return;
            case AutoGoalKind.Sail when goal.build.buildActionTrigger.PlayerIsOn: finger.Release(input); return;
            // A building just built is still popping up to its size (a boat's landing stage, a generator's zone): where
            // its zone is, is only known once it stands.
            case AutoGoalKind.Sail or AutoGoalKind.Upgrade or AutoGoalKind.Collect or AutoGoalKind.Sell when PlatePaths.Flat(AutoPlanner.ZoneTarget(goal.build) - goal.target) > 0.5f:
                goal.target = AutoPlanner.ZoneTarget(goal.build);
                BuildPath(goal.target);
                break;
            // Near enough, the axe swings by itself; a tree still standing after a while is beside or behind the
            // lumberjack, out of the reach in front of it: walking into it turns the lumberjack to face it.
            case AutoGoalKind.Chop when PlatePaths.Flat(goal.tree.Transform.Position - ppos) <= ArriveRadius:
                if (Now - goal.started < 3f || PlatePaths.Flat(goal.tree.Transform.Position - ppos) < 0.8f) { finger.Release(input); return; }
                finger.Steer(input, new Vec2(goal.tree.Transform.Position.X - ppos.X, goal.tree.Transform.Position.Z - ppos.Z));
                return;
            case AutoGoalKind.Pick: path.Clear(); path.Add(goal.piece.Transform.Position); break;
            // A tree may have been chosen while its plate was still popping up: aim where it stands now.
            case AutoGoalKind.Chop when path.Count == 1: path[0] = goal.tree.Transform.Position; break;
        }
        if (path.Count == 0) { finger.Release(input); return; }
        var wp = path[0];
        float dist = PlatePaths.Flat(wp - ppos);
        if (path.Count > 1 && dist < 1.0f) { path.RemoveAt(0); progressBestDistance = float.MaxValue; return; }
        if (path.Count == 1 && dist <= ArriveRadius) { finger.Release(input); return; }

        // Stuck (an edge, a plate not bought yet): give the goal up for a while.
        if (dist < progressBestDistance - 0.3f) { progressBestDistance = dist; progressCheckTime = Now; }
        else if (Now - progressCheckTime > 2f)
        {
            var key = (object)goal.build ?? (object)goal.tree ?? goal.piece;
            if (key != null) planner.Block(key, 15f);
            goal.kind = AutoGoalKind.None;
            finger.Release(input);
            return;
        }
        finger.Steer(input, new Vec2(wp.X - ppos.X, wp.Z - ppos.Z));
    }
}
