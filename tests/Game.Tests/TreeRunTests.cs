/*
 * Plays the game with a simulated finger and checks what ends up in the scene, the resource
 * counters, the save object and the save file. A test starts its own run (an IslandRun, or a
 * GameRun for the autoplayer), looks up trees, builds or pieces in the started level, then moves
 * time on with Step, StepSeconds, StepUntil or WalkTo before it asserts. Nothing happens between
 * those calls, so a check is about an exact moment of game time, at 60 frames to the second.
 * PoolManager.Instance, LevelManager.Instance and the HudLink hooks are static state reached
 * outside the run object, and are used once the run has been set up.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class TreeRunTests
{
    [Fact]
    public void ADragWalksTheLumberjackIntoATreeThatFallsAndItsWoodIsCollected()
    {
        using var island = new IslandRun().Start();
        var p = island.Player;
        // Trees that are not active in the scene are in this list too, so they have to be filtered
        // out before the nearest one is taken.
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => Vec3.Distance(t.Transform.Position, p.Transform.Position)).First();
        Assert.True(island.WalkTo(tree.Transform.Position, within: 2.0f), "the lumberjack did not reach the tree");
        Assert.True(island.StepUntil(() => tree.isBroken, 120), "the tree was not felled");
        // The pieces are out; walk over them.
        var pieces = island.Engine.FindAll<ResourceDrop>().Where(d => d.isAttracted == false && d.resourceType == ResourceManager.eResourceType.wood).ToList();
        // Sorted, so the order in which the pieces are found does not matter. Their sum, 3 + 3 + 4
        // + 4 + 4 = 18, is the wood expected in the checks below.
        Assert.Equal(new[] { 3, 3, 4, 4, 4 }, pieces.Select(d => d.gain).OrderBy(g => g));   // the golden axe: one hit, five pieces
        island.StepSeconds(1.2f);
        // The filter runs lazily, piece by piece as the loop advances, so one picked up on the way
        // to another is skipped. WalkTo's result is ignored because a piece may fly to the player
        // before he reaches it; the wood count decides.
        foreach (var piece in pieces.Where(d => d.SceneObject.ActiveInHierarchy && !d.isAttracted))
            island.WalkTo(piece.Transform.Position, within: 0.5f, maxFrames: 240);
        // A piece counts some time after it is touched, so the total is waited for, up to 300
        // frames (5 s), rather than read at once.
        Assert.True(island.StepUntil(() => island.Resources.woodCount == 18, 300), $"wood {island.Resources.woodCount}");
        Assert.Equal(18, island.Save.progression.woods);
        // Reads the file back from disk, which shows that the wood was written and not just held
        // in the save object.
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(18, file.progression.woods);
        Assert.Equal(5 + 5 + 4, p.stacksManager.ShownLogs());   // three layers of five logs for 18 wood
    }
}

public class PlayerWalkRunTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void WalkingIntoTheIslandsEdgeStopsOnTheEdgeLine(float dx, float dz)
    {
        // One axis is pushed per case, and the zero component skips its own check further down.
        // Four seconds is enough for the longest way, down to z = −15.2.
        using var island = new IslandRun().Start();
        var p = island.Player;
        // The two start plates [3,4] and [3,3] span x −5..5 and z −15..5; their walkable limits reach 0.2 beyond, onto the sand.
        island.FingerDown(new Vec2(dx, dz));
        island.StepSeconds(4);
        var pos = p.Transform.Position;
        if (dx > 0) Assert.Equal(5.2f, pos.X, 3);
        if (dx < 0) Assert.Equal(-5.2f, pos.X, 3);
        if (dz < 0) Assert.Equal(-15.2f, pos.Z, 3);
        // Height shows that he still stands on the ground at the limit and has not dropped over
        // the edge.
        Assert.InRange(pos.Y, -0.2f, 0.3f);
        island.FingerUp();
    }

    [Fact]
    public void ASecondFingerDoesNotSteer()
    {
        using var island = new IslandRun().Start();
        var p = island.Player;
        island.FingerDown(new Vec2(1, 0));
        var input = island.Engine.Input;
        // Pointer 1 goes down while the first finger still holds right. Its later move is to the
        // left and along the other axis, so if it steered, direction.X would fall well below 0.99.
        input.PointerDown(1, input.RatioToPixels(new Vec2(0.2f, 0.8f)));
        island.Step();
        input.PointerMove(1, input.RatioToPixels(new Vec2(0.1f, 0.1f)));
        island.StepSeconds(0.5f);
        Assert.True(p.direction.X > 0.99f, $"direction {p.direction}");
        Assert.True(p.isMoving);
    }
}

public class ResourceRunTests
{
    [Fact]
    public void PiecesLeftAMinuteVanishUncountedAndGoBackToTheirPool()
    {
        using var island = new IslandRun().Start();
        // More than 5 units away, so that the player, who stands still here, does not draw the
        // pieces in and spoil the count.
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy && Vec3.Distance(t.Transform.Position, island.Player.Transform.Position) > 5);
        // Set before the hit, because DoDamage takes the striker from this flag: the fell counts
        // as a worker's, not the player's.
        tree.hitByPlayer = false;
        // A whole tree has 9 life, so 9999 fells it in one hit and throws a single set of five
        // pieces.
        tree.DoDamage(9999, false);
        var pool = PoolManager.Instance.pools.First(x => x.poolName == "Wood");
        Assert.Equal(5, pool.poolUnAvailable.Count);
        // Brackets the lifetime from both sides: the five are still out at 59 s and all back by
        // 60.5 s.
        island.StepSeconds(59);
        Assert.Equal(5, pool.poolUnAvailable.Count);
        island.StepSeconds(1.5f);
        Assert.Empty(pool.poolUnAvailable);
        // Back in the pool means switched off and hung under the pool's own parent again, not left
        // in the level.
        Assert.All(pool.poolAvailable, d => { Assert.False(d.SceneObject.ActiveSelf); Assert.Same(pool.poolParent.Transform, d.Transform.Parent); });
        Assert.Equal(0, island.Resources.woodCount);
        Assert.Equal(0, island.Save.progression.woods);
    }

    /// <summary>
    /// Fells a tree out of the player's reach in the given number of hits and returns it with its
    /// wood. Hits before the last take 3 of the 9 life, so three hits run 9, 6, 3, felled. With
    /// four or more, the third would already bring the tree to zero.
    /// </summary>
    static (ResourceController tree, List<ResourceDrop> pieces) FellAwayFromThePlayer(IslandRun island, int hits)
    {
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy && Vec3.Distance(t.Transform.Position, island.Player.Transform.Position) > 5);
        tree.hitByPlayer = false;
        for (int i = 0; i < hits; i++)
        {
            tree.DoDamage(i == hits - 1 ? 9999 : 3, false);
            // A hit during the tree's cooldown changes nothing, so time must pass between hits or
            // throws would be missing.
            island.StepSeconds(0.3f);
        }
        Assert.True(tree.isBroken);
        // Inactive pieces are ones waiting in the pool and do not belong to this tree's throws.
        var pieces = island.Engine.FindAll<ResourceDrop>().Where(d => d.SceneObject.ActiveInHierarchy && d.resourceType == ResourceManager.eResourceType.wood).ToList();
        return (tree, pieces);
    }

    [Fact]
    public void PiecesLeftLyingGatherInATidyHeapAtTheirTreesFootWhereEveryOneIsStillCollected()
    {
        using var island = new IslandRun().Start();
        // Three hits: three throws of five pieces, more than one stack of the heap holds.
        var (tree, pieces) = FellAwayFromThePlayer(island, 3);
        Assert.Equal(15, pieces.Count);
        // Fifteen pieces carry the same 18 wood as the five of a one-hit fell: more hits split the
        // yield finer but do not raise it.
        int gains = pieces.Sum(d => d.gain);
        Assert.Equal(18, gains);

        // Shortly after the fall they lie where they landed.
        island.StepSeconds(3f);
        // Gathering must not start early: a little over 3 s after the last throw no piece may
        // belong to the heap yet.
        Assert.DoesNotContain(pieces, d => d.InPile);
        Assert.True(island.StepUntil(() => pieces.All(d => d.InPile), 400), $"{pieces.Count(d => d.InPile)} of {pieces.Count} in the heap");
        island.StepSeconds(2f);
        // Being in the heap comes before lying still, hence the 2 s wait before this snapshot. The
        // loop compares it with the positions one second later.
        var at = pieces.Select(d => d.Transform.Position).ToList();
        island.StepSeconds(1f);
        var foot = tree.Transform.Position;
        var cam = Camera.Main.Transform.Position;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i].Transform.Position;
            Assert.True(Vec3.Distance(p, at[i]) < 1e-3f, $"{pieces[i].Name} still moves");
            // Height is dropped here so the distance from the trunk is measured along the ground;
            // height gets its own range below.
            var flat = new Vec2(p.X - foot.X, p.Z - foot.Z);
            Assert.InRange(flat.Length(), 0.5f, 4f);
            Assert.InRange(p.Y - foot.Y, 0.1f, 1.3f);
            // Beside the trunk, not hidden behind it, each log pointing its cut end at the camera.
            var toCamera = Vec2.Normalize(new Vec2(cam.X - foot.X, cam.Z - foot.Z));
            // A dot product of −0.5 is an angle of 120°, so the sector of 60° to either side of
            // straight behind the trunk is forbidden.
            Assert.True(Vec2.Dot(Vec2.Normalize(flat), toCamera) > -0.5f, $"{pieces[i].Name} behind the trunk at {p}");
            var axis = pieces[i].Transform.Right;
            // The absolute value accepts either end of the log towards the camera; 0.98 allows
            // about 11° of deviation.
            Assert.True(MathF.Abs(Vec2.Dot(Vec2.Normalize(new Vec2(axis.X, axis.Z)), toCamera)) > 0.98f, $"{pieces[i].Name} lies along {axis}");
            // Laid side by side, never two in one place.
            for (int j = 0; j < i; j++)
                Assert.True(Vec3.Distance(p, at[j]) > 0.35f, $"{pieces[i].Name} and {pieces[j].Name} overlap");
        }

        // The order is fixed once, from where the player stands at the start, while the test
        // inside the loop looks at the piece's state at that moment. Pieces taken in passing are
        // therefore not walked to.
        foreach (var piece in pieces.OrderBy(d => Vec3.Distance(d.Transform.Position, island.Player.Transform.Position)))
            if (piece.SceneObject.ActiveInHierarchy && !piece.isAttracted) island.WalkTo(piece.Transform.Position, within: 0.5f, maxFrames: 400);
        Assert.True(island.StepUntil(() => island.Resources.woodCount == gains, 300), $"wood {island.Resources.woodCount} of {gains}");
        // Collected pieces must also leave the tree's own list, or the heap would go on counting
        // pieces that are gone.
        Assert.Equal(0, tree.Pile.Count);
    }

    [Fact]
    public void AnUncollectedPieceShrinksAwayInItsLastSecondsInsteadOfPoppingOut()
    {
        using var island = new IslandRun().Start();
        var (_, pieces) = FellAwayFromThePlayer(island, 1);
        // Shrinking is applied to the model's transform, not to the piece's own, so that is the
        // scale to watch.
        var models = pieces.Select(d => d.meshRenderer.Transform).ToList();
        // With the 0.3 s stepped while felling, this is 56.8 s into a life of about 60 s: gathered
        // in the heap and still at full size.
        island.StepSeconds(56.5f);
        Assert.All(pieces, d => Assert.True(d.InPile));
        Assert.All(models, m => Assert.Equal(1f, m.LocalScale.X));
        // The smallest scale seen so far for each piece, starting from full size; it ends as the
        // scale in the piece's last visible frame.
        var last = models.Select(_ => 1f).ToList();
        bool seenHalf = false;
        while (pieces.Any(d => d.SceneObject.ActiveInHierarchy))
        {
            island.Step();
            for (int i = 0; i < models.Count; i++)
            {
                // A piece that has gone has its model set back to full size for the pool, which
                // would look like growing back, so its last value is kept as it was.
                if (!pieces[i].SceneObject.ActiveInHierarchy) continue;
                float s = models[i].LocalScale.X;
                Assert.True(s <= last[i] + 1e-5f, $"{pieces[i].Name} grew back to {s}");
                Assert.Equal(s, models[i].LocalScale.Y);
                // One frame between 0.3 and 0.7 on any piece is enough to show a gradual shrink
                // rather than a jump.
                seenHalf |= s is > 0.3f and < 0.7f;
                last[i] = s;
            }
            // Ends the loop with a failure if the pieces stay; without it the test would hang.
            Assert.True(island.Engine.Time.GameTimeSeconds < 200, "the pieces never went");
        }
        Assert.True(seenHalf, "no piece was seen half shrunk");
        Assert.All(last, s => Assert.True(s < 0.05f, $"a piece popped out at scale {s}"));
        Assert.Equal(0, island.Resources.woodCount);
        // Back in the pool at full size, for the next throw.
        Assert.All(models, m => Assert.Equal(Vec3.One, m.LocalScale));
    }
}

public class BuildRunTests
{
    /// <summary>
    /// Standing at this point is what makes a site take payment.
    /// </summary>
    static Vec3 ZoneOf(Build b) => b.priceInterfaceParent.Transform.Position;

    [Fact]
    public void StandingInASitePaysItOffAndLeavingKeepsTheRestForTheNextStart()
    {
        // The callback fills the save before the level is built from it, so the island comes up
        // with 30 wood already held.
        using var island = new IslandRun().Start(s => s.progression.woods = 30);
        Assert.Equal(30, island.Resources.woodCount);
        var home = island.Level.FindBuild("Home");
        var workshop = island.Level.FindBuild("Workshop");
        Assert.Equal(Build.eState.None, workshop.state);
        Assert.True(island.WalkTo(ZoneOf(home), within: 0.5f));
        int frames = 0;
        // Stops after 600 frames (10 s) even if the home is not finished; the state check after
        // the loop then reports it.
        while (home.state != Build.eState.Built && frames++ < 600)
        {
            island.Step();
            Assert.Equal(island.Resources.woodCount, island.Save.progression.woods);
            // No wood may be lost or created in any frame of the payment. The home costs 20: with
            // 12 still to pay, 8 have been paid and 30 − 8 = 22 must be held.
            Assert.Equal(30 - (20 - home.CurrentPrice), island.Resources.woodCount);
        }
        Assert.Equal(Build.eState.Built, home.state);
        Assert.Equal(10, island.Resources.woodCount);
        // The workshop was in state None before; finishing the home is what puts it up for sale.
        Assert.Equal(Build.eState.Buyable, workshop.state);
        // The home's 10 experience exactly once (its buy zone vanishing with the site must not complete it again).
        Assert.Equal((2, 0), (island.Save.progression.playerLevel, island.Save.progression.playerExp));
        Assert.Single(island.Run.AnalyticsSummary(), e => e.StartsWith("Build:FirstBuild:Home="));

        Assert.True(island.WalkTo(ZoneOf(workshop), within: 0.5f));
        // Running out of wood is not enough: a payment still under way could change the price, so
        // it is read once paying has stopped.
        Assert.True(island.StepUntil(() => island.Resources.woodCount == 0 && !workshop.IsPaying, 300));
        int left = workshop.CurrentPrice;
        Assert.InRange(left, workshop.price - 12, workshop.price - 10);   // the 10 wood left, the last step may take two more
        Assert.True(island.WalkTo(new Vec3(-1, 0, -12), within: 0.8f));     // out of the zone
        // The part payment must be in the file by the time he has left the zone, as the restart
        // below reads it from there.
        Assert.Equal(left, SaveContainer.Load(island.Run.SavePath).FindBuild("Workshop").price);

        island.Start(restart: true);
        // Looked up again, because the earlier reference belongs to the level from before the
        // restart.
        workshop = island.Level.FindBuild("Workshop");
        Assert.Equal(Build.eState.Buyable, workshop.state);
        Assert.Equal(left, workshop.CurrentPrice);
        // The sign has to show the rest still owed, not the full price.
        Assert.Equal(left.ToString(), workshop.priceText.text);
        Assert.Equal(Build.eState.Built, island.Level.FindBuild("Home").state);
        Assert.Equal(0, island.Resources.woodCount);
    }

    [Fact]
    public void ABoughtPlateOpensItsNeighboursAndItsTreesStand()
    {
        // The home and the converter are saved as built, so the plates are what remains to be
        // opened, and 100 wood covers the first.
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = 100;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0 });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 });
        });
        var level = island.Level;
        // Finds a plate by its grid cell. Exact comparison works because the coordinates are whole
        // numbers; an unknown cell throws.
        Platform Plate(int x, int y) => level.platformList.First(p => p.positionCoordonate == new Vec2(x, y));
        var east = Plate(4, 4);
        // A plate is for sale once one beside it is owned. East touches the start plate [3,4],
        // while [5,4] and [4,5] have no owned neighbour yet.
        Assert.Equal(Build.eState.Buyable, east.state);
        Assert.Equal(Build.eState.None, Plate(5, 4).state);
        Assert.Equal(Build.eState.None, Plate(4, 5).state);
        // Walk to the east edge of the home plate, inside the east plate's buy zone.
        Assert.True(island.WalkTo(new Vec3(4.8f, 0, 0), within: 0.3f));
        Assert.True(island.StepUntil(() => east.state == Build.eState.Built, 300), "the plate was not bought");
        // Neighbours open a moment after the purchase, so two frames pass before their states are
        // read.
        island.Step(2);
        Assert.Equal(Build.eState.Buyable, Plate(5, 4).state);
        Assert.Equal(Build.eState.Buyable, Plate(4, 5).state);
        Assert.Equal(Build.eState.Buyable, Plate(4, 3).state);
        Assert.Equal(Build.eState.None, Plate(5, 5).state);   // diagonal of the bought plate, not next to any other
        Assert.True(east.buildParent.GetComponentsInChildren<ResourceController>().Count >= 2);
        // Just the bought plate is counted; the two start plates are not.
        Assert.Equal(1, island.Save.settings.groundPlates);
        // Now the lumberjack can walk onto it.
        Assert.True(island.WalkTo(east.Transform.Position + new Vec3(0, 0, -4), within: 0.5f));
    }

    [Fact]
    public void APlayerLevelSiteOpensOnLevelUp()
    {
        // Level 3 needs 25 experience and a fell by the player gives 1, so starting at 24 makes a
        // single tree enough.
        using var island = new IslandRun().Start(s =>
        {
            s.progression.playerLevel = 2;
            s.progression.playerExp = 24;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0 });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[2,3]", isUnlock = true, price = 0 });
        });
        var sawmill = island.Level.FindBuild("Sawmill");
        // Buyable alone does not mean payable: until the level is reached the price board stays
        // hidden and the level notice stands in its place.
        Assert.Equal(Build.eState.Buyable, sawmill.state);
        Assert.False(sawmill.priceParentObject.ActiveInHierarchy);
        Assert.True(sawmill.playerLevelToBuyableObject.ActiveInHierarchy);
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => Vec3.Distance(t.Transform.Position, island.Player.Transform.Position)).First();
        Assert.True(island.WalkTo(tree.Transform.Position, within: 2.0f));
        Assert.True(island.StepUntil(() => island.Save.progression.playerLevel == 3, 200), "no level-up");
        // Presented by a camera flight: the player is held still, then the board shows.
        Assert.True(island.StepUntil(() => !island.Player.canMove, 200));
        Assert.True(island.StepUntil(() => sawmill.priceParentObject.ActiveInHierarchy, 300));
        // Control returning means something only after the wait for it to be taken away; asked
        // first, this would pass before the flight had begun.
        Assert.True(island.StepUntil(() => island.Player.canMove, 300));
        Assert.False(sawmill.playerLevelToBuyableObject.ActiveInHierarchy);
    }
}

public class FirstMinuteRunTests
{
    // A new player at a person's pace (the autoplayer's person profile: a partly deflected stick, pauses to think and
    // to read): the first tree falls within 10 s of "Tap to play" and the first building is bought within a minute.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AtAPersonsPaceTheFirstTreeFallsWithinTenSecondsAndTheFirstPurchaseComesWithinAMinute(int seed)
    {
        using var run = new GameRun { Seed = seed };
        run.Start(consent: false);
        // The autoplayer is added as an input source, so it plays through the same input as a
        // finger does. Its recorder notes when the marks are reached.
        var auto = new AutoPlayer(run.Engine, AutoProfile.Person);
        run.Engine.Input.AddSource(auto);
        var rec = auto.Recorder;
        // TimeOf is negative until its mark is reached. The wait ends with the purchase or after
        // 90 s by the recorder; 7200 frames (120 s) is the outer limit.
        Assert.True(run.StepUntil(() => rec.TimeOf(PacingRecorder.eMark.Build) >= 0 || rec.Elapsed > 90, 60 * 120), "no purchase in 90 s");
        float tree = rec.TimeOf(PacingRecorder.eMark.FirstTree), bought = rec.TimeOf(PacingRecorder.eMark.Build);
        // The lower bound matters: a tree that never fell gives a negative time, which would
        // otherwise pass as under 10 s.
        Assert.True(tree >= 0 && tree <= 10f, $"first tree at {tree} s\n{rec.Timeline()}");
        Assert.True(bought >= 0 && bought <= 60f, $"first purchase at {bought} s\n{rec.Timeline()}");
    }

    // The reach is in front of the lumberjack: one that stops with a tree beside or behind it turns to the tree and
    // fells it (a new player who stopped beside a tree used to stand there with no wood).
    [Theory]
    [InlineData(-2.0f, 0.2f)]   // beside, out of the reach's side
    [InlineData(1.4f, -1.4f)]   // behind, on the right
    [InlineData(0f, -2.0f)]     // right behind
    public void ALumberjackWhoStopsByATreeTurnsToItAndFellsIt(float dx, float dz)
    {
        using var island = new IslandRun().Start();
        var p = island.Player;
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy);
        // Subtracting puts the tree at (dx, dz) as seen from the player: for (−2, 0.2) he stands 2
        // to its right and 0.2 short of it in z.
        var spot = tree.Transform.Position - new Vec3(dx, 0, dz);
        p.Teleport(new Vec3(spot.X, p.Transform.Position.Y, spot.Z));
        p.Transform.Rotation = Quat.Identity;   // facing +z, the tree at (dx, dz) from it
        island.Step();
        // Not felled after the first frame, so the fell that follows comes from his turning and
        // swinging, not from the placement itself.
        Assert.False(tree.isBroken);
        Assert.True(island.StepUntil(() => tree.isBroken, 120), $"the lumberjack stood {dx}, {dz} from a tree for two seconds without felling it");
        // Filtered by the tree that threw them, so wood from any other tree cannot fill up the 18.
        var thrown = island.Engine.FindAll<ResourceDrop>().Where(d => d.tree == tree && d.resourceType == ResourceManager.eResourceType.wood);
        Assert.Equal(18, thrown.Sum(d => d.gain));
    }

    [Fact]
    public void ANewPlayerBuysTheHomeWithinTheFirstMinute()
    {
        using var island = new IslandRun().Start();
        var home = island.Level.FindBuild("Home");
        float t0 = island.Engine.Time.GameTimeSeconds;
        // Each pass does one thing: fetch the nearest loose piece or, if there is none, fell the
        // nearest tree. One tree gives 18 wood and the home costs 20, so a second tree is needed.
        while (island.Resources.woodCount < home.price && island.Engine.Time.GameTimeSeconds - t0 < 60)
        {
            var p = island.Player.Transform.Position;
            // A piece already flying to the player, or with its collider off, cannot be picked up
            // by walking and is passed over.
            var piece = island.Engine.FindAll<ResourceDrop>().Where(d => !d.isAttracted && d.mainCollider.Enabled).OrderBy(d => Vec3.Distance(d.Transform.Position, p)).FirstOrDefault();
            if (piece != null) { island.WalkTo(piece.Transform.Position, 0.4f, 120); continue; }
            var tree = island.Level.resourceControllerList.Where(r => r.SceneObject.ActiveInHierarchy && !r.isBroken).OrderBy(r => Vec3.Distance(r.Transform.Position, p)).First();
            island.WalkTo(tree.Transform.Position, 1.8f, 240);
            island.StepUntil(() => tree.isBroken, 60);
            // Time for the new pieces to become ready to pick up; while none is, the next pass
            // would set off for another tree.
            island.StepSeconds(1.1f);
        }
        island.WalkTo(home.priceInterfaceParent.Transform.Position, 0.5f);
        island.StepUntil(() => home.state == Build.eState.Built, 300);
        // Taken after the payment, so the minute covers walking, felling, collecting and paying.
        float took = island.Engine.Time.GameTimeSeconds - t0;
        Assert.True(home.state == Build.eState.Built, $"home {home.state} price {home.CurrentPrice}, wood {island.Resources.woodCount}, after {took:0.0} s, player at {island.Player.Transform.Position}");
        Assert.True(took < 60, $"the home took {took:0.0} s");
    }
}

public class TreeLifeRunTests
{
    [Fact]
    public void AFelledTreeLosesItsChunksAndGrowsBack()
    {
        using var island = new IslandRun().Start();
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy);
        // Marks the fell as the player's, which is what earns the experience checked further down.
        tree.hitByPlayer = true;
        tree.DoDamage(9999, false);
        Assert.True(tree.isBroken);
        Assert.False(tree.foliageMeshRenderer.SceneObject.ActiveSelf);
        var container = LevelManager.Instance.gameContainer.Transform;
        // On the fell the chunks leave the tree for the level's container and are handed to the
        // physics, so they can fly off on their own.
        Assert.All(tree.chunks, c => { Assert.True(c.isShrinked); Assert.Same(container, c.Transform.Parent); Assert.False(c.rb.isKinematic); });
        var before = tree.chunks.Select(c => c.Transform.Position).ToList();
        island.StepSeconds(0.5f);
        // IndexOf pairs a chunk with its own starting point. One that moved more than 0.3 is
        // enough, as some may hardly be pushed.
        Assert.Contains(tree.chunks, c => Vec3.Distance(c.Transform.Position, before[tree.chunks.IndexOf(c)]) > 0.3f);   // knocked off
        island.StepSeconds(2.1f);
        Assert.All(tree.chunks, c => Assert.Equal(Vec3.Zero, c.Transform.LocalScale));
        Assert.Equal(1, island.Save.progression.playerExp);                                     // the fell's experience
        // Waits up to 17 s more, on top of the 2.6 s already stepped.
        Assert.True(island.StepUntil(() => !tree.isBroken, 60 * 17), "the tree did not grow back");
        Assert.True(tree.foliageMeshRenderer.SceneObject.ActiveSelf);
        Assert.True(tree.mainCollider.Enabled);
        // Growing back undoes the fell completely: chunks return to their first parent, hidden and
        // unshrunk, ready for the next one.
        Assert.All(tree.chunks, c => { Assert.False(c.isShrinked); Assert.False(c.SceneObject.ActiveSelf); Assert.Same(c.initialParent, c.Transform.Parent); });
        Assert.Equal(9f, tree.currentLife);
    }

    [Fact]
    public void ASpecialItemOpensItsOfferAndARewardedGreatAxeRunsItsTimer()
    {
        var shown = new List<(bool, string, bool)>();
        using var island = new IslandRun().Start();
        // Replaces the static hook with a recorder, so the call that would open the offer is noted
        // instead.
        HudLink.ShowScreenSpecialDrop = (s, n, b) => shown.Add((s, n, b));
        var p = island.Player;
        // Last in distance order is the farthest tree, so the item does not land within the
        // player's reach and waits to be walked to.
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => Vec3.Distance(t.Transform.Position, p.Transform.Position)).Last();
        // Throws the item directly, without the timer and probability that a hit goes through.
        tree.DropSpecialItem("GreatAxe");
        var drop = island.Engine.FindAll<ResourceDrop>().Single(d => d.poolName == "GreatAxe");
        island.StepSeconds(2.5f);
        Assert.True(island.WalkTo(drop.Transform.Position, 0.4f));
        island.Step(3);
        Assert.Contains((true, "GreatAxeScreen", false), shown);
        Assert.Same(drop, p.currentResourceDrop);
        Assert.False(drop.isAttracted);              // it stays where it is: the screen decides
        Assert.Contains("RV:Objects:GreatAxe:OnFocus=0", island.Run.AnalyticsSummary());
        // What the offer screen does after a watched video.
        p.PickUpSpecialItem("GreatAxe", true);
        drop.PlayPlayerAttraction(0);
        // Enough for the flight to the player. The axe's timer runs meanwhile, which is why about
        // 58.5 of its 60 s are left below.
        island.StepSeconds(1.5f);
        Assert.NotNull(p.currentGreatAxe);
        Assert.True(p.greatAxe.visual.ActiveSelf);
        Assert.False(drop.SceneObject.ActiveSelf);   // flew to the player and went back to its pool
        Assert.InRange(p.greatAxeRemainingTime, 58, 60);
    }
}

public class BuildZoneRunTests
{
    /// <summary>Walks by the points in turn with the finger held down all the way, then lifts it.</summary>
    static bool WalkThrough(IslandRun island, params Vec3[] points)
    {
        var input = island.Engine.Input;
        var centre = new Vec2(0.5f, 0.35f);
        input.PointerDown(0, input.RatioToPixels(centre));
        island.Step();
        foreach (var point in points)
        {
            // Counted afresh for every point, so a long route does not use up the 600 frames
            // allowed for a single leg.
            int frames = 0;
            while (true)
            {
                var d = point - island.Player.Transform.Position;
                d.Y = 0;
                if (d.Length() <= 0.4f) break;
                if (frames++ > 600) { island.FingerUp(); return false; }
                // The finger is held 0.08 of the screen from where it went down, whatever the
                // distance left, so the pace is even and he does not slow down or stop at a point.
                input.PointerMove(0, input.RatioToPixels(centre + Vec2.Normalize(new Vec2(d.X, d.Z)) * 0.08f));
                island.Step();
            }
        }
        island.FingerUp();
        return true;
    }

    [Fact]
    public void TheHomesActionZoneOpensAndClosesItsUpgradeScreen()
    {
        var calls = new List<(bool, string)>();
        // Two upgrade lines at levels 1 and 0: the home starts built, so its zone offers upgrades
        // and not payment.
        using var island = new IslandRun().Start(s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new() { 1, 0 } }));
        HudLink.ShowScreenUpgradeBuild = (show, b) => calls.Add((show, b.buildName));
        var home = island.Level.FindBuild("Home");
        Assert.Equal(1, home.upgrades[0].level);
        Assert.Equal(new[] { true, false, false, false }, home.upgradeBuildModelObjets.Select(m => m.ActiveSelf));   // tier 1 / 2 lines = 0
        // Walking through the zone around the house (x −5.4..0.2, z −0.4..5.2) without stopping opens nothing.
        var zone = home.Transform.Position + new Vec3(0, 0, -2.4f);
        Assert.True(island.WalkTo(new Vec3(-1, 0, -2.5f), within: 0.4f));
        island.StepSeconds(0.5f);
        // The approach may already have recorded calls; just those made while walking through
        // count.
        calls.Clear();
        Assert.True(WalkThrough(island, new Vec3(-1, 0, 0.4f), new Vec3(1.5f, 0, 0.4f)));
        island.StepSeconds(0.5f);
        // Only an opening is ruled out, as a call to close is harmless here.
        Assert.DoesNotContain((true, "Home"), calls);

        // Stopping in it opens the sheet once the lumberjack stands still; leaving closes it.
        calls.Clear();
        Assert.True(island.WalkTo(zone, within: 0.4f));
        // Three frames after he stops the sheet is still shut; 0.4 s later it must have opened
        // exactly once.
        island.Step(3);
        Assert.Empty(calls);
        island.StepSeconds(0.4f);
        Assert.Equal(new[] { (true, "Home") }, calls);
        Assert.True(island.WalkTo(new Vec3(1, 0, -10), within: 0.8f));
        Assert.Equal((false, "Home"), calls[^1]);
    }
}

public class PieceRecoveryRunTests
{
    [Fact]
    public void APieceThatFellOffTheEdgeIsPutBackOnItsPlate()
    {
        using var island = new IslandRun().Start();
        var plate = island.Level.platformList.First(p => p.positionCoordonate == new Vec2(4, 4));
        // Taken straight from the pool with no tree behind it, so the parent and plate that a
        // throw would supply are set by hand.
        var piece = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
        piece.Transform.SetParent(LevelManager.Instance.gameContainer.Transform, true);
        piece.platform = plate;
        piece.Transform.Position = new Vec3(-6.2f, -0.5f, 0);      // just past the west edge, falling
        island.Step(3);
        var p = piece.Transform.Position;
        Assert.InRange(p.X, -5.3f, -4.5f);
        Assert.InRange(p.Y, -0.05f, 0.5f);
        // Checked again a second later: it must stay up and not slip off once more.
        island.StepSeconds(1);
        Assert.InRange(piece.Transform.Position.Y, -0.05f, 0.6f);
    }

    // Pieces falling off the home plate's edge at one spot, all at once or one after another, each set back as it
    // falls. Set back on the rim itself, half over the edge, a piece was found off the plate again in the next frame
    // and set back there, frame after frame, and never came to rest.
    public static TheoryData<string, Vec3, int, int> Falls => new()
    {
        { "west, five at once", new Vec3(-5.6f, -0.4f, 1f), 5, 0 },
        { "west, eight one after another", new Vec3(-5.6f, -0.4f, 1f), 8, 20 },
        { "north, eight at once", new Vec3(2f, -0.4f, 5.6f), 8, 0 },
        { "east, eight one after another", new Vec3(5.6f, -0.4f, -2f), 8, 20 },
    };

    /// <summary>
    /// The arguments are a label for messages, the spot where pieces start, how many, and the
    /// frames between them, with 0 for all in the same frame.
    /// </summary>
    [Theory, MemberData(nameof(Falls))]
    public void PiecesFallingOffTheEdgeAreSetBackOnTheirPlateAndComeToRestThere(string how, Vec3 start, int count, int framesApart)
    {
        using var island = new IslandRun().Start();
        var plate = island.Level.platformList.First(p => p.Transform.Position == Vec3.Zero);
        var pieces = new List<ResourceDrop>();
        for (int frame = 0; pieces.Count < count; frame++)
        {
            // Adding a piece takes no game time. With 20 it happens at frames 0, 20, 40 and so on
            // with 19 steps in between; with 0 the island is not stepped until all are out.
            if (framesApart == 0 || frame % framesApart == 0)
            {
                var piece = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
                piece.Transform.SetParent(LevelManager.Instance.gameContainer.Transform, true);
                piece.platform = plate;
                piece.tidyAfterSeconds = float.MaxValue; // no heap to gather in: they lie where they came to rest
                // Each starts 0.3 lower than the one before so they do not begin inside each
                // other: the eighth is at −0.4 − 2.1 = −2.5.
                piece.Transform.Position = start + new Vec3(0, -0.3f * pieces.Count, 0);
                pieces.Add(piece);
            }
            else island.Step();
        }
        Assert.True(island.StepUntil(() => pieces.All(d => d.IsResting), 900),
            $"{how}: {pieces.Count(d => !d.IsResting)} of {count} pieces never came to rest, at {string.Join(" ", pieces.Where(d => !d.IsResting).Select(d => d.Transform.Position))}");
        var rest = pieces.Select(d => d.Transform.Position).ToList();
        // Both limits are the walkable edge at 5.2, and the height rules out a piece resting below
        // the surface.
        Assert.All(rest, p => Assert.True(MathF.Abs(p.X) < 5.2f && MathF.Abs(p.Z) < 5.2f && p.Y > 0.1f, $"{how}: a piece rests at {p}, not on its plate"));
        // Three more seconds catch a piece that was resting for a moment and then slid or was
        // moved again.
        island.StepSeconds(3);
        for (int i = 0; i < count; i++)
            Assert.True(pieces[i].IsResting && Vec3.Distance(rest[i], pieces[i].Transform.Position) < 0.01f, $"{how}: a piece moved on from {rest[i]} to {pieces[i].Transform.Position}");
    }
}

public class InterfaceGuardRunTests
{
    [Fact]
    public void AfterTheStartTapTheNextTouchOnTheIslandWalks()
    {
        using var island = new IslandRun();
        // Goes through the start screen and its button instead of Start, since what matters is
        // whether that tap leaves the next touch free to steer.
        island.Run.StartToStartScreen();
        if (LevelManager.Instance == null) island.Engine.Instantiate("GameplayCore");
        // The player and level appear some frames after loading, so both are waited for before
        // anything uses them.
        Assert.True(island.StepUntil(() => Player.Instance != null && Level.Instance != null, 120));
        island.Step(3);
        island.Run.Tap("TapToPlayButton");
        Assert.True(island.StepUntil(() => island.Player.canMove, 300), "the game did not start");
        var start = island.Player.Transform.Position;
        island.FingerDown(new Vec2(1, 0));
        island.StepSeconds(0.5f);
        Assert.True(island.Player.Transform.Position.X - start.X > 1f, "the lumberjack did not walk");
    }
}
