using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class PieceRestRunTests
{
    static float Degrees(Quat a, Quat b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(a, b)))) * MathX.Rad2Deg;

    static (IslandRun island, List<ResourceDrop> pieces) FellATreeAwayFromThePlayer()
    {
        var island = new IslandRun().Start();
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy && Vec3.Distance(t.Transform.Position, island.Player.Transform.Position) > 5);
        tree.hitByPlayer = false;
        tree.DoDamage(9999, false);
        var pieces = island.Engine.FindAll<ResourceDrop>().Where(d => d.SceneObject.ActiveInHierarchy && d.resourceType == ResourceManager.eResourceType.wood).ToList();
        Assert.Equal(5, pieces.Count);
        // Left lying, they would soon be gathered into their tree's heap, held still there: the rest on the ground
        // is what these tests watch (as of pieces no heap takes), so they stay where they fell.
        foreach (var d in pieces) d.tidyAfterSeconds = float.MaxValue;
        return (island, pieces);
    }

    [Fact]
    public void LandedPiecesSleepWhileTheirModelsKeepTurningAndAreCollectedAsEver()
    {
        var (island, pieces) = FellATreeAwayFromThePlayer();
        using var _ = island;
        // Some creep a little while they turn before they lie still.
        Assert.True(island.StepUntil(() => pieces.All(d => d.IsResting), 600), "pieces still awake after 10 s");
        Assert.All(pieces, d => Assert.True(d.rb.IsSleeping));

        // Lying there they turn about the vertical axis as they did while awake: at most the spin every physics step
        // gives (1.2 rad/s), less what the ground's friction took; the sleeping body stands still.
        var bodies = pieces.Select(d => d.Transform.Rotation).ToList();
        var models = pieces.Select(d => d.meshRenderer.Transform.Rotation).ToList();
        var positions = pieces.Select(d => d.meshRenderer.Transform.Position).ToList();
        island.StepSeconds(1);
        for (int i = 0; i < pieces.Count; i++)
        {
            var m = pieces[i].meshRenderer.Transform;
            Assert.InRange(Degrees(models[i], m.Rotation), 15f, pieces[i].rotationSpeed * island.Engine.Time.FixedDeltaTime * MathX.Rad2Deg + 1f);
            Assert.Equal(0f, Degrees(bodies[i], pieces[i].Transform.Rotation), 3);
            Assert.True(Vec3.Distance(positions[i], m.Position) < 1e-4f, "the model turns in place");
            var turn = m.Rotation * Quat.Inverse(models[i]);
            Assert.True(MathF.Abs(turn.X) < 1e-3f && MathF.Abs(turn.Z) < 1e-3f, $"{pieces[i].Name} turned about {turn}, not the vertical");
        }

        int gains = pieces.Sum(d => d.gain);
        foreach (var piece in pieces.Where(d => d.SceneObject.ActiveInHierarchy && !d.isAttracted))
            island.WalkTo(piece.Transform.Position, within: 0.5f, maxFrames: 400);
        Assert.True(island.StepUntil(() => island.Resources.woodCount == gains, 300), $"wood {island.Resources.woodCount} of {gains}");
    }

    [Fact]
    public void APieceLandingOnARestingOneWakesItWithoutAJumpInItsTurnAndBothSettleAgain()
    {
        var (island, pieces) = FellATreeAwayFromThePlayer();
        using var _ = island;
        Assert.True(island.StepUntil(() => pieces.All(d => d.IsResting), 600), "pieces still awake after 10 s");
        island.StepSeconds(2);
        var below = pieces[0];
        var falling = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
        falling.Transform.SetParent(LevelManager.Instance.gameContainer.Transform, true);
        falling.platform = below.platform;
        falling.Transform.Position = below.Transform.Position + new Vec3(0.1f, 1.2f, 0);

        var model = below.meshRenderer.Transform;
        float largestStep = 0;
        bool woke = false;
        for (int frame = 0; frame < 60; frame++)
        {
            var before = model.Rotation;
            island.Step();
            largestStep = MathF.Max(largestStep, Degrees(before, model.Rotation));
            woke |= !below.IsResting;
        }
        Assert.True(woke, "the piece below did not wake");
        // A frame's turn is well under a degree; the body taking over the model's turn must not show.
        Assert.InRange(largestStep, 0f, 6f);

        Assert.True(island.StepUntil(() => below.IsResting && falling.IsResting, 600), "the two pieces did not come to rest again");
        Assert.True(falling.Transform.Position.Y > 0f && below.Transform.Position.Y > 0f, "a piece went through the ground");
    }
}
