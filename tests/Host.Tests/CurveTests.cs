/*
 * Checks how Curve turns keys into values over time: holding outside the key range, smooth
 * segments shaped by tangents, steps, and curves with no key or one. Cases names a curve and Make
 * builds it, so the rows stay plain values. Two further tests measure the slope next to the keys
 * and the order that AddKey keeps.
 */
namespace Timberholm.Host.Tests;

public class CurveTests
{
    /// <summary>
    /// The steep row worked through at u = 0.25: the rise gives 3u² − 2u³ = 0.15625, the start
    /// tangent 2 · 0.140625 and the end tangent 2 · −0.046875, together 0.34375.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // curve, time, expected
        { "linear", 0.25f, 0.25f },
        { "linear", -1f, 0f },           // held before the first key
        { "linear", 7f, 1f },            // and after the last
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 0.25f, 0.15625f }, // 3u² − 2u³
        { "constant", 0.3f, 0.4f },
        { "empty", 0.5f, 0f },
        { "single", -3f, 2f },
        { "single", 3f, 2f },
        { "steep", 0.25f, 0.34375f },     // tangents 2 at both ends of 0 → 1
        { "ranged", 2f, 5f },             // keys at 1 and 3
        { "ranged", 0f, 4f },
        { "step", 0.99f, 0f },            // an infinite tangent holds the value
        { "step", 1f, 1f },
        { "threeKeys", 1.5f, 0.5f },
        { "unsorted", 0.5f, 0.5f },
    };

    /// <summary>
    /// Keyframe takes time, value, in tangent, out tangent. The unsorted curve fills the key list
    /// directly, bypassing AddKey, so Evaluate has to cope with keys out of order.
    /// </summary>
    static Curve Make(string name) => name switch
    {
        "linear" => Curve.Linear(),
        "easeInOut" => Curve.EaseInOut(),
        "constant" => Curve.Constant(0.4f),
        "empty" => new Curve(),
        "single" => new Curve(new Keyframe(0, 2)),
        "steep" => new Curve(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 2, 2)),
        "ranged" => Curve.Linear(1, 4, 3, 6),
        "step" => new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1, float.PositiveInfinity, 0)),
        "threeKeys" => new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)),
        "unsorted" => new Curve { keys = { new Keyframe(1, 1, 1, 1), new Keyframe(0, 0, 1, 1) } },
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Evaluates(string curve, float time, float expected) => Assert.Equal(expected, Make(curve).Evaluate(time), 4);

    [Theory]
    [InlineData(0f, 3f, -1f)]
    [InlineData(2f, -0.5f, 4f)]
    public void LeavesAndReachesKeysAlongTheirTangents(float v0, float outTangent, float inTangent)
    {
        // The keys lie 2 apart on purpose: a tangent is a slope per unit of time, so leaving out
        // the segment length would halve the slope, 3 becoming 1.5.
        var c = new Curve(new Keyframe(0, v0, 0, outTangent), new Keyframe(2, 1, inTangent, 0));
        const float h = 1e-3f;
        // A difference over a small h only approximates the slope, hence the tolerance of one
        // decimal.
        Assert.Equal(outTangent, (c.Evaluate(h) - c.Evaluate(0)) / h, 1);
        Assert.Equal(inTangent, (c.Evaluate(2) - c.Evaluate(2 - h)) / h, 1);
        Assert.Equal(1f, c.Evaluate(2f), 5);
    }

    [Fact]
    public void AddKeyKeepsTimeOrder()
    {
        var c = new Curve();
        c.AddKey(1, 10);
        c.AddKey(0, 0);
        // AddKey returns the index at which the key landed; time −1 goes before 0 and 1, so 0.
        Assert.Equal(0, c.AddKey(-1, 5));
        Assert.Equal(new[] { -1f, 0f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(-1f, c.StartTime);
        Assert.Equal(1f, c.EndTime);
    }
}
