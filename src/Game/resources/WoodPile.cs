using System.Collections.Generic;

/// <summary>
/// The tidy heap at a tree's foot where its pieces gather when nobody picked them up soon after the fall: log beside
/// log in little triangular stacks (four, three, two, one), instead of a scatter across the plate or over the water.
/// The pieces stay what they were (same worth, same lifetime, collected by walking into them); only their place
/// changes. The logs point at the camera, so the viewer sees their cut ends like a woodpile's; the heap stands beside
/// the trunk as the camera sees it (on one hand, else the other, else in front, else behind: the first side with
/// ground under its first two stacks), out from under the crown.
/// </summary>
public sealed class WoodPile
{
    /// <summary>Logs in one stack: rows of four, three, two and one.</summary>
    public const int StackSize = 10;
    /// <summary>Stacks side by side at most; a piece beyond them keeps lying where it is.</summary>
    public const int Stacks = 3;
    public const int Capacity = StackSize * Stacks;

    /// <summary>From one log's axis to the next in a row (a log is 0.36 thick).</summary>
    public const float RowSpacing = 0.38f;
    /// <summary>From one stack's middle to the next: four logs and a gap.</summary>
    public const float StackSpacing = 4 * RowSpacing + 0.12f;
    public const float LogRadius = 0.18f;
    /// <summary>Half a log's length.</summary>
    public const float HalfLength = 0.4f;

    /// <summary>From the trunk to the middle of the first stack.</summary>
    public float distanceFromTrunk = 1.35f;

    readonly List<ResourceDrop> pieces = new(Capacity);
    Vec3 centre;
    Quat rotation = Quat.Identity, logRotation = Quat.Identity;
    /// <summary>Where the further stacks go, along the heap's x: +1, −1, or 0 for either side in turn.</summary>
    int stackSide = 1;

    public int Count => pieces.Count;
    public ResourceDrop this[int i] => pieces[i];
    /// <summary>The middle of the first stack, on the ground.</summary>
    public Vec3 Centre => centre;
    /// <summary>The heap's frame: z towards the camera (along the logs), x across the rows.</summary>
    public Quat Rotation => rotation;
    /// <summary>Turn of every log in the heap (a piece's log lies along its own x axis).</summary>
    public Quat LogRotation => logRotation;

    /// <summary>
    /// Where log <paramref name="slot"/> lies in the heap's frame (x across the rows, y up from the ground, z along the
    /// logs), from the middle of the first stack. Each row rests in the grooves of the one below; the further stacks
    /// stand beside the first, away from the trunk (<paramref name="side"/> +1 or −1), or on either side in turn (0).
    /// </summary>
    public static Vec3 SlotOffset(int slot, int side)
    {
        int stack = slot / StackSize, i = slot % StackSize;
        int layer = 0, inLayer = i;
        for (int n = 4; inLayer >= n; n--) { inLayer -= n; layer++; }
        int count = 4 - layer;
        float x = (inLayer - (count - 1) * 0.5f) * RowSpacing + StackX(stack, side);
        float y = LogRadius + layer * RowSpacing * 0.866f;
        return new Vec3(x, y, 0f);
    }

    static float StackX(int stack, int side) =>
        side != 0 ? side * stack * StackSpacing
        : stack == 0 ? 0f : stack % 2 == 1 ? StackSpacing * ((stack + 1) / 2) : -StackSpacing * (stack / 2);

    public Vec3 SlotPosition(int slot) => centre + MathX.Rotate(rotation, SlotOffset(slot, stackSide));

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
        var turn = MathX.LookRotation(toCamera);
        // Beside the trunk on either hand first, then in front of it, then behind.
        for (int k = 0; k < 4; k++)
        {
            var (side, stacks) = k switch
            {
                0 => (new Vec3(1, 0, 0), 1),
                1 => (new Vec3(-1, 0, 0), -1),
                2 => (new Vec3(0, 0, 1), 0),
                _ => (new Vec3(0, 0, -1), 0),
            };
            if (TryPlace(physics, foot, turn, side, stacks, k == 0)) return;
        }
    }

    /// <summary>
    /// Lays the heap out on one side of the trunk (<paramref name="side"/> in the heap's frame) when there is ground
    /// under the corners of its first two stacks (a third is rare), or when told to anyway.
    /// </summary>
    bool TryPlace(PhysicsWorld physics, Vec3 foot, Quat turn, Vec3 side, int stacks, bool fallback)
    {
        var at = foot + MathX.Rotate(turn, side * distanceFromTrunk);
        float second = StackX(1, stacks);
        float left = MathF.Min(0f, second) - 2f * RowSpacing, right = MathF.Max(0f, second) + 2f * RowSpacing;
        bool all = true;
        for (int c = 0; c < 4 && all; c++)
        {
            var corner = at + MathX.Rotate(turn, new Vec3((c & 1) == 0 ? left : right, 0, (c & 2) == 0 ? -HalfLength : HalfLength));
            all = physics.Raycast(corner + new Vec3(0, 3, 0), new Vec3(0, -1, 0), 6f, ResourceDrop.GroundMask, out _);
        }
        if (!all && !fallback) return false;
        float ground = foot.Y;
        if (physics.Raycast(at + new Vec3(0, 3, 0), new Vec3(0, -1, 0), 6f, ResourceDrop.GroundMask, out var hit)) ground = hit.Point.Y;
        centre = new Vec3(at.X, ground, at.Z);
        rotation = turn;
        logRotation = turn * Quat.CreateFromAxisAngle(new Vec3(0, 1, 0), MathF.PI / 2f);
        stackSide = stacks;
        return all;
    }
}
