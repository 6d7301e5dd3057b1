namespace Timberholm.Game.Tests;

/// <summary>Obstacles turning see-through, and decorations switched by the distance to the lumberjack.</summary>
public class SeeThroughTests
{
    [Fact]
    public void HideSwitchesEachRendererOnceAndShowPutsTheNormalMaterialBack()
    {
        using var bed = new CoreBed();
        var normal = new Material { name = "Leaves" };
        normal.Color = new Rgba(0.2f, 0.6f, 0.2f, 1f);
        var o = bed.Engine.CreateObject("Crown");
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = normal;
        var c = o.AddComponent<OccludeeController>();
        bed.Step();

        c.Show(); // never hidden: nothing to do
        Assert.Equal(0, c.Switches);
        c.Hide();
        c.Hide();
        Assert.Equal(1, c.Switches);
        Assert.NotSame(normal, r.sharedMaterial);
        Assert.True(r.sharedMaterial.IsTransparent);
        Assert.Equal(OccludeeController.SeeThroughAlpha, r.sharedMaterial.Color.a);
        Assert.Equal(1f, normal.Color.a);
        c.Show();
        Assert.Same(normal, r.sharedMaterial);
        Assert.Equal(OccludeeController.State.Normal, c.occludees[0].currentState);
        Assert.Equal(2, c.Switches);
    }

    [Fact]
    public void ATreeBetweenTheCameraAndTheLumberjackTurnsSeeThroughAndBackWhenHeWalksOn()
    {
        using var island = new IslandRun().Start();
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy);
        var controller = tree.GetComponent<OccludeeController>();
        // From the lumberjack towards the camera, along the ground.
        var toCamera = Vec3.Normalize(island.Player.offsetCamera with { X = 0, Y = 0 });
        // Stand just behind the tree as the camera sees it.
        island.Player.Teleport(tree.Transform.Position - toCamera * 1.6f);
        island.Step(60); // the camera catches up
        Assert.True(controller.IsHidden);
        Assert.All(controller.occludees, o => Assert.Equal(OccludeeController.State.Transparent, o.currentState));
        Assert.Equal(1, island.Level.resourceControllerList.Count(t => t.GetComponent<OccludeeController>().IsHidden));

        island.Player.Teleport(tree.Transform.Position + new Vec3(4f, 0f, 0f));
        island.Step(60);
        Assert.False(controller.IsHidden);
    }

    // Near is strictly closer than the threshold.
    [Theory]
    [InlineData(10f, false)]
    [InlineData(9.99f, true)]
    [InlineData(12f, false)]
    public void TheDecorationIsNearOnlyInsideTheThreshold(float distance, bool near)
    {
        using var bed = new CoreBed();
        var deco = bed.Engine.CreateObject("Flowers");
        var child = bed.Engine.CreateObject("Switch", deco.Transform);
        child.SetActive(false);
        var anim = child.AddComponent<Animator>();
        anim.controller = new AnimatorController { parameters = { new AnimatorParameter { name = DistanceOccluder.IsNear, kind = ParameterKind.Bool } } };
        child.AddComponent<DistanceOccluder>();
        child.SetActive(true);
        deco.Transform.Position = bed.Player.Transform.Position + new Vec3(distance, 0, 0);
        anim.SetBool(DistanceOccluder.IsNear, !near);
        bed.Step();
        bed.Step();
        Assert.Equal(near, anim.GetBool(DistanceOccluder.IsNear));
    }

    [Fact]
    public void WithoutALumberjackTheDistanceSwitchLeavesItsAnimatorAlone()
    {
        using var bed = new CoreBed();
        bed.Engine.DestroyImmediate(bed.Player.SceneObject);
        var o = bed.Engine.CreateObject("Deco");
        o.AddComponent<Animator>();
        o.AddComponent<DistanceOccluder>();
        bed.Step();
        bed.Step();
        Assert.DoesNotContain(bed.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
