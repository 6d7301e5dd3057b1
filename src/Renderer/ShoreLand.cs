using System.Runtime.InteropServices;

namespace Timberholm.Renderer;

/// <summary>
/// The land the sea's shore forms around: pieces that reach through the water surface and rest there. A piece counts
/// once it has kept its bounds for <see cref="SettleFrames"/> frames, so what only passes through the water line (a
/// tree's chunks tumbling at the coast, a plate growing into place, a bobbing hull) never bends the foam; it stops
/// counting the frame it moves, hides or goes. An island that appears with no land before it (the first frame, a new
/// world) counts at once, so its shore is there from its first frame.
/// </summary>
public sealed class ShoreLand
{
    struct Piece
    {
        public Vec3 Min, Max;
        public int StillSince, Seen;
        public bool Counted;
    }

    public const int SettleFrames = 10;
    readonly Dictionary<object, Piece> pieces = new(ReferenceEqualityComparer.Instance);
    readonly List<object> gone = new();
    readonly List<(Vec3 min, Vec3 max)> land = new();
    int frame;
    bool changed;

    /// <summary>The footprints of the counted pieces (lower and upper corners), as of the last <see cref="End"/>.</summary>
    public IReadOnlyList<(Vec3 min, Vec3 max)> Land => land;

    /// <summary>Starts a frame's survey of the pieces crossing the water.</summary>
    public void Begin(int frameNumber)
    {
        frame = frameNumber;
        changed = false;
    }

    /// <summary>A piece crossing the water this frame, with its world bounds.</summary>
    public void Observe(object key, Vec3 min, Vec3 max)
    {
        ref var piece = ref CollectionsMarshal.GetValueRefOrAddDefault(pieces, key, out bool known);
        if (!known || piece.Min != min || piece.Max != max)
        {
            if (piece.Counted) changed = true;
            piece = new Piece { Min = min, Max = max, StillSince = frame };
        }
        else if (!piece.Counted && frame - piece.StillSince >= SettleFrames)
        {
            piece.Counted = true;
            changed = true;
        }
        piece.Seen = frame;
    }

    /// <summary>Ends the survey: forgets the pieces not observed this frame and returns whether the land changed
    /// (then <see cref="Land"/> holds the new outline). Set <paramref name="force"/> to rebuild the list anyway.</summary>
    public bool End(bool force = false)
    {
        gone.Clear();
        bool anyCounted = false;
        foreach (var (key, piece) in pieces)
        {
            if (piece.Seen != frame) { gone.Add(key); if (piece.Counted) changed = true; }
            else anyCounted |= piece.Counted;
        }
        foreach (var key in gone) pieces.Remove(key);
        if (!anyCounted && pieces.Count > 0)
        {
            foreach (var key in pieces.Keys) CollectionsMarshal.GetValueRefOrNullRef(pieces, key).Counted = true;
            changed = true;
        }
        if (!changed && !force) return false;
        land.Clear();
        foreach (var piece in pieces.Values) if (piece.Counted) land.Add((piece.Min, piece.Max));
        return true;
    }

    /// <summary>Fills <paramref name="distances"/> (<paramref name="n"/> × <paramref name="n"/> texels over the rectangle
    /// from (<paramref name="x0"/>, <paramref name="z0"/>) to (<paramref name="x1"/>, <paramref name="z1"/>), texel
    /// centres) with the distance from each texel to the nearest footprint, at most <paramref name="range"/>.</summary>
    public static void Distances(IReadOnlyList<(Vec3 min, Vec3 max)> footprints, float x0, float z0, float x1, float z1, int n, float range, float[] distances)
    {
        Array.Fill(distances, range, 0, n * n);
        // A footprint only reaches the texels within range of it: painting those alone gives the map of every
        // texel's nearest footprint at a small part of the cost on a large island.
        float sx = n / (x1 - x0), sz = n / (z1 - z0);
        foreach (var (a, b) in footprints)
        {
            int i0 = Math.Max(0, (int)MathF.Floor((a.X - range - x0) * sx) - 1), i1 = Math.Min(n - 1, (int)MathF.Ceiling((b.X + range - x0) * sx) + 1);
            int j0 = Math.Max(0, (int)MathF.Floor((a.Z - range - z0) * sz) - 1), j1 = Math.Min(n - 1, (int)MathF.Ceiling((b.Z + range - z0) * sz) + 1);
            for (int j = j0; j <= j1; j++)
            {
                float z = z0 + (j + 0.5f) / n * (z1 - z0);
                float dz = MathF.Max(MathF.Max(a.Z - z, z - b.Z), 0);
                for (int i = i0; i <= i1; i++)
                {
                    float x = x0 + (i + 0.5f) / n * (x1 - x0);
                    float dx = MathF.Max(MathF.Max(a.X - x, x - b.X), 0);
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    if (d < distances[j * n + i]) distances[j * n + i] = d;
                }
            }
        }
    }
}
