using System.Collections.Generic;

/// <summary>
/// The tidy heap at a tree's foot where its pieces gather when nobody picked them up soon after the fall: log beside
/// log in little triangular stacks (four, three, two, one), instead of a scatter across the plate or over the water.
/// The pieces stay what they were (same worth, same lifetime, collected by walking into them); only their place
/// changes. The heap lies on the side of the trunk facing the camera, where the crown does not hide it, with the logs'
/// cut ends towards the viewer, or on the first side round from there that has ground under all of it.
/// </summary>
public sealed class WoodPile
{
    /// <summary>Logs in one stack: rows of four, three, two and one.</summary>
    public const int StackSize = 10;
    /// <summary>Stacks one before the other at most; a piece beyond them keeps lying where it is.</summary>
    public const int Stacks = 3;
    public const int Capacity = StackSize * Stacks;

    /// <summary>From the log axis of one row to the next (a log is 0.36 thick).</summary>
    public const float RowSpacing = 0.38f;
    /// <summary>From one stack to the next, along the logs (a log is 0.8 long), away from the trunk.</summary>
    public const float StackSpacing = 0.9f;
    public const float LogRadius = 0.18f;

    /// <summary>From the trunk to the middle of the first stack.</summary>
    public float distanceFromTrunk = 1.3f;

    readonly List<ResourceDrop> pieces = new(Capacity);
    Vec3 centre;
    Quat rotation = Quat.Identity, logRotation = Quat.Identity;

    public int Count => pieces.Count;
    public ResourceDrop this[int i] => pieces[i];
    public Vec3 Centre => centre;
    /// <summary>The heap's frame: z points away from the trunk (along the logs), x across the rows.</summary>
    public Quat Rotation => rotation;
    /// <summary>Turn of every log in the heap (a piece's log lies along its own x axis).</summary>
    public Quat LogRotation => logRotation;

    /// <summary>
    /// Where log <paramref name="slot"/> lies, in the heap's frame (x across the rows, y up from the ground, z along
    /// the logs, away from the trunk). Each row rests in the grooves of the one below; each further stack stands in
    /// front of the last.
    /// </summary>
    public static Vec3 SlotOffset(int slot)
    {
        int stack = slot / StackSize, i = slot % StackSize;
        int layer = 0, inLayer = i;
        for (int n = 4; inLayer >= n; n--) { inLayer -= n; layer++; }
        int count = 4 - layer;
        float x = (inLayer - (count - 1) * 0.5f) * RowSpacing;
        float y = LogRadius + layer * RowSpacing * 0.866f;
        return new Vec3(x, y, stack * StackSpacing);
    }

    public Vec3 SlotPosition(int slot) => centre + MathX.Rotate(rotation, SlotOffset(slot));

    /// <summary>The slot a piece has in this heap, or −1.</summary>
    public int SlotOf(ResourceDrop piece) => pieces.IndexOf(piece);

    /// <summary>Takes a piece into the next free slot; false when the heap is full. The first piece lays the heap out.</summary>
    public bool Add(ResourceDrop piece, Component tree)
    {
        if (pieces.Count >= Capacity) return false;
        if (pieces.Count == 0) Place(tree);
        pieces.Add(piece);
        return true;
    }

    /// <summary>
    /// A piece leaves (collected, vanished): the last piece takes its slot, so the heap stays packed from the bottom
    /// and only one log moves. Returns the piece that moved, or null.
    /// </summary>
    public ResourceDrop Remove(ResourceDrop piece)
    {
        int i = pieces.IndexOf(piece);
        if (i < 0) return null;
        int last = pieces.Count - 1;
        var moved = i == last ? null : pieces[last];
        pieces[i] = pieces[last];
        pieces.RemoveAt(last);
        return moved;
    }

    void Place(Component tree)
    {
        var foot = tree.Transform.Position;
        var cam = Camera.Main;
        var toCamera = cam != null ? cam.Transform.Position - foot : new Vec3(0, 0, -1);
        toCamera.Y = 0;
        toCamera = toCamera.LengthSquared() > 1e-6f ? Vec3.Normalize(toCamera) : new Vec3(0, 0, -1);
        var physics = tree.Engine.Physics;
        // Towards the camera first, then a quarter round either way, then behind the trunk.
        for (int k = 0; k < 4; k++)
        {
            var dir = k switch
            {
                0 => toCamera,
                1 => new Vec3(toCamera.Z, 0, -toCamera.X),
                2 => new Vec3(-toCamera.Z, 0, toCamera.X),
                _ => -toCamera,
            };
            if (TryPlace(physics, foot, dir, k == 0)) return;
        }
    }

    /// <summary>Lays the heap out towards <paramref name="dir"/> when there is ground under its four corners (or when told to anyway).</summary>
    bool TryPlace(PhysicsWorld physics, Vec3 foot, Vec3 dir, bool fallback)
    {
        var at = foot + dir * distanceFromTrunk;
        var turn = MathX.LookRotation(dir);
        // The heap's extent: four rows across, the stacks one before the other along the logs.
        float halfX = 2f * RowSpacing, nearZ = -0.4f, farZ = (Stacks - 1) * StackSpacing + 0.4f;
        float ground = foot.Y;
        bool all = true;
        for (int c = 0; c < 4 && all; c++)
        {
            var corner = at + MathX.Rotate(turn, new Vec3((c & 1) == 0 ? -halfX : halfX, 0, (c & 2) == 0 ? nearZ : farZ));
            all = physics.Raycast(corner + new Vec3(0, 3, 0), new Vec3(0, -1, 0), 6f, ResourceDrop.GroundMask, out _);
        }
        if (!all && !fallback) return false;
        if (physics.Raycast(at + new Vec3(0, 3, 0), new Vec3(0, -1, 0), 6f, ResourceDrop.GroundMask, out var hit)) ground = hit.Point.Y;
        centre = new Vec3(at.X, ground, at.Z);
        rotation = turn;
        logRotation = turn * Quat.CreateFromAxisAngle(new Vec3(0, 1, 0), MathF.PI / 2f);
        return all;
    }
}
