using System.Numerics;
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>The ground shadows as spots on the land: each covers the part of its square that lies on up-facing ground
/// no higher than the limit, in that ground's plane, and nothing else.</summary>
public sealed class GroundShadowTests
{
    static readonly Material Grass = new() { name = "Grass" }, Sand = new() { name = "Sand" }, Roof = new() { name = "Roof" };

    static ModelPart Box(Vec3 size, Vec3 pos, string material) => new() { shape = "box", size = size, position = pos, material = material };

    /// <summary>Two plates side by side, their grass tops at 0 (x −5…5) and at 0.4 (x 5…15), both z −5…5, on sand
    /// borders; a roof over the first plate's corner (x 2…4, z 2…4) with its top at 3; a flat round patch lying on the
    /// first plate (radius 1 at x −3, z −3, its top at 0.03).</summary>
    static GroundShadows Island()
    {
        var plate = new Model { name = "Plate", parts = { Box(new Vec3(10, 0.5f, 10), new Vec3(0, -0.25f, 0), "Grass"), Box(new Vec3(10, 1.4f, 10), new Vec3(0, -1.2f, 0), "Sand") } };
        var roof = new Model { name = "Roof", parts = { Box(new Vec3(2, 0.2f, 2), new Vec3(3, 2.9f, 3), "Roof") } };
        var patch = new Model { name = "Patch", parts = { new ModelPart { shape = "cylinder", size = new Vec3(2, 0.03f, 2), position = new Vec3(-3, 0.015f, -3), material = "Grass", segments = 12 } } };
        var items = new[]
        {
            new SceneryItem(plate, Matrix4x4.Identity, new[] { Grass, Sand }),
            new SceneryItem(plate, Matrix4x4.CreateTranslation(10, 0.4f, 0), new[] { Grass, Sand }),
            new SceneryItem(roof, Matrix4x4.Identity, new[] { Roof }),
            new SceneryItem(patch, Matrix4x4.Identity, new[] { Grass }),
        };
        var shadows = new GroundShadows();
        shadows.SetReceivers(StaticScenery.InDrawOrder(StaticScenery.Build(items)).Select(m => m.mesh));
        return shadows;
    }

    const float MaxY = 0.5f;

    public static TheoryData<string, float, float, float, float, float[]> Spots => new()
    {
        // name, x, z, radius, area of the spot's pieces (x–z), the heights they lie at
        { "in the open middle of a plate: the whole square", 0f, 0f, 1f, 4f, new[] { 0f } },
        { "over the plate's outer edge: only the part over the plate", -5f, 0f, 1f, 2f, new[] { 0f } },
        { "over a corner of the island", -5f, -5f, 1f, 1f, new[] { 0f } },
        { "across the step between the plates: both parts", 5f, 0f, 1f, 4f, new[] { 0f, 0.4f } },
        { "under the roof: the ground under it takes it, the roof does not", 3f, 3f, 0.5f, 1f, new[] { 0f } },
        // The patch lies on the grass without hiding it from the merge: the grass under it takes the spot too, and
        // the depth test leaves that piece hidden under the patch.
        { "on the flat patch: its top and the grass under it", -3f, -3f, 0.5f, 2f, new[] { 0f, 0.03f } },
        { "out over the sea", 30f, 0f, 1f, 0f, new[] { 0f } },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_spot_lies_on_the_ground_under_it_and_nowhere_else(string name, float x, float z, float radius, float area, float[] heights)
    {
        var shadows = Island();
        var spot = new List<ShadowVertex>();
        shadows.AddSpot(x, z, radius, 0.4f, MaxY, spot);
        Assert.True(spot.Count % 3 == 0, name);
        float covered = 0;
        for (int i = 0; i < spot.Count; i += 3)
        {
            Vec3 a = spot[i].Position, b = spot[i + 1].Position, c = spot[i + 2].Position;
            covered += MathF.Abs(Vector3.Cross(b - a, c - a).Y) * 0.5f;
            // Each piece lies flat on one top: never on a side, never on the roof.
            Assert.True(MathF.Abs(a.Y - b.Y) < 1e-4f && MathF.Abs(a.Y - c.Y) < 1e-4f && heights.Any(h => MathF.Abs(a.Y - h) < 1e-4f),
                $"{name}: a piece at {a}, {b}, {c} is off the ground's tops");
        }
        // The merge cuts a millimetre more than a covering box (its 1e-3 margin): at the step, a strip 1 mm wide.
        Assert.True(MathF.Abs(covered - area) < 3e-3f, $"{name}: covers {covered}, expected {area}");
        foreach (var v in spot)
        {
            var p = v.Position;
            Assert.InRange(p.X, x - radius - 1e-4f, x + radius + 1e-4f);
            Assert.InRange(p.Z, z - radius - 1e-4f, z + radius + 1e-4f);
            Assert.Equal((p.X - x) / radius, v.Disc.X, 4);
            Assert.Equal((p.Z - z) / radius, v.Disc.Y, 4);
            Assert.Equal(0.4f, v.Alpha);
        }
    }

    [Fact]
    public void Ground_above_the_limit_takes_no_spot_and_a_spot_of_nothing_adds_nothing()
    {
        var shadows = Island();
        var spot = new List<ShadowVertex>();
        shadows.AddSpot(10f, 0f, 1f, 0.4f, 0.2f, spot);  // the second plate's top (0.4) is over the limit
        shadows.AddSpot(0f, 0f, 0f, 0.4f, MaxY, spot);
        shadows.AddSpot(0f, 0f, 1f, 0f, MaxY, spot);
        shadows.AddSpot(0f, 0f, float.NaN, 0.4f, MaxY, spot);
        Assert.Empty(spot);
        // With the roof allowed (the limit over it), the roof takes its share too.
        shadows.AddSpot(3f, 3f, 0.5f, 0.4f, 5f, spot);
        Assert.Contains(spot, v => MathF.Abs(v.Position.Y - 3f) < 1e-4f);
    }

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(20, 0.5f, 0) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(20, 0.5f, 0) },
        { "a quarter turned and grown to twice its size", Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(20, 0.5f, 0) },
        { "turned upside down", Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(20, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Ground_drawn_on_its_own_takes_spots_on_its_top_only_and_only_for_this_frame(string name, Matrix4x4 world)
    {
        // A slab 4 wide and 1 high, its top 0.5 over its centre: placed, its top is the face facing up in the world.
        var slab = new Model { name = "Slab", parts = { Box(new Vec3(4, 1, 4), Vec3.Zero, "Grass") } };
        var shadows = Island();
        shadows.AddMoving(MeshBuilder.BuildSlots(slab)[0], world);
        var spot = new List<ShadowVertex>();
        shadows.AddSpot(20f, 0f, 0.5f, 0.4f, 10f, spot);
        float top = world.M22 >= 0 ? 0.5f + 0.5f * world.M22 : 0.5f - 0.5f * world.M22;
        Assert.NotEmpty(spot);
        Assert.All(spot, v => Assert.True(MathF.Abs(v.Position.Y - top) < 1e-4f, $"{name}: a corner at {v.Position}, the top is at {top}"));
        float covered = 0;
        for (int i = 0; i < spot.Count; i += 3)
            covered += MathF.Abs(Vector3.Cross(spot[i + 1].Position - spot[i].Position, spot[i + 2].Position - spot[i].Position).Y) * 0.5f;
        Assert.Equal(1f, covered, 3);
        shadows.ClearMoving();
        spot.Clear();
        shadows.AddSpot(20f, 0f, 0.5f, 0.4f, 10f, spot);
        Assert.Empty(spot);
    }

    [Fact]
    public void New_receivers_replace_the_old_ones()
    {
        var shadows = Island();
        shadows.SetReceivers(Array.Empty<MeshData>());
        var spot = new List<ShadowVertex>();
        shadows.AddSpot(0f, 0f, 1f, 0.4f, MaxY, spot);
        Assert.Empty(spot);
        Assert.Equal(0, shadows.Faces);
    }
}
