/*
 * Tests the player's rules on small beds without a full island: staying on the ground, the great
 * axe and its timer, coin bags, the stroke cooldown and the resource counts. Tests of the display
 * put their own handlers into HudLink before acting and compare what those receive. Time passes
 * only through bed.Step, so durations are given as frames at 60 a second. Resource tests compare
 * the live count with the save record, and one also reads the written file.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class PlayerTests
{
    [Theory]
    // One plate of 10 × 10 at the origin: past an edge the player is put on it; inside nothing moves.
    [InlineData(new[] { 0f }, 7f, 2f, 5f, 2f)]
    [InlineData(new[] { 0f }, -6f, -9f, -5f, -5f)]
    [InlineData(new[] { 0f }, 3f, 4f, 3f, 4f)]
    // Two plates side by side along x (0 and 10): no clamp while inside either one on each axis.
    [InlineData(new[] { 0f, 10f }, 7f, 2f, 7f, 2f)]
    [InlineData(new[] { 0f, 10f }, 16f, 2f, 5f, 2f)]     // past both: put on the first plate's edge
    [InlineData(new[] { 0f, 10f }, 7f, 6f, 7f, 5f)]
    public void EdgeClamp(float[] plateX, float x, float z, float ex, float ez)
    {
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var limits = new List<GroundLimit>();
        foreach (var px in plateX)
        {
            var o = e.CreateObject("Plate");
            o.Transform.Position = new Vec3(px, 0, 0);
            limits.Add(o.AddComponent<GroundLimit>());
        }
        // Each axis is limited separately and the height of 1.5 passes through. With plates at 0
        // and 10, the point (7, 6) is inside the second plate in x but past both in z, so only z
        // moves, to 5.
        var p = GroundLimit.Clamp(new Vec3(x, 1.5f, z), limits);
        Assert.Equal(new Vec3(ex, 1.5f, ez), p);
    }

    /// <summary>
    /// Minutes are cut to whole ones while the remaining seconds are rounded: 89.983 gives 1 minute
    /// and 29.983, shown as 01:30. Rounding doesn't carry over, so 59.6 stays at 0 minutes.
    /// </summary>
    [Theory]
    [InlineData(89.983f, "01:30")]
    [InlineData(59.6f, "00:60")]
    [InlineData(61f, "01:01")]
    [InlineData(0.2f, "00:00")]
    [InlineData(600f, "10:00")]
    public void GreatAxeTimerText(float seconds, string expected) => Assert.Equal(expected, Player.FormatTimer(seconds));

    [Fact]
    public void AGreatAxeTakenWithTimeLeftAddsAMinuteAndRestoresTheAxeAfter()
    {
        using var bed = new CoreBed();
        var texts = new List<string>();
        bool timerShown = false;
        HudLink.SetGreatAxeTimerText = t => texts.Add(t);
        HudLink.ShowGreatAxeTimer = s => timerShown = s;
        var p = bed.Player;
        var axeObject = bed.Engine.CreateObject("Axe0", p.Transform);
        var great = bed.Engine.CreateObject("GreatAxe", p.Transform);
        var hit = bed.Engine.CreateObject("Hit", p.Transform).AddComponent<CapsuleCollider>();
        hit.isTrigger = true; hit.height = 1.2f; hit.center = new Vec3(0, 0.3f, 0);
        p.axes = new List<Player.Axe> { new() { name = "Wood", visual = axeObject } };
        p.greatAxe = new Player.Axe { name = "Great", visual = great };
        p.weaponTrigger = hit;
        // These stored values are what the trigger must return to when the great axe runs out.
        p.initialWeaponTriggerHeight = 1.2f; p.initialWeaponTriggerCenter = hit.center;
        p.greatAxeWeaponTriggerHeight = 3f;
        p.SwitchAxe();

        p.PickUpSpecialItem("GreatAxe", false);
        Assert.Null(p.currentGreatAxe);           // no video, no axe

        // 30 seconds left plus the added 60 make 90; one frame later 89.983 remain, which the
        // timer shows as 01:30.
        p.greatAxeRemainingTime = 30;
        p.PickUpSpecialItem("GreatAxe", true);
        bed.Step();
        Assert.True(timerShown);
        Assert.Equal("01:30", texts[^1]);
        Assert.False(axeObject.ActiveSelf);
        Assert.True(great.ActiveSelf);
        Assert.Equal((3f, new Vec3(0, 1f, 0)), (hit.height, hit.center));
        p.axeLevel = 0;
        // 5370 frames after the first one leave about half a second, so the axe is still held; the
        // next 60 frames carry it past the end.
        bed.Step((int)(89.5f * 60));
        Assert.NotNull(p.currentGreatAxe);
        bed.Step(60);
        Assert.Null(p.currentGreatAxe);
        Assert.False(timerShown);
        Assert.True(axeObject.ActiveSelf);
        Assert.False(great.ActiveSelf);
        Assert.Equal((1.2f, new Vec3(0, 0.3f, 0)), (hit.height, hit.center));
    }

    /// <summary>
    /// The amounts fit 30 plus 15 percent of maxCoins, cut to a whole number: 1000 gives 180,
    /// doubled to 360 with the video. Both stay below 1000, so the high mark must not move.
    /// </summary>
    [Theory]
    [InlineData(false, 180)]
    [InlineData(true, 360)]
    public void CoinBagPaysOnceWithoutVideoAndTwiceWithIt(bool video, int expected)
    {
        using var bed = new CoreBed();
        bed.Save.progression.maxCoins = 1000;
        bed.Player.PickUpSpecialItem("CoinBag", video);
        Assert.Equal(expected, bed.Resources.coinCount);
        Assert.Equal(expected, bed.Save.progression.coins);
        Assert.Equal(1000, bed.Save.progression.maxCoins);
    }

    [Fact]
    public void FrozenPlayerDoesNotSwingButTheCooldownRunsDown()
    {
        using var bed = new CoreBed();
        var p = bed.Player;
        p.strokeDelay = 0.5f;
        p.SetModeVoid();
        // In void mode the stroke is ignored, so no cooldown begins and canStroke stays true.
        p.DoStroke();
        Assert.True(p.canStroke);
        p.SetModeMove();
        p.DoStroke();
        Assert.False(p.canStroke);
        p.SetModeVoid();
        // The delay of 0.5 seconds is 30 frames; the 31st leaves room for rounding. The player is
        // frozen again here, so the cooldown must run regardless of mode.
        bed.Step(31);
        Assert.True(p.canStroke);
    }
}

public class ResourceCountTests
{
    /// <summary>
    /// 5 - 8 would be -3 and is held at 0, in the live count and in the save alike.
    /// </summary>
    [Theory]
    [InlineData(5, -8, 0)]
    [InlineData(5, 3, 8)]
    public void IncreaseByANegativeAmountClampsAtZero(int start, int add, int expected)
    {
        using var bed = new CoreBed(wood: start);
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.wood, add);
        Assert.Equal(expected, bed.Resources.woodCount);
        Assert.Equal(expected, bed.Save.progression.woods);
    }

    [Fact]
    public void SpendingKeepsTheHighMarksAndNeverGoesBelowZero()
    {
        using var bed = new CoreBed();
        var shown = new List<(int, bool)>();
        HudLink.SetCoinCount = (n, a) => shown.Add((n, a));
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 50);
        bed.Resources.DecreaseResources(ResourceManager.eResourceType.coin, 80);
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.other, 10);
        Assert.Equal(0, bed.Resources.coinCount);
        Assert.Equal(50, bed.Save.progression.maxCoins);
        // Two entries only: 50 - 80 is shown as 0, and the 10 of type other must not reach the
        // coin display.
        Assert.Equal(new[] { (50, true), (0, true) }, shown);
        Assert.Equal(30 + 7, bed.Resources.GetCoinOnCoinBag());
        // The test calls no save itself, so the counts must have reached the disk through the
        // resource changes.
        var file = SaveContainer.Load(Path.Combine(bed.Folder, SaveManager.filename));
        Assert.Equal((0, 50), (file.progression.coins, file.progression.maxCoins));
    }
}
