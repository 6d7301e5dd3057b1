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
        // Stand behind the tree as the camera sees it, out of his axe's reach (what he chops stays solid).
        island.Player.Teleport(tree.Transform.Position - toCamera * 2.6f);
        island.Player.Transform.Rotation = MathX.LookRotation(-toCamera);
        island.Player.direction = -toCamera;
        island.Step(120); // the camera catches up, and a stroke at the start is long past
        var see = island.Player.GetComponent<SeeThroughObstacles>();
        Assert.False(island.Player.strokeTarget == tree && island.Engine.Time.GameTimeSeconds - island.Player.strokeTargetTime <= see.workMemory,
            "he is chopping the tree: not the case looked at");
        Assert.True(controller.IsHidden);
        Assert.All(controller.occludees, o => Assert.Equal(OccludeeController.State.Transparent, o.currentState));
        Assert.Equal(1, island.Level.resourceControllerList.Count(t => t.GetComponent<OccludeeController>().IsHidden));
        // Every colour of the crown fades, not only its first: the crown is two greens, and the second one left
        // upper tiers solid in front of him.
        Assert.Contains(controller.occludees, o => o.ocludeeRenderer.model?.MaterialSlots.Count > 1);
        Assert.All(controller.occludees, o => Assert.All(Slots(o.ocludeeRenderer), m => Assert.True(m.IsTransparent, $"{o.ocludeeRenderer.SceneObject.Name}: {m.name}")));

        island.Player.Teleport(tree.Transform.Position + new Vec3(4f, 0f, 0f));
        island.Step(60);
        Assert.False(controller.IsHidden);
        Assert.All(controller.occludees, o => Assert.All(Slots(o.ocludeeRenderer), m => Assert.False(m.IsTransparent, $"{o.ocludeeRenderer.SceneObject.Name}: {m.name}")));
    }

    static IEnumerable<Material> Slots(MeshRenderer r)
    {
        int n = Math.Max(1, r.model?.MaterialSlots.Count ?? 0);
        for (int s = 0; s < n; s++) if (r.ResolveSlot(s) is Material m) yield return m;
    }

    // An island with one building built and the land all round bought, so he can stand behind it wherever it is.
    static IslandRun OnOpenLand(string buildName, out Build build, out OccludeeController controller, out Vec3 min, out Vec3 max)
    {
        var island = new IslandRun().Start(s =>
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = buildName, isUnlock = true, price = 0, upgradeLevels = new List<int>() }));
        foreach (var plate in island.Level.platformList) if (plate.state != Build.eState.Built) plate.DoShowBuild(false);
        island.Step();
        build = island.Level.FindBuild(buildName);
        Assert.Equal(Build.eState.Built, build.state);
        controller = build.GetComponentInChildren<OccludeeController>();
        Assert.NotNull(controller);
        Assert.True(controller.TryGetBounds(out min, out max));
        return island;
    }

    // From the lumberjack towards the camera, along the ground.
    static Vec3 ToCamera(IslandRun island) => Vec3.Normalize(island.Player.offsetCamera with { X = 0, Y = 0 });

    // Every building tall enough to hide him turns see-through once built, like the trees: stood just behind it as the
    // camera sees it, its built model fades and comes back when he walks away.
    [Theory]
    [InlineData("ConvertWoodToCoin")]
    [InlineData("WoodGenerator")]
    [InlineData("WoodStock")]
    [InlineData("Blacksmith")]
    // The house: close enough behind it to be hidden he stands in its zone, where it stays solid (below).
    public void ABuiltBuildingBetweenTheCameraAndTheLumberjackTurnsSeeThrough(string buildName)
    {
        using var island = OnOpenLand(buildName, out var build, out var controller, out var min, out var max);
        var centre = (min + max) * 0.5f;
        var toCamera = ToCamera(island);
        float back = (max.Z - min.Z) * 0.5f + 0.8f;
        island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, centre.Z) - toCamera * back);
        island.Step(60);
        // Out of its own zone (the house's reaches round its back): in it he works with the building, which stays solid.
        for (int i = 0; i < 10 && build.buildActionTrigger?.PlayerIsOn == true; i++)
        {
            back += 0.5f;
            island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, centre.Z) - toCamera * back);
            island.Step(30);
        }
        Assert.True(controller.IsHidden, $"on its zone {build.buildActionTrigger?.PlayerIsOn}, box {min}..{max}, lumberjack at {island.Player.Transform.Position}, camera at {Camera.Main.Transform.Position}");
        Assert.Contains(controller.occludees, o => o.currentState == OccludeeController.State.Transparent);

        island.Player.Teleport(build.Transform.Position + new Vec3(6f, 0f, 6f));
        island.Step(60);
        Assert.False(controller.IsHidden);
    }

    // What he is working on stays as it is, even on the line of sight: the tree he strikes (standing between it and
    // the camera it used to fade under his axe), and the building whose zone he stands in while its sheet is open.
    [Fact]
    public void TheTreeHeStrikesNeverFadesThoughItStandsBetweenHimAndTheCamera()
    {
        using var island = new IslandRun().Start();
        var tree = island.Level.resourceControllerList.First(t => t.SceneObject.ActiveInHierarchy);
        var controller = tree.GetComponent<OccludeeController>();
        var toCamera = Vec3.Normalize(island.Player.offsetCamera with { X = 0, Y = 0 });
        island.Player.Teleport(tree.Transform.Position - toCamera * 1.6f);
        island.Player.Transform.Rotation = MathX.LookRotation(toCamera);
        island.Player.direction = toCamera;
        bool struck = false;
        for (int i = 0; i < 90 && !struck; i++)
        {
            island.Step();
            struck = island.Player.strokeTarget == tree;
            if (struck) Assert.False(controller.IsHidden, $"frame {i}: the tree under his axe faded");
        }
        Assert.True(struck, "he never struck the tree in front of him");
    }

    [Fact]
    public void TheHomeStaysSolidWhileHeStandsInItsZoneWithItsSheetOpen()
    {
        using var island = new IslandRun().Start(s =>
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new List<int>() }));
        var home = island.Level.FindBuild("Home");
        var controller = home.GetComponentInChildren<OccludeeController>();
        Assert.True(controller.TryGetBounds(out var min, out var max));
        // The spot of the zone nearest the house on the camera's side, where the house is on the line of sight.
        var zone = home.buildActionTrigger.GetComponent<BoxCollider>();
        var centre = home.buildActionTrigger.Transform.Position;
        island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, Math.Clamp(centre.Z, min.Z - 0.2f, max.Z)));
        Assert.True(island.StepUntil(() => ScreenBuild.Instance?.IsShown == true, 120), "the sheet did not open");
        island.Step(30);
        Assert.True(home.buildActionTrigger.PlayerIsOn);
        Assert.False(controller.IsHidden, $"the house faded behind its own sheet; box {min}..{max}, zone {zone?.size} at {centre}, lumberjack at {island.Player.Transform.Position}");
    }

    // Behind the house he is in its zone (it reaches round its back); with the sheet closed the house is no longer what he
    // works on, and it must not hide him.
    [Fact]
    public void BehindTheHouseWithItsSheetClosedTheHouseTurnsSeeThrough()
    {
        using var island = OnOpenLand("Home", out var home, out var controller, out var min, out var max);
        var centre = (min + max) * 0.5f;
        var toCamera = ToCamera(island);
        island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, centre.Z) - toCamera * ((max.Z - min.Z) * 0.5f + 0.8f));
        island.Step(60);
        if (ScreenBuild.Instance?.IsShown == true) ScreenBuild.Instance.OnClick_ExitButton();
        island.Step(30);
        Assert.True(home.buildActionTrigger.PlayerIsOn, "behind the house he should stand in its zone");
        Assert.False(ScreenBuild.Instance?.IsShown == true, "the sheet came back");
        Assert.True(controller.IsHidden, $"the house hid him with its sheet closed; box {min}..{max}, lumberjack at {island.Player.Transform.Position}");
    }

    // The stall's roof right under the camera filled the lower screen while he worked further up the island: a
    // building wholly in front of him that covers much of the lower screen fades too, though it does not hide him.
    [Fact]
    public void ABuildingFillingTheLowerScreenInFrontOfHimFadesAndComesBackOnceItNoLongerDoes()
    {
        using var island = OnOpenLand("ConvertWoodToCoin", out var stall, out var controller, out var min, out var max);
        var centre = (min + max) * 0.5f;
        var toCamera = ToCamera(island);
        // Far enough up the screen from it that the line to him passes over its roof.
        island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, centre.Z) - toCamera * 6.5f);
        island.Step(60);
        var see = island.Player.GetComponent<SeeThroughObstacles>();
        var cam = Camera.Main.Transform.Position;
        var chest = island.Player.Transform.Position + new Vec3(0, see.targetHeight, 0);
        Assert.False(SeeThroughObstacles.SegmentCrossesBox(cam, chest, min + new Vec3(see.margin), max - new Vec3(see.margin)), "the stall hides him: not the case looked at");
        Assert.True(controller.IsHidden, $"the stall fills the lower screen and stays solid; box {min}..{max}, camera at {cam}");

        island.Player.Teleport(new Vec3(centre.X, island.Player.Transform.Position.Y, centre.Z) - toCamera * 14f);
        island.Step(60);
        Assert.False(controller.IsHidden, "far from the camera it is no longer in the way");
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
