/*
 * Steps small animation components through a bare engine in quarter-second frames and compares the
 * resulting angle, scale or text colour with values worked out from game time. xUnit makes a new
 * instance of the class for each case, so the constructor gives every case its own engine and
 * Dispose ends it.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The spinner, the offer icon's star and bounce, and the blinking text, stepped through an engine.</summary>
public sealed class SmallAnimationTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so frame times add up without rounding:
    /// six steps make 1.5 s.
    /// </summary>
    const float Dt = 0.25f;
    readonly Engine engine;

    public SmallAnimationTests()
    {
        engine = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        // Keeps the frame-time cap above Dt, so a quarter-second step counts in full; the expected
        // values rely on it.
        engine.Time.MaximumDeltaTime = 1f;
    }

    public void Dispose()
    {
        engine.Dispose();
    }

    /// <summary>
    /// Rounded to three decimals so that float noise from reading an angle back does not break the
    /// exact comparisons.
    /// </summary>
    static float ZDegrees(Transform t) => MathF.Round(t.LocalEulerAngles.Z, 3);

    [Fact]
    public void TheStarTurnsByAnAbsoluteAngleWhileTheIconBouncesAndBothHoldWhenStopped()
    {
        var star = engine.CreateObject("Star").Transform;
        var icon = engine.CreateObject("Icon").Transform;
        var anim = engine.CreateObject("Offer").AddComponent<IconsAnimation>();
        anim.rotationSpeed = 40f; anim.bounceInit = 1.2f; anim.bounceAmplitude = 0f; anim.bounceSpeed = 3f;
        anim.backgroundStar = star; anim.itemIcon = icon;
        for (int i = 0; i < 4; i++) engine.Step(Dt);
        // The star's angle is speed × game time however the frames fell; with no amplitude the icon stays at its base scale.
        Assert.Equal(MathF.Round(40f * engine.Time.GameTimeSeconds, 3), ZDegrees(star));
        Assert.Equal(new Vec3(1.2f), icon.LocalScale);

        anim.bounceAmplitude = 0.1f;
        engine.Step(Dt);
        float t = engine.Time.GameTimeSeconds;
        // The fifth frame brings t to 1.25 s: sin(3.75) is about -0.572, so the scale dips to
        // about 1.143.
        Assert.Equal(1.2f + 0.1f * MathF.Sin(3f * t), icon.LocalScale.X, 5);

        anim.PlayAnimation(false);
        // Read after the stop, so the comparison covers only what the next frame does.
        var (angle, scale) = (ZDegrees(star), icon.LocalScale);
        engine.Step(Dt);
        Assert.Equal((angle, scale), (ZDegrees(star), icon.LocalScale));
    }

    [Fact]
    public void TheSpinnerTurnsBySpeedTimesTheFrameTime()
    {
        var spin = engine.CreateObject("Spinner").AddComponent<WaitingScreenIcon>();
        spin.speed = 20f;
        engine.Step(Dt);
        // Measured from after the first frame, so only the next two count: 2 × 20 × 0.25 = 10
        // degrees.
        float before = ZDegrees(spin.Transform);
        engine.Step(Dt); engine.Step(Dt);
        Assert.Equal(MathF.Round(before + 2 * 20f * Dt, 3), ZDegrees(spin.Transform));
    }

    // A curve rising from 0 to 1.5 over 1.5 s: the text fades in over the first second and out over the next half.
    [Theory]
    [InlineData(2, 0.5f)]
    [InlineData(4, 1f)]
    [InlineData(5, 0.75f)]
    [InlineData(6, 0.5f)]
    public void TheBlinkFoldsTheCurveIntoZeroToOne(int frames, float alpha)
    {
        var o = engine.CreateObject("TapToPlay");
        var text = o.AddComponent<Text>();
        text.color = new Rgba(0.2f, 0.4f, 0.6f, 1f);
        var blink = o.AddComponent<UIIdleAnimation>();
        blink.textToBlink = text;
        blink.curve = Curve.Linear(0f, 0f, 1.5f, 1.5f);
        for (int i = 0; i < frames; i++) engine.Step(Dt);
        Assert.Equal(frames * Dt, engine.Time.GameTimeSeconds, 4);
        // Curve values over 1 are mirrored back: five frames reach 1.25, and 2 - 1.25 gives 0.75.
        Assert.Equal(alpha, text.color.a, 4);
        Assert.Equal((0.2f, 0.4f, 0.6f), (text.color.r, text.color.g, text.color.b));
    }

    [Fact]
    public void ABlinkWithoutATextDoesNothing()
    {
        // textToBlink stays null here, and the frame must still pass without an error line in the
        // log.
        engine.CreateObject("Empty").AddComponent<UIIdleAnimation>().curve = Curve.Linear(0f, 0f, 1f, 1f);
        engine.Step(Dt);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
