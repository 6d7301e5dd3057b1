using System.Collections.Generic;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>
/// The bridge, the boats and the world change on the real content: the lumberjack is walked into the zones with a
/// finger and the boat screen's buttons are tapped.
/// </summary>
public class WorldTests
{
    // Grid column of the first island's plate at the bridge (the row through the home is 4); the eastern part's two
    // columns follow it beyond the water.
    const int Edge = 5;
    static readonly string[] ToTheBridge = { "Home", $"[{Edge - 1},4]", $"[{Edge},4]" };
    // What a player who has bought the first island up to its boat has built.
    static readonly string[] PathToTheBoat = ToTheBridge.Concat(new[] { "Bridge", $"1_[{Edge + 2},4]", $"1_[{Edge + 3},4]", $"1_[{Edge + 3},5]", "Boat" }).ToArray();

    static void Built(SaveContainer s, params string[] names)
    {
        // The great-axe offer on the bridge has its own test; here it is over.
        s.progression.firstBridgeCrossed = true;
        foreach (var n in names)
        {
            var info = s.FindBuild(n);
            if (info == null) s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = n, isUnlock = true, price = 0 });
            else { info.isUnlock = true; info.price = 0; }
        }
    }

    static IslandRun StartWith(Action<SaveContainer> prepare, string language = "English")
    {
        var island = new IslandRun();
        island.Run.Language = language;
        return island.Start(prepare);
    }

    static BuildBoat Boat(string name) => (BuildBoat)Level.Instance.FindBuild(name);

    /// <summary>Walks through the given points, in order; each must be reached.</summary>
    static void WalkVia(IslandRun island, params Vec3[] points)
    {
        foreach (var p in points) Assert.True(island.WalkTo(p, 0.5f, 3000), $"the lumberjack did not reach {p} (stands at {island.Player.Transform.Position})");
    }

    static Vec3 ActionZone(BuildBoat boat) => boat.buildActionTrigger.Transform.Position;

    // From the start spot of the first island along the path, over the bridge and up the eastern part to the landing stage.
    static void WalkToTheFirstBoat(IslandRun island) =>
        WalkVia(island, new Vec3(0, 0, 0), new Vec3(28, 0, 0), new Vec3(52, 0, 0), new Vec3(52, 0, 17), ActionZone(Boat("Boat")));

    static ScreenBoat Screen => ScreenBoat.Instance;

    [Theory]
    [InlineData("English", "Do you want to sail to world 2?")]
    [InlineData("Chinese", "你想要去世界 2 吗?")]
    [InlineData("French", "Voulez-vous naviguer vers le monde 2 ?")]
    public void TheBuiltBoatsZoneAsksInTheGamesLanguageAndLeavingClosesIt(string language, string question)
    {
        using var island = StartWith(s => Built(s, PathToTheBoat), language);
        WalkToTheFirstBoat(island);
        island.Step(3);
        Assert.True(Screen.IsShown);
        Assert.Same(Boat("Boat"), Screen.boat);
        Assert.Equal(question, Screen.descriptionWorldChangeText.text);
        Assert.True(Screen.changeLevelPanel.ActiveSelf);
        Assert.False(Screen.comingSoonPanel.ActiveSelf);

        island.WalkTo(island.Player.Transform.Position + new Vec3(0, 0, -5), 0.5f);
        island.Step(3);
        Assert.False(Screen.IsShown);
        Assert.Empty(island.Run.Errors);
        Assert.DoesNotContain(island.Run.Warnings, w => w.Contains("No localised text"));
    }

    /// <summary>One frame of a boat trip, in seconds from the button press.</summary>
    record struct TripFrame(float t, Vec3 player, Quat rotation, Vec3 boat, float fade, int level, bool canMove, Vec3 camera,
        Vec3? boatBack, bool aboard);

    /// <summary>Frame-by-frame record of a trip: the departure, the cut and the arrival at the boat back.</summary>
    sealed class Trip
    {
        public readonly List<TripFrame> Frames = new();

        public float FirstTime(Func<TripFrame, bool> c) => Frames.First(c).t;

        public float LastTime(Func<TripFrame, bool> c) => Frames.Last(c).t;
    }

    static Trip Depart(IslandRun island, float seconds = 7f)
    {
        var boat = Boat("Boat");
        var hull = boat.boatTransform;
        Assert.True(island.Engine.Input.TapWidget("ChangeWorldButton"));
        // The press lands within the next frames; time is counted from the frame the departure started.
        Assert.True(island.StepUntil(() => boat.OnAnimation, 10));
        var d = new Trip();
        var fade = UIManager.Instance.fadeScreen.fadeImage;
        float t = 0;
        var start = hull.Position;
        int from = island.Save.progression.level;
        while (t < seconds)
        {
            bool alive = !hull.SceneObject.IsDestroyed;
            var back = island.Save.progression.level != from ? LevelManager.Instance.FindBoatTo(from) : null;
            var p = island.Player.Transform;
            d.Frames.Add(new TripFrame(t, p.Position, p.Rotation, alive ? hull.Position : start,
                fade.SceneObject.ActiveInHierarchy ? fade.color.a : 0f, island.Save.progression.level, island.Player.canMove,
                Camera.Main.Transform.Position, back?.boatTransform.Position,
                p.Parent != null && p.Parent == (back ?? boat).playerTargetOnBoat));
            island.Step();
            t += island.Run.Dt;
        }
        return d;
    }

    [Fact]
    public void TheTripSailsOutToTheCutAndComesInOnTheBoatBackAndCannotBeStartedTwice()
    {
        using var island = StartWith(s => Built(s, PathToTheBoat));
        WalkToTheFirstBoat(island);
        island.Step(3);
        var boat = Boat("Boat");
        // Facing east along the stage's edge, so that the turn aboard has something to do.
        island.Player.direction = new Vec3(1, 0, 0);
        island.Player.Transform.Rotation = MathX.LookRotation(new Vec3(1, 0, 0), MathX.Up);
        island.Step();
        var onBoat = boat.playerTargetOnBoat.Position;
        var turnedTo = boat.playerTargetOnBoat.Rotation;
        var before = island.Player.Transform.Rotation;
        var hullStart = boat.boatTransform.Position;
        var seaward = -boat.boatTransform.Forward;

        // A second press and the zone entered again during the departure change nothing.
        bool secondTried = false;
        island.Engine.Tweens.Delay(island, 0.2f, () =>
        {
            secondTried = true;
            boat.StartNavigation();
            boat.EntryBuildAction();
        });
        var d = Depart(island);
        Assert.True(secondTried);
        const float frame = 1f / 60f + 1e-3f;
        const float aboard = 0.6f, cut = aboard + BuildBoat.SailSeconds;

        // The screen closed as the departure started.
        Assert.False(Screen.IsShown);
        // Jump: lands on the boat at 0.6 s.
        Assert.InRange(d.FirstTime(f => Vec3.Distance(f.player, onBoat) < 0.05f), aboard - frame, aboard + frame);
        // Turn: untouched before 0.3 s, done by 0.6 s.
        Assert.True(d.Frames.Where(f => f.t < 0.3f - frame).All(f => MathX.Angle(f.rotation, before) < 0.5f));
        Assert.InRange(d.FirstTime(f => MathX.Angle(f.rotation, turnedTo) < 0.5f), aboard - 3 * frame, aboard + frame);

        // Out to sea: the hull leaves its berth at 0.6 s and draws away until the cut, the lumberjack riding along and
        // the camera following him, so the trip is seen and not faded over.
        var leaving = d.Frames.Where(f => f.level == 1).ToList();
        Assert.InRange(leaving.Last(f => Vec3.Distance(f.boat, hullStart) < 1e-3f).t, aboard - frame, aboard + frame);
        float Out(Vec3 at) => Vec3.Dot(at - hullStart, seaward);
        var sailing = leaving.Where(f => f.t > aboard + frame).ToList();
        for (int i = 1; i < sailing.Count; i++) Assert.True(Out(sailing[i].boat) > Out(sailing[i - 1].boat), $"the boat came back at {sailing[i].t} s");
        Assert.InRange(Out(leaving[^1].boat), 0.9f * BuildBoat.SeaDistance, BuildBoat.SeaDistance + 0.1f);
        Assert.True(sailing.All(f => f.aboard && !f.canMove));
        Assert.True(Vec3.Dot(leaving[^1].camera - leaving[0].camera, seaward) > 0.6f * BuildBoat.SeaDistance);
        // The fade is the cut only: clear until 0.4 s before it, black at it; the level changes there.
        Assert.InRange(d.LastTime(f => f.level == 1 && f.fade < 1e-3f), cut - BuildBoat.CutFadeSeconds - frame, cut - BuildBoat.CutFadeSeconds + frame);
        Assert.InRange(d.FirstTime(f => f.fade > 0.999f), cut - frame, cut + frame);
        Assert.InRange(d.FirstTime(f => f.level == 2), cut - frame, cut + 2 * frame);

        // In the new world the boat back appears out at sea with the lumberjack aboard as the view clears, comes in
        // to its berth, and he jumps onto its dock and is given back to the player.
        var arriving = d.Frames.Where(f => f.boatBack != null).ToList();
        var back = Boat("ReturnBoat");
        var berth = back.boatTransform.Position;
        var backSeaward = -back.boatTransform.Forward;
        float Away(TripFrame f) => Vec3.Dot(f.boatBack.Value - berth, backSeaward);
        var first = arriving.First(f => f.aboard);
        Assert.InRange(first.t, cut, cut + 3 * frame);
        Assert.InRange(Away(first), 0.9f * BuildBoat.SeaDistance, BuildBoat.SeaDistance + 0.1f);
        Assert.InRange(d.FirstTime(f => f.level == 2 && f.fade < 1e-3f), cut + BuildBoat.CutFadeSeconds - frame, cut + BuildBoat.CutFadeSeconds + 4 * frame);
        var gliding = arriving.Where(f => f.aboard).ToList();
        for (int i = 1; i < gliding.Count; i++) Assert.True(Away(gliding[i]) < Away(gliding[i - 1]) + 1e-4f, $"the boat back went out again at {gliding[i].t} s");
        float berthed = d.FirstTime(f => f.t > first.t && f.boatBack != null && Vec3.Distance(f.boatBack.Value, berth) < 1e-3f);
        Assert.InRange(berthed, cut + BuildBoat.ArriveSeconds - frame, cut + BuildBoat.ArriveSeconds + 4 * frame);
        float docked = d.FirstTime(f => f.canMove);
        Assert.InRange(docked, berthed + BuildBoat.StepOffSeconds - frame, berthed + BuildBoat.StepOffSeconds + 3 * frame);
        Assert.True(d.Frames.Where(f => f.t > 0.05f && f.t < docked - frame).All(f => !f.canMove), "the player steered during the trip");
        var landed = d.Frames.First(f => f.canMove);
        Assert.True(Vec3.Distance(landed.player, back.playerTargetOnDock.Position) < 0.05f);
        Assert.False(back.OnAnimation);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void ArrivingPutsThePlayerOnTheReturnDockInControlWithTheCameraAndTheNewWorldShown()
    {
        using var island = StartWith(s => Built(s, PathToTheBoat));
        WalkToTheFirstBoat(island);
        island.Step(3);
        Depart(island);
        Assert.Equal(2, SaveContainer.Load(island.Run.SavePath).progression.level);
        Assert.Equal(1, Level.Instance.levelIndex);

        var dock = Boat("ReturnBoat").playerTargetOnDock;
        var player = island.Player;
        Assert.Null(player.Transform.Parent?.SceneObject.GetComponentInParent<Level>());
        Assert.True(player.forceCameraPosition);
        Assert.True(player.canMove);
        Assert.Equal(dock.Position, player.startPosition);
        Assert.False(UIManager.Instance.fadeScreen.IsShown);   // faded in again
        var steps = UIManager.Instance.hudHighScreen.progressionSteps;
        Assert.Equal("World 2", steps.worldText.text);
        Assert.Same(island.Engine.Assets.Get<Picture>("World2"), steps.currentEnvironmentImage.sprite);
        Assert.Equal(2, LevelManager.Instance.currentWorldNumber);

        // The lumberjack walks inland and the camera follows at its offset.
        var from = player.Transform.Position;
        Assert.True(island.WalkTo(new Vec3(0, 0, -4), 0.5f, 600));
        Assert.True(Vec3.Distance(from, player.Transform.Position) > 4f);
        island.StepSeconds(2);
        Assert.True(Vec3.Distance(Camera.Main.Transform.Position, player.Transform.Position + player.offsetCamera) < 0.2f);

        // A fall in the new world brings it back to the dock, not to the first island's spot.
        player.Teleport(new Vec3(0, -5, 0));
        island.Step(2);
        Assert.True(Vec3.Distance(player.Transform.Position, dock.Position) < 0.5f);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void ARoundTripKeepsBothIslandsAndARestartReturnsToTheWorldLeft()
    {
        using var island = StartWith(s => { Built(s, PathToTheBoat); s.progression.woods = 1000; });
        WalkToTheFirstBoat(island);
        island.Step(3);
        Depart(island);
        // Buy the second world's first plate beside the start.
        var plate = Level.Instance.FindBuild("L1_[5,4]");
        Assert.Equal(Build.eState.Buyable, plate.state);
        WalkVia(island, new Vec3(0, 0, -6), new Vec3(8, 0, -2));
        Assert.True(island.WalkTo(plate.Transform.Position, 0.8f, 900));
        Assert.True(island.StepUntil(() => plate.state == Build.eState.Built, 3600));

        // And back: the return boat leads to level 1, where the lumberjack docks at the first island's boat.
        Assert.True(island.WalkTo(ActionZone(Boat("ReturnBoat")), 0.5f, 900));
        island.Step(3);
        Assert.True(Screen.IsShown);
        Assert.Equal("Do you want to sail to world 1?", Screen.descriptionWorldChangeText.text);
        var ret = Boat("ReturnBoat");
        Assert.True(island.Engine.Input.TapWidget("ChangeWorldButton"));
        Assert.True(island.StepUntil(() => island.Save.progression.level == 1, 300));
        Assert.True(island.StepUntil(() => island.Player.canMove, 600));
        Assert.Equal(0, Level.Instance.levelIndex);
        Assert.True(Vec3.Distance(island.Player.Transform.Position, Boat("Boat").playerTargetOnDock.Position) < 0.05f);

        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(1, file.progression.level);
        foreach (var name in PathToTheBoat.Append("L1_[5,4]")) Assert.True(file.CheckBuildIsUnlock(name), name);
        Assert.True(Level.Instance.buildList.All(b => b.state != Build.eState.None || !file.CheckBuildIsUnlock(b.buildName)));

        // Sail over once more and quit there: the next run starts in the second world with its plate bought.
        WalkVia(island, ActionZone(Boat("Boat")));
        island.Step(3);
        Assert.True(island.Engine.Input.TapWidget("ChangeWorldButton"));
        Assert.True(island.StepUntil(() => island.Save.progression.level == 2, 300));
        island.Step(5);
        island.Start(restart: true);
        Assert.Equal(1, Level.Instance.levelIndex);
        Assert.Equal(Build.eState.Built, Level.Instance.FindBuild("L1_[5,4]").state);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void TheComingSoonBoatShowsOnlyItsNoticeAndNeverDeparts()
    {
        using var island = StartWith(s => { s.progression.level = 2; Built(s, "L1_[4,5]", "L1_[4,6]", "ComingSoonBoat"); });
        var boat = Boat("ComingSoonBoat");
        Assert.True(boat.comingSoon);
        string before = Screen.descriptionWorldChangeText.text;
        WalkVia(island, new Vec3(0, 0, 10), new Vec3(0, 0, 22), ActionZone(boat));
        island.Step(3);
        Assert.True(Screen.IsShown);
        Assert.True(Screen.comingSoonPanel.ActiveSelf);
        Assert.False(Screen.changeLevelPanel.ActiveSelf);
        Assert.Equal(before, Screen.descriptionWorldChangeText.text);
        Assert.Equal("Coming soon!\nMore islands are on the way.", Screen.comingSoonPanel.GetComponentInChildren<Text>(true).text);

        Screen.OnClick_ChangeWorld();
        island.StepSeconds(3);
        Assert.False(boat.OnAnimation);
        Assert.Equal(2, island.Save.progression.level);
        Assert.True(island.Player.canMove);
    }

    [Fact]
    public void AGameStartedInTheSecondWorldCarriesTheAxeAndTheHomeOfTheFirst()
    {
        // The second world has no blacksmith and no home: the levels saved on the first island are what the lumberjack
        // holds, its axe model and what the axe and the home give it.
        using var island = StartWith(s =>
        {
            s.progression.level = 2;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Blacksmith", isUnlock = true, price = 0, upgradeLevels = new List<int> { 3 } });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new List<int> { 2, 1 } });
        });
        Assert.DoesNotContain(Level.Instance.buildList, b => b is BuildBlacksmith || b.buildName == "Home");
        var p = island.Player;
        Assert.Equal(3, p.axeLevel);
        Assert.Equal(Enumerable.Range(0, p.axes.Count).Select(i => i == 3), p.axes.Select(a => a.visual.ActiveSelf));
        Assert.Equal((60f, 20f, 15f), (p.woodPerTreeBonus, p.walkSpeedBonus, p.swingSpeedBonus));
        // The first island was read, not built: nothing of it is left in the scene and nothing of it ran.
        Assert.Null(island.Engine.FindObject("OtherIslandReader"));
        Assert.Single(island.Engine.FindAll<Level>());
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void TheSecondWorldHasItsOwnPlatesTreesAndGround()
    {
        using var island = StartWith(s => s.progression.level = 2);
        var level = Level.Instance;
        Assert.Equal(1, level.levelIndex);
        Assert.All(level.platformList, p => Assert.StartsWith("L1_[", p.buildName));
        // Every tree of the island is of the second world's kind; the replaced ones are not listed any more.
        var trees = level.resourceControllerList;
        Assert.NotEmpty(trees);
        Assert.All(trees, t => Assert.Equal("TreeLevel2", t.SceneObject.Name.Split(' ')[0]));
        Assert.All(level.platformList, p => Assert.Equal("GrassLevel2", p.groundMainMeshRenderers[0].sharedMaterial.name));
        // The player starts on the second world's start plates, and the return boat is there from the start.
        Assert.Equal(Build.eState.Built, level.FindBuild("ReturnBoat").state);
        Assert.Contains(level.platformList, p => p.state == Build.eState.Buyable);
        Assert.Empty(island.Run.Errors);
        Assert.Empty(island.Run.Warnings);
    }

    [Fact]
    public void TheBridgeOffersTheGreatAxeOncePerGameAndNotOnAStalePiece()
    {
        using var island = StartWith(s => { Built(s, ToTheBridge.Append("Bridge").ToArray()); s.progression.firstBridgeCrossed = false; });
        var bridge = (BuildBridge)Level.Instance.FindBuild("Bridge");
        Assert.True(bridge.adTriggerBridge.Enabled);
        Assert.True(bridge.defaultObject.ActiveSelf);
        // A wood piece the player once stood by, since handed out again by its pool: the offer must leave it alone.
        var stale = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
        stale.Transform.Position = new Vec3(3, 0.2f, 3);
        island.Player.currentResourceDrop = stale;

        WalkVia(island, new Vec3(0, 0, 0), new Vec3(27, 0, 0));
        Assert.False(island.WalkTo(new Vec3(33, 0, 0), 0.5f, 300));   // held still by the offer
        var offer = UIManager.Instance.screens.First(x => x.screenName == "GreatAxeScreen");
        Assert.True(offer.IsShown);
        Assert.True(((ScreenSpecialDrop)offer).isOnBridge);
        Assert.Contains("RV:Bridge:GreatAxe:OnFocus=0", island.Run.AnalyticsSummary());
        Assert.True(SaveContainer.Load(island.Run.SavePath).progression.firstBridgeCrossed);
        Assert.False(bridge.adTriggerBridge.Enabled);

        island.Run.Tap("SkipButton");
        Assert.False(offer.IsShown);
        island.StepSeconds(1);
        Assert.True(stale.SceneObject.ActiveSelf);
        Assert.Equal(Vec3.One, stale.Transform.LocalScale);

        // Back and over again, and in the next run: no second offer.
        WalkVia(island, new Vec3(33, 0, 0), new Vec3(22, 0, 0), new Vec3(33, 0, 0));
        island.Start(restart: true);
        Assert.False(((BuildBridge)Level.Instance.FindBuild("Bridge")).adTriggerBridge.Enabled);
        WalkVia(island, new Vec3(0, 0, 0), new Vec3(33, 0, 0));
        Assert.Single(island.Run.AnalyticsSummary(), e => e.StartsWith("RV:Bridge:GreatAxe:OnFocus"));
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void APieceBackInItsPoolIsNoLongerThePlayersCurrentDrop()
    {
        using var island = StartWith(null);
        var piece = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
        island.Player.currentResourceDrop = piece;
        PoolManager.Instance.SendBackToPool(piece);
        Assert.Null(island.Player.currentResourceDrop);
    }

    [Fact]
    public void TheSecondWorldsStockSendsOutAWorkerThatFillsIt()
    {
        using var island = StartWith(s => { s.progression.level = 2; Built(s, "L1_[3,3]", "W2_WoodStock"); });
        var stock = (BuildResourceStockAI)Level.Instance.FindBuild("W2_WoodStock");
        Assert.NotNull(stock.Worker);
        Assert.Contains(stock.Worker, Level.Instance.lumbersList);
        Assert.True(island.StepUntil(() => stock.resourceCount > 0, 60 * 90), "the worker brought nothing in 90 s");
        Assert.Empty(island.Run.Errors);
    }
}
