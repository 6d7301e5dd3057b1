namespace Timberholm.Game.Tests;

/// <summary>The onboarding arrows keep a sensible size on the screen however near the camera they come.</summary>
public class ScreenSizeBoundTests
{
    [Theory]
    [InlineData(20f, 1f, 1f)]     // where they usually stand: as designed
    [InlineData(10f, 0.7f, 1f)]   // nearer: smaller than they would be, still solid
    [InlineData(7.5f, 0.5f, 0.5f)] // nearer still: fading
    [InlineData(5f, 0.4f, 0f)]    // close to the lens: gone
    public void An_arrow_near_the_camera_shrinks_to_its_share_of_the_screen_and_fades_out(float distance, float maxScale, float opacity)
    {
        using var island = new IslandRun().Start();
        var marker = island.Engine.CreateObject("Arrow");
        var r = marker.AddComponent<MeshRenderer>();
        r.model = island.Engine.Assets.Get<Model>("TutoArrow");
        r.sharedMaterial = island.Engine.Assets.Get<Material>("Marker");
        var bound = marker.AddComponent<ScreenSizeBound>();
        island.Step();
        var cam = Camera.Main.Transform;
        marker.Transform.Position = cam.Position + cam.Forward * distance;
        island.Step();
        Assert.True(marker.Transform.LocalScale.Y <= maxScale + 1e-3f, $"scale {marker.Transform.LocalScale.Y} at {distance}");
        float share = bound.height * marker.Transform.LocalScale.Y / (2f * distance * MathF.Tan(Camera.Main.fieldOfView * 0.5f * MathX.Deg2Rad));
        Assert.True(share <= bound.maxScreenHeight + 1e-3f, $"it covers {share:P0} of the screen's height");
        Assert.Equal(opacity, bound.Opacity, 2);
        Assert.Equal(opacity <= 0.01f, r.forceRenderingOff);
        if (opacity is > 0f and < 1f) Assert.True(r.sharedMaterial.IsTransparent);
    }
}
