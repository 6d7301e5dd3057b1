/*
 * Plays short sequences of frames into a SceneChanges and checks which parts of the picture it
 * marks for drawing again. A frame is Begin, then the objects and any changed areas, then End;
 * only after that are Whole, Dirty, Regions and Pixels read. The comparison rests on what the same
 * SceneChanges kept from the frame before, so each test makes its own and passes the same key
 * objects in every frame. Expected places come from Project, which turns an object's box into a
 * pixel rectangle.
 */
using System.Numerics;
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>What a frame over a still camera draws again: two objects, one left and one right of the view's middle,
/// are drawn in a first frame; the second frame changes something and must redraw the changed object's old and new
/// places, leave the other object's alone, or be drawn whole.</summary>
public sealed class SceneChangesTests
{
    /// <summary>
    /// The camera stands about 14.1 from the origin; with a field of view of 1 radian it sees some
    /// 7.7 units to each side there, so objects at x = -3 and 3 are well inside the view.
    /// </summary>
    static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(new Vector3(0, 10, 10), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1f, 1f, 0.1f, 100f);
    static readonly Vector3 Min = new(-0.5f), Max = new(0.5f);
    /// <summary>
    /// Bare objects are enough as models, since two of them differ by identity alone.
    /// </summary>
    static readonly object Model = new(), OtherModel = new();

    static SceneChanges.View View(Matrix4x4 vp, float fogEnd = 50) =>
        new(vp, 200, 200, new Vector3(0, -1, 0), Vector3.One, new Vector3(0.5f), 0.45f, Vector3.Zero, 10, fogEnd, 0);

    /// <summary>
    /// The defaults describe the unchanged scene, so a case needs to set only the one thing it is
    /// about.
    /// </summary>
    public sealed class Frame
    {
        /// <summary>
        /// The class name is needed: inside Frame, plain View means this field and not the method.
        /// </summary>
        internal SceneChanges.View View = SceneChangesTests.View(ViewProjection);
        internal bool Kept = true, Everything;
        internal Matrix4x4 LeftAt = Matrix4x4.CreateTranslation(-3, 0, 0), RightAt = Matrix4x4.CreateTranslation(3, 0, 0);
        internal object LeftModel = Model;
        internal long LeftLook = 1;
        internal bool LeftShown = true;
        internal (Vector3 min, Vector3 max)? Area;
    }

    /// <summary>
    /// The left and right arguments are the keys by which an object is found again in the next
    /// frame. A hidden left object is simply not reported, so its removal has to be noticed from
    /// its absence.
    /// </summary>
    static void Draw(SceneChanges c, Frame f, object left, object right)
    {
        c.Begin(f.View, f.Kept);
        if (f.LeftShown) c.Object(left, f.LeftAt, f.LeftModel, f.LeftLook, Min, Max);
        c.Object(right, f.RightAt, Model, 1, Min, Max);
        if (f.Area is { } a) c.Area(a.min, a.max);
        if (f.Everything) c.Everything();
        c.End();
    }

    /// <summary>
    /// Far enough from the first place that redrawing only the old one does not cover it, which
    /// gives the "new place" flag a meaning in cases where nothing moves.
    /// </summary>
    static readonly Matrix4x4 LeftMoved = Matrix4x4.CreateTranslation(-2, 0, 1);

    /// <summary>
    /// A whole frame covers both places, so those rows have all three flags true. The effect's area
    /// at the left object exceeds its box by 0.1 on each side and so covers its old place. The area
    /// reaching to z = 30 passes behind the camera, which stands at z = 10 and looks towards the
    /// origin.
    /// </summary>
    public static TheoryData<string, Action<Frame>, bool, bool, bool> Cases => new()
    {
        // what happens, the change, drawn whole, the left object's old place drawn, its new place (moved) drawn
        { "nothing changes", _ => { }, false, false, false },
        { "the left object moves", f => f.LeftAt = LeftMoved, false, true, true },
        { "the left object is turned", f => f.LeftAt = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(-3, 0, 0), false, true, false },
        { "its material's values change", f => f.LeftLook = 2, false, true, false },
        { "it takes another model", f => f.LeftModel = OtherModel, false, true, false },
        { "it is no longer drawn", f => f.LeftShown = false, false, true, false },
        { "an effect plays where it stands", f => f.Area = (new Vector3(-3.6f, -0.6f, -0.6f), new Vector3(-2.4f, 0.6f, 0.6f)), false, true, false },
        { "the camera moves", f => f.View = View(Matrix4x4.CreateTranslation(0.1f, 0, 0) * ViewProjection), true, true, true },
        { "the fog changes", f => f.View = View(ViewProjection, fogEnd: 60), true, true, true },
        { "the buffer was not kept", f => f.Kept = false, true, true, true },
        { "the ground was rebuilt", f => f.Everything = true, true, true, true },
        { "what changed covers most of the view", f => f.Area = (new Vector3(-8, -1, -8), new Vector3(8, 1, 8)), true, true, true },
        { "an effect reaches behind the camera", f => f.Area = (new Vector3(-1, 0, 0), new Vector3(1, 0, 30)), true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_frame_draws_again_what_changed_and_leaves_the_rest(string what, Action<Frame> change, bool whole, bool oldPlace, bool newPlace)
    {
        var c = new SceneChanges();
        object left = new(), right = new();
        var first = new Frame();
        // There is no earlier frame to compare with yet, so this one sets the baseline for the
        // second.
        Draw(c, first, left, right);
        Assert.True(c.Whole, "the first frame is drawn whole");

        var second = new Frame();
        change(second);
        Draw(c, second, left, right);

        var rightRect = c.Project(Min, Max, second.RightAt * ViewProjection);
        var leftRect = c.Project(Min, Max, first.LeftAt * ViewProjection);
        var movedRect = c.Project(Min, Max, LeftMoved * ViewProjection);
        Assert.False(leftRect.Union(movedRect).Union(rightRect).IsEmpty);
        Assert.True(whole == c.Whole, $"{what}: drawn whole {c.Whole}");
        // The left object's places must be covered completely, while for the right object below
        // even one shared pixel counts as drawn again.
        Assert.True(oldPlace == Covers(c.Dirty, leftRect), $"{what}: its old place {leftRect} in {c.Dirty}");
        Assert.True(newPlace == Covers(c.Dirty, movedRect), $"{what}: the place it moved to {movedRect} in {c.Dirty}");
        // The right object never changes: only a whole frame draws it again.
        Assert.Equal(whole, Overlaps(c.Dirty, rightRect));
    }

    [Fact]
    public void A_still_scene_is_drawn_whole_once_a_second_all_the_same()
    {
        var c = new SceneChanges();
        object left = new(), right = new();
        var f = new Frame();
        var wholeAt = new List<int>();
        // Frames 0 to 3n - 1 are drawn for a refresh every n frames, so whole ones fall at 0, n
        // and 2n; the next, at 3n, is just outside the loop.
        for (int i = 0; i < 3 * SceneChanges.RefreshFrames; i++)
        {
            Draw(c, f, left, right);
            if (c.Whole) wholeAt.Add(i);
        }
        Assert.Equal(new[] { 0, SceneChanges.RefreshFrames, 2 * SceneChanges.RefreshFrames }, wholeAt);
    }

    [Fact]
    public void Changes_far_apart_are_drawn_as_separate_regions_that_leave_what_stands_between_them()
    {
        var c = new SceneChanges();
        object left = new(), right = new(), middle = new();
        var middleAt = Matrix4x4.Identity;
        // Shifts the two outer objects and leaves the middle one, so a single rectangle around
        // both changes would wrongly take in the middle.
        void Frame(float shift)
        {
            c.Begin(View(ViewProjection), kept: true);
            c.Object(left, Matrix4x4.CreateTranslation(-3 + shift, 0, 0), Model, 1, Min, Max);
            c.Object(middle, middleAt, Model, 1, Min, Max);
            c.Object(right, Matrix4x4.CreateTranslation(3 + shift, 0, 0), Model, 1, Min, Max);
            c.End();
        }
        Frame(0);
        Frame(0.2f);
        Assert.False(c.Whole);
        // Two and not four: a box 1 wide moved by 0.2 overlaps its old place, so both places of an
        // object fall into one region.
        Assert.Equal(2, c.Regions.Count);
        Assert.False(Overlaps(c.Regions[0], c.Regions[1]));
        var mid = c.Project(Min, Max, middleAt * ViewProjection);
        Assert.All(c.Regions, r => Assert.False(Overlaps(r, mid), $"{r} draws the unchanged middle object {mid} again"));
        // The regions do not overlap, so their areas add up without counting a pixel twice.
        Assert.Equal(c.Regions[0].Area + c.Regions[1].Area, c.Pixels);
    }

    /// <summary>
    /// A rectangle lies inside another exactly when joining it changes nothing. An empty outer one
    /// covers nothing, as in the case where nothing changes.
    /// </summary>
    static bool Covers(PixelRect outer, PixelRect inner) => !outer.IsEmpty && outer.Union(inner) == outer;

    /// <summary>
    /// Rectangles that only touch do not overlap: with X = 0, W = 10 beside X = 10, the test 10
    /// &lt; 10 fails.
    /// </summary>
    static bool Overlaps(PixelRect a, PixelRect b) =>
        !a.IsEmpty && !b.IsEmpty && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
