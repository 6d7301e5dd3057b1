/*
 * Tests the object pools: how they fill and take their names, hand pieces out, grow, take them
 * back and forget destroyed ones. A helper builds an engine with one template per entry and steps
 * once so the manager sets up its pools. A piece moves between two lists, poolAvailable while idle
 * and poolUnAvailable while out, and most tests check those lists after GetFromPool and
 * SendBackToPool. The last class follows a particle effect that returns by itself.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class PoolTests
{
    /// <summary>
    /// Each entry carries two names: the one written in the settings and the one the template's own
    /// PoolObject reports, so a test can make them differ. The caller must dispose the returned
    /// engine.
    /// </summary>
    static (Engine, PoolManager, CodeTemplates) Make(params (string template, int start, string name, string reported)[] entries)
    {
        var e = new Engine();
        var t = new CodeTemplates();
        var settings = new PoolManagerSettings();
        foreach (var (template, start, name, reported) in entries)
        {
            t.Add(template, (_, o) => o.AddComponent<PoolObject>().poolName = reported);
            settings.pools.Add(new PoolManager.Pool { poolPrefab = new Template(template), startPoolQuantity = start, poolName = name });
        }
        e.Templates = t;
        var pm = e.CreateObject("Pools").AddComponent<PoolManager>();
        pm.poolSettings = settings;
        e.Step(1 / 60f);
        return (e, pm, t);
    }

    [Fact]
    public void PoolsTakeTheirNameFromTheTemplateAndLeaveTheSettingsAlone()
    {
        var (e, pm, _) = Make(("WoodTemplate", 2, "authored", "Wood"));
        // A deconstructed variable can't be declared with using, so this second name is what
        // disposes the engine.
        using var _e = e;
        Assert.Equal("Wood", pm.pools[0].poolName);
        Assert.Equal("authored", pm.poolSettings.pools[0].poolName);
        // The manager must fill pools of its own: pieces put into the settings' lists would
        // outlast this manager and reach the next user of the same settings.
        Assert.Empty(pm.poolSettings.pools[0].poolAvailable);
        Assert.Equal(2, pm.pools[0].poolAvailable.Count);
        Assert.All(pm.pools[0].poolAvailable, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Null(pm.GetFromPool("authored"));
        Assert.Null(pm.GetFromPool("wood"));   // exact, case-sensitive
    }

    [Fact]
    public void HandsOutFirstInFirstOutAndGrowsWhenDry()
    {
        var (e, pm, t) = Make(("W", 2, "W", "W"));
        using var _e = e;
        var pool = pm.pools[0];
        var first = pool.poolAvailable[0];
        var a = pm.GetFromPool("W");
        var b = pm.GetFromPool("W");
        Assert.Same(first, a);
        Assert.True(a.SceneObject.ActiveSelf);
        var c = pm.GetFromPool("W");       // the third request grows the pool to three
        Assert.NotNull(c);
        // All three pieces are out, two from the start and one made on demand.
        Assert.Equal(3, pool.poolUnAvailable.Count);
        Assert.Empty(pool.poolAvailable);

        // b goes back before a, so the idle queue is b, a and the next request must give b.
        pm.SendBackToPool(b);
        pm.SendBackToPool(a);
        Assert.Same(b, pm.GetFromPool("W"));   // idle longest comes out first
    }

    [Fact]
    public void EmptyStartPoolMakesOneOnDemandAndReusesIt()
    {
        var (e, pm, _) = Make(("W", 0, "W", "W"));
        using var _e = e;
        Assert.Empty(pm.pools[0].poolAvailable);
        var a = pm.GetFromPool("W");
        Assert.NotNull(a);
        pm.SendBackToPool(a);
        Assert.Same(a, pm.GetFromPool("W"));
        Assert.Single(pm.pools[0].poolUnAvailable);
    }

    [Fact]
    public void ReturnedObjectIsResetAndReturningTwiceDoesNothing()
    {
        var (e, pm, _) = Make(("W", 1, "W", "W"));
        using var _e = e;
        var holder = e.CreateObject("Holder");
        var a = pm.GetFromPool("W");
        a.Transform.SetParent(holder.Transform);
        a.Transform.LocalScale = new Vec3(0.1f, 3, 2);
        pm.SendBackToPool(a);
        // The second return and the null must change nothing; a repeated entry would let one piece
        // be handed out twice, which Assert.Single below rules out.
        pm.SendBackToPool(a);
        pm.SendBackToPool(null);
        var pool = pm.pools[0];
        Assert.Equal(Vec3.One, a.Transform.LocalScale);
        Assert.False(a.SceneObject.ActiveSelf);
        // The piece was hung under the holder, so returning it must also move it back under the
        // pool's own parent, out of reach of the holder's destruction.
        Assert.Same(pool.poolParent.Transform, a.Transform.Parent);
        Assert.Single(pool.poolAvailable);
        Assert.Empty(pool.poolUnAvailable);
    }

    [Fact]
    public void PieceDestroyedWithItsHolderLeavesThePool()
    {
        var (e, pm, _) = Make(("W", 1, "W", "W"));
        using var _e = e;
        var holder = e.CreateObject("Island");
        var a = pm.GetFromPool("W");
        a.Transform.SetParent(holder.Transform);
        // Destroys at once, without a step, so the list can be checked on the next line. The
        // pool's one piece is gone, so the following request has to make a new one.
        e.DestroyImmediate(holder);
        Assert.Empty(pm.pools[0].poolUnAvailable);
        Assert.NotSame(a, pm.GetFromPool("W"));
    }
}

public class PoolParticleTests
{
    [Fact]
    public void AnEffectGoesBackToItsPoolAsSoonAsItStops()
    {
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        e.Templates = new CodeTemplates().Add("Burst", (_, o) =>
        {
            var ps = o.AddComponent<ParticleSystem>();
            ps.playOnAwake = false; ps.duration = 0.5f; ps.startLifetime = 0.2f; ps.loop = false;
            o.AddComponent<PoolParticle>().poolName = "Burst";
        });
        var pm = e.CreateObject("Pools").AddComponent<PoolManager>();
        pm.poolSettings = new PoolManagerSettings { pools = { new PoolManager.Pool { poolPrefab = new Template("Burst"), startPoolQuantity = 1, poolName = "Burst" } } };
        e.Step(1 / 60f);
        var fx = (PoolParticle)pm.GetFromPool("Burst");
        // playOnAwake is off, so it is being handed out that starts the effect.
        Assert.True(fx.particle.isPlaying);
        int frames = 0;
        // The limit of 300 frames ends the loop if the effect never stops. The count rises only
        // while it plays, so it equals the frames stepped.
        while (fx.particle.isPlaying && frames++ < 300)
        {
            Assert.True(fx.SceneObject.ActiveSelf);   // out while it plays
            e.Step(1 / 60f);
        }
        // 0.5 seconds of emission and up to 0.2 of particle life come to about 30 to 42 frames,
        // and the range leaves room on both sides.
        Assert.InRange(frames, 20, 60);
        Assert.False(fx.SceneObject.ActiveSelf);      // back in the frame its effect stopped
        Assert.Single(pm.pools[0].poolAvailable);
    }
}
