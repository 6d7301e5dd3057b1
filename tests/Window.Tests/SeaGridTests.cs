/*
 * Checks the sea grid from two sides: the coverage test on a single cell, and the meshes built
 * around a whole island. The table of footprints feeds SeaGrid.Covered directly. The island test
 * instead runs SeaGrid.Build and reads the triangles of both resulting meshes, first for sea left
 * under the land, then through InSomeCell for water missing beside it.
 */
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>The sea grid leaves out what the land hides, and nothing the camera could see.</summary>
public sealed class SeaGridTests
{
    /// <summary>
    /// Only x and z vary between cases; the height always runs from -1 to 0.5.
    /// </summary>
    static (Vec3, Vec3) Foot(float x0, float z0, float x1, float z1) => (new Vec3(x0, -1, z0), new Vec3(x1, 0.5f, z1));

    // A cell (0..4 × 0..4) is left out only when the footprints together cover all of it.
    public static TheoryData<string, (Vec3, Vec3)[], bool> Cells => new()
    {
        { "one plate over it", new[] { Foot(-1, -1, 5, 5) }, true },
        { "two touching plates", new[] { Foot(-1, -1, 2, 5), Foot(2, -1, 5, 5) }, true },
        { "four plates meeting in its middle", new[] { Foot(-1, -1, 2, 2), Foot(2, -1, 5, 2), Foot(-1, 2, 2, 5), Foot(2, 2, 5, 5) }, true },
        { "overlapping plates", new[] { Foot(-1, -1, 3, 5), Foot(1, -1, 5, 5) }, true },
        { "a gap between two plates", new[] { Foot(-1, -1, 1.9f, 5), Foot(2.1f, -1, 5, 5) }, false },
        { "three of four corners", new[] { Foot(-1, -1, 2, 2), Foot(2, -1, 5, 2), Foot(-1, 2, 2, 5) }, false },
        { "one plate over half of it", new[] { Foot(-1, -1, 2, 5) }, false },
        { "no land", new (Vec3, Vec3)[0], false },
    };

    /// <summary>
    /// The string only labels the case. Plates ending at x = 1.9 and starting at 2.1 leave a strip
    /// 0.2 wide, enough to expect false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void A_cell_is_hidden_only_by_land_that_covers_all_of_it(string _, (Vec3, Vec3)[] land, bool covered) =>
        Assert.Equal(covered, SeaGrid.Covered(0, 4, 0, 4, land, new List<float>(), new List<float>()));

    [Fact]
    public void Under_an_island_of_touching_plates_no_sea_is_left_but_its_coast_keeps_the_water()
    {
        // A 3 × 3 island of 5-unit plates whose edges fall across the 3-unit cells.
        var land = new List<(Vec3, Vec3)>();
        // Neighbours share exact edges (i = 1 spans x 5 to 10), so the nine plates fill 0 to 15 on
        // both axes without a gap.
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) land.Add(Foot(i * 5, j * 5, i * 5 + 5, j * 5 + 5));
        var grid = SeaGrid.Build(new Vec2(-60, -60), new Vec2(75, 75), 0, land, reach: 6.5f);
        foreach (var mesh in new[] { grid.Shore, grid.Open })
            for (int t = 0; t < mesh.Indices.Count; t += 3)
            {
                bool under = true;
                // One corner outside clears the flag, so a triangle straddling the coast is
                // allowed; corners exactly on 0 or 15 count as inside.
                for (int k = 0; k < 3; k++) { var v = mesh.Positions[mesh.Indices[t + k]]; under &= v.X >= 0 && v.X <= 15 && v.Z >= 0 && v.Z <= 15; }
                Assert.False(under, $"sea drawn under the island at {mesh.Positions[mesh.Indices[t]]}");
            }
        // Every spot of water outside the island lies in some cell: test points just off each side.
        foreach (var p in new[] { new Vec2(-0.5f, 7), new Vec2(15.5f, 7), new Vec2(7, -0.5f), new Vec2(7, 15.5f), new Vec2(-40, -40) })
            Assert.True(InSomeCell(grid, p), $"no sea at {p}");
    }

    /// <summary>
    /// The Y of p is compared with world z. Six consecutive indices are taken as one cell, so this
    /// depends on Build emitting each cell's two triangles together.
    /// </summary>
    static bool InSomeCell(SeaGrid.Result grid, Vec2 p)
    {
        foreach (var mesh in new[] { grid.Shore, grid.Open })
            for (int t = 0; t < mesh.Indices.Count; t += 6)
            {
                float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
                for (int k = 0; k < 6; k++) { var v = mesh.Positions[mesh.Indices[t + k]]; x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); z0 = MathF.Min(z0, v.Z); z1 = MathF.Max(z1, v.Z); }
                // Borders are inclusive, so a point on an edge shared by two cells is found.
                if (p.X >= x0 && p.X <= x1 && p.Y >= z0 && p.Y <= z1) return true;
            }
        return false;
    }
}
