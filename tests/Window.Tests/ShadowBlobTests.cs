using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>The soft ground shadow goes with its caster: it shrinks as the caster shrinks and is gone once the caster is.</summary>
public sealed class ShadowBlobTests
{
    // Rule: a little over half the widest level side, from 0.2 (or the side itself, if smaller) up to 3; nothing under 5 cm.
    [Theory]
    [InlineData(1f, 2f, 1f, 0.55f)]      // an upright tree trunk: its height does not widen it
    [InlineData(0.2f, 0.1f, 0.3f, 0.2f)] // a small piece keeps a visible shadow
    [InlineData(0.1f, 0.1f, 0.1f, 0.1f)] // a chunk half shrunk away: the shadow follows it down
    [InlineData(0.04f, 0.04f, 0.04f, 0f)] // all but gone
    [InlineData(0f, 0f, 0f, 0f)]         // scaled to nothing
    [InlineData(20f, 1f, 8f, 3f)]        // a big house stops at 3
    public void RadiusFollowsTheCastersSize(float x, float y, float z, float radius) =>
        Assert.Equal(radius, SceneRenderer.BlobRadius(new Vec3(x, y, z)), 3);

    [Fact]
    public void BrokenBoundsCastNothing()
    {
        Assert.Equal(0f, SceneRenderer.BlobRadius(new Vec3(float.NaN, 1, 1)));
        Assert.Equal(0f, SceneRenderer.BlobRadius(new Vec3(float.PositiveInfinity, 1, 1)));
    }
}
