using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>The shore forms around land that rests in the water, not around what passes through the water line.</summary>
public sealed class ShoreLandTests
{
    static readonly (Vec3, Vec3) Plate = (new Vec3(-5, -1.6f, -5), new Vec3(5, 0, 5));
    static readonly (Vec3, Vec3) NewPlate = (new Vec3(5, -1.6f, -5), new Vec3(15, 0, 5));

    /// <summary>Runs frames from <paramref name="first"/> with what each frame observes; returns the frames on which the
    /// land changed.</summary>
    static List<int> Run(ShoreLand shore, int first, int count, Func<int, IEnumerable<(object key, (Vec3 min, Vec3 max) box)>> seen)
    {
        var changes = new List<int>();
        for (int f = first; f < first + count; f++)
        {
            shore.Begin(f);
            foreach (var (key, (min, max)) in seen(f)) shore.Observe(key, min, max);
            if (shore.End()) changes.Add(f);
        }
        return changes;
    }

    [Fact]
    public void An_island_is_land_from_its_first_frame_and_a_new_plate_joins_once_it_rests()
    {
        var shore = new ShoreLand();
        object home = new(), bought = new();
        Assert.Equal(new[] { 0 }, Run(shore, 0, 20, _ => new[] { (home, Plate) }));
        Assert.Equal(new[] { Plate }, shore.Land);

        // The bought plate grows into place over 6 frames, then stands: the shore takes it in once, after it settled.
        var changes = Run(shore, 20, 30, f =>
        {
            float grow = Math.Min(1f, (f - 19) / 6f);
            var (a, b) = NewPlate;
            var centre = (a + b) * 0.5f;
            return new[] { (home, Plate), (bought, (centre + (a - centre) * grow, centre + (b - centre) * grow)) };
        });
        Assert.Equal(new[] { 25 + ShoreLand.SettleFrames }, changes);
        Assert.Equal(2, shore.Land.Count);
        Assert.Contains(NewPlate, shore.Land);
    }

    [Fact]
    public void Pieces_tumbling_through_the_water_line_never_change_the_shore()
    {
        var shore = new ShoreLand();
        object home = new();
        Run(shore, 0, 5, _ => new[] { (home, Plate) });
        // A chunk falls past the coast for a while, a new one every few frames, each moving every frame.
        var changes = Run(shore, 5, 60, f =>
        {
            var list = new List<(object, (Vec3, Vec3))> { (home, Plate) };
            var chunk = (object)(f / 7);
            float drop = (f % 7) * 0.1f;
            list.Add((chunk, (new Vec3(4.5f, -0.6f - drop, 0), new Vec3(7, 1.5f - drop, 2))));
            return list;
        });
        Assert.Empty(changes);
        Assert.Equal(new[] { Plate }, shore.Land);
    }

    [Fact]
    public void Land_that_moves_or_goes_leaves_the_shore_at_once()
    {
        var shore = new ShoreLand();
        object home = new(), other = new();
        var nextTo = NewPlate;
        Run(shore, 0, 5, _ => new[] { (home, Plate), (other, nextTo) });
        Assert.Equal(2, shore.Land.Count);

        var moved = (nextTo.Item1 + Vec3.UnitX, nextTo.Item2 + Vec3.UnitX);
        Assert.Equal(new[] { 5 }, Run(shore, 5, 1, _ => new[] { (home, Plate), (other, moved) }));
        Assert.Equal(new[] { Plate }, shore.Land);

        // Resting at its new place it joins again; taken away (hidden, destroyed) it leaves the same frame.
        Assert.Equal(new[] { 5 + ShoreLand.SettleFrames }, Run(shore, 6, 20, _ => new[] { (home, Plate), (other, moved) }));
        Assert.Contains(moved, shore.Land);
        Assert.Equal(new[] { 26 }, Run(shore, 26, 1, _ => new[] { (home, Plate) }));
        Assert.Equal(new[] { Plate }, shore.Land);
        Assert.Empty(Run(shore, 27, 30, _ => new[] { (home, Plate) }));
    }

    [Fact]
    public void A_new_world_replacing_the_old_is_land_at_once()
    {
        var shore = new ShoreLand();
        object oldIsland = new(), newIsland = new();
        Run(shore, 0, 5, _ => new[] { (oldIsland, Plate) });
        Assert.Equal(new[] { 5 }, Run(shore, 5, 1, _ => new[] { (newIsland, NewPlate) }));
        Assert.Equal(new[] { NewPlate }, shore.Land);
    }

    // The map painted piece by piece within its range is the map of each texel's nearest piece.
    [Theory]
    [InlineData(192, 6f)]
    [InlineData(37, 2.5f)]
    public void The_distance_map_is_the_distance_to_the_nearest_piece(int n, float range)
    {
        var land = new List<(Vec3, Vec3)> { Plate, NewPlate, (new Vec3(24.7f, -2.5f, -1.45f), new Vec3(35.3f, 1, 1.45f)), (new Vec3(-12, -1, 8), new Vec3(-9, 0, 30)) };
        float x0 = -20, z0 = -14, x1 = 42, z1 = 37;
        var map = new float[n * n];
        ShoreLand.Distances(land, x0, z0, x1, z1, n, range, map);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = x0 + (i + 0.5f) / n * (x1 - x0), z = z0 + (j + 0.5f) / n * (z1 - z0);
                float best = range;
                foreach (var (a, b) in land)
                {
                    float dx = MathF.Max(MathF.Max(a.X - x, x - b.X), 0), dz = MathF.Max(MathF.Max(a.Z - z, z - b.Z), 0);
                    best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
                }
                Assert.True(map[j * n + i] == best, $"texel ({i}, {j}) at ({x}, {z}): {map[j * n + i]}, nearest piece {best}");
            }
    }
}
