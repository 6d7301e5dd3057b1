/*
 * Drives the floating "+n" of a pick-up, the shrinking of a tree chunk and the level-up text
 * inside a live engine, and checks what would be on screen. Game time moves on in fixed steps,
 * mostly of 1/60 s, so a wait is a count of steps and the limits asserted are frame counts in
 * disguise. Every test builds its own engine or test bed and disposes of it through a using, so
 * the objects made in one test are not carried into the next.
 */
namespace Timberholm.Game.Tests;

public class ResourceComboTests
{
    /// <summary>
    /// The text child is added and comboDuration is set before FinishBuild, so both are in place
    /// when the object is finished; one step then runs before any PopUp. The caller owns the
    /// returned engine and must dispose of it.
    /// </summary>
    static (Engine e, ResourceComboController combo, WorldText text) Make()
    {
        var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var root = e.BeginBuild("Combo");
        var t = e.BuildChild("Text", root.Transform).AddComponent<WorldText>();
        var c = root.AddComponent<ResourceComboController>();
        c.comboDuration = 1f;
        e.FinishBuild(root);
        e.Step(1 / 60f);
        return (e, c, t);
    }

    /// <summary>
    /// The step count is cut down to a whole number: 0.4 s gives 24 steps and 1.1 s gives 66.
    /// </summary>
    static void Seconds(Engine e, float s) { for (int i = 0; i < (int)(s * 60); i++) e.Step(1 / 60f); }

    // A gain reads over the whole scene, and the more it adds up to the bigger it settles (up to a bound); each pick-up
    // added to a shown gain punches it above that size first.
    [Fact]
    public void BiggerGainsSettleBiggerAndEachAddedPickUpPunches()
    {
        var (e, combo, text) = Make();
        using var _ = e;
        Assert.True(text.onTop);
        float last = 0f;
        // Each pick-up comes 25 frames after the one before, well inside the one-second
        // comboDuration, so the totals run 1, 10, 100, 1000, 10000.
        foreach (int add in new[] { 1, 9, 90, 900, 9000 })
        {
            combo.PopUp(add);
            e.Step(1 / 60f);
            // The punch is measured against the size the previous gain settled at. For the first
            // pick-up that is 0, so here it only has to be visible.
            Assert.True(text.Transform.LocalScale.X > last * 1.2f, $"no punch at +{combo.combo}");
            Seconds(e, 0.4f);
            float settled = text.Transform.LocalScale.X;
            Assert.Equal(combo.ScaleFor(combo.combo), settled, 2);
            // Totals of 1, 10 and 100 must each settle at least 0.2 larger than the last. From
            // 1000 on growth may be held by maxScale, so it is no longer demanded.
            if (combo.combo < 1000) Assert.True(settled > last + 0.2f, $"+{combo.combo} is not bigger than the gain before it");
            Assert.True(settled <= combo.maxScale + 1e-4f);
            last = settled;
        }
    }

    [Fact]
    public void QuickPickUpsAddUpAndAfterTheFadeTheNextStartsAgain()
    {
        var (e, combo, text) = Make();
        using var _ = e;
        combo.PopUp(2); e.Step(1 / 60f);
        Assert.Equal("+2", text.text);
        Seconds(e, 0.5f);
        combo.PopUp(3); e.Step(1 / 60f);
        Assert.Equal("+5", text.text);
        Seconds(e, 0.5f);
        // This comes 62 frames after the first pick-up, longer than comboDuration. "+9" therefore
        // holds only if each pick-up restarts the wait.
        combo.PopUp(4); e.Step(1 / 60f);
        Assert.Equal("+9", text.text);
        Assert.Equal(combo.popColor, text.color);
        Seconds(e, 1.5f);
        Assert.False(combo.isVisible);
        Assert.True(text.color.a < 0.05f);       // faded out
        combo.PopUp(4); e.Step(1 / 60f);
        Assert.Equal("+4", text.text);
        Assert.Equal(combo.popColor, text.color);
    }

    [Fact]
    public void ThePopUpDrawsOverTheWorldWhateverItsTextAskedFor()
    {
        // A worker's "+n" by a building's wall was drawn inside the wall: a pop-up is never depth-tested.
        var (e, combo, text) = Make();
        using var _ = e;
        Assert.True(text.overlay);
    }

    [Fact]
    public void APickUpDuringTheFadeRestartsFromZeroAndRescales()
    {
        var (e, combo, text) = Make();
        using var _ = e;
        combo.PopUp(5);
        Seconds(e, 1.1f);                         // fading now
        Assert.False(combo.isVisible);
        combo.PopUp(1);
        // Checked before any step: PopUp itself must zero the scale, not the next update.
        Assert.Equal(Vec3.Zero, text.Transform.LocalScale);
        e.Step(1 / 60f);
        Assert.Equal("+1", text.text);
        Seconds(e, 0.4f);
        Assert.Equal(combo.popColor, text.color);      // the fade was stopped
        // The size must suit a gain of 1; the earlier 5 no longer counts towards it.
        Assert.InRange(text.Transform.LocalScale.X, 0.9f, 1.1f);
    }

    [Fact]
    public void TheNumberRidesAlongWithACollectorWhoWalksOff()
    {
        // Collected at a generator, then walked away: the "+n" rises above the collector's head wherever it goes,
        // it is not left hanging where the pick-up happened.
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var walker = e.CreateObject("Walker");
        var root = e.BeginBuild("Combo", walker.Transform);
        var text = e.BuildChild("Text", root.Transform).AddComponent<WorldText>();
        var combo = root.AddComponent<ResourceComboController>();
        e.FinishBuild(root);
        e.Step(1 / 60f);
        combo.PopUp(15);
        // The largest sideways gap over all 90 frames is kept, so a lag of a single frame fails
        // too. Y is left out because the number is meant to rise.
        float worst = 0f;
        for (int i = 0; i < 90; i++)
        {
            walker.Transform.Position += new Vec3(0.1f, 0, 0);   // 6 m/s, faster than the lumberjack
            e.Step(1 / 60f);
            var off = text.Transform.Position - walker.Transform.Position;
            worst = MathF.Max(worst, MathF.Sqrt(off.X * off.X + off.Z * off.Z));
        }
        Assert.True(worst < 0.05f, $"the number drifted {worst:0.00} m sideways from its collector");
        Assert.InRange((text.Transform.Position - walker.Transform.Position).Y, 0.9f, 1.1f);   // risen by its metre
    }
}

public class TreeChunkTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void AShrinkOwnedByTheTreeRunsOnWhenTheChunkIsHidden(float duration)
    {
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var tree = e.CreateObject("Tree");
        // The routine runs on the tree's component, not the chunk's, so deactivating the chunk
        // object must not stop it.
        var owner = tree.AddComponent<GroundLimit>();      // any component of the tree owns the routine
        var chunkObject = e.CreateObject("Chunk", tree.Transform);
        chunkObject.Transform.LocalScale = new Vec3(2, 2, 2);
        var chunk = chunkObject.AddComponent<ChunkController>();
        owner.StartRoutine(chunk.Shrink(2f, duration));
        Assert.True(chunk.isShrinked);
        chunkObject.SetActive(false);
        // The delay of 2 s is 120 steps; after 119 the chunk must still have its full size.
        for (int i = 0; i < 119; i++) e.Step(1 / 60f);
        Assert.Equal(new Vec3(2, 2, 2), chunk.Transform.LocalScale);
        // Two steps pass the end of the delay, and the shrink itself adds 30 for a duration of 0.5
        // s and none for 0.
        for (int i = 0; i < 2 + (int)(duration * 60); i++) e.Step(1 / 60f);
        Assert.Equal(Vec3.Zero, chunk.Transform.LocalScale);
        // The scale to come back is the chunk's own (2, 2, 2), so a reset to unit scale would
        // fail.
        chunk.ResetChunk();
        Assert.Equal((new Vec3(2, 2, 2), false), (chunk.Transform.LocalScale, chunk.isShrinked));
    }
}

public class PlayerLevelUpTests
{
    [Fact]
    public void TwoLevelUpsBehindAPriorityScreenShowOnceTheLatestLevel()
    {
        using var bed = new CoreBed();
        bool screenUp = true;
        // The lambda reads the local variable at each call, so setting screenUp to false below is
        // what lets the waiting display go on.
        HudLink.CheckPriorityScreenOnDisplay = () => screenUp;
        var o = bed.Engine.CreateObject("LevelUp");
        var display = o.AddComponent<PlayerLevelUp>();
        display.levelTMPro = bed.Engine.CreateObject("Text", o.Transform).AddComponent<WorldText>();
        bed.Player.levelUp = display;
        bed.Player.GetExperience(3);   // level 2 (needs 3, 5)
        bed.Player.GetExperience(5);   // level 3
        bed.Step(30);
        Assert.Equal("", display.levelTMPro.text);
        screenUp = false;
        bed.Step(2);
        Assert.Equal("3", display.levelTMPro.text);
        Assert.Null(display.WaitingCoroutine);
    }
}
