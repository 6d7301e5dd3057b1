/*
 * Checks how widget rects are placed on the canvas, converted to screen pixels, turned and
 * resized. A test builds a fresh UiKit, sets anchors, pivots, scales or positions on its rects,
 * then compares the values read back with numbers worked out by hand. Those numbers count from the
 * lower-left corner with y upwards, on a canvas 1920 units high whatever the screen.
 */
namespace Timberholm.Host.Tests;

public class UiLayoutTests
{
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);
    static void Near(RectF expected, RectF actual) { Near(expected.X, actual.X); Near(expected.Y, actual.Y); Near(expected.Width, actual.Width); Near(expected.Height, actual.Height); }

    [Theory]
    [InlineData(540, 960)]      // 9:16, half the reference height
    [InlineData(1080, 2400)]    // a taller phone, scale above 1
    public void AnchoredRectsFollowTheScreen(int width, int height)
    {
        using var kit = new UiKit(width, height);
        // 540 × 960 gives k = 0.5 and a canvas 1080 wide; 1080 × 2400 gives k = 1.25 and 864. Only
        // the width varies, so heights below are plain numbers.
        float k = height / 1920f, w = width / k;
        Near(k, kit.E.Ui.ScaleFactor);
        Near(w, kit.E.Ui.CanvasSize.X);

        // Top-right corner, pivot top-right.
        var a = kit.Rect("A", new Vec2(-20, -30), new Vec2(200, 100), anchor: Vec2.One);
        a.pivot = Vec2.One;
        // The pivot lands at (w − 20, 1920 − 30), and the rect reaches 200 left and 100 down from
        // it, to a lower edge of 1790.
        Near(new RectF(w - 220, 1790, 200, 100), a.CanvasBounds);
        Near(new RectF((w - 220) * k, 1790 * k, 200 * k, 100 * k), a.ScreenBounds);

        // Stretched over the lower half with a margin.
        var b = kit.Rect("B", Vec2.Zero, new Vec2(-40, -20));
        b.anchorMin = Vec2.Zero; b.anchorMax = new Vec2(1, 0.5f);
        // Between spread anchors sizeDelta is added to the anchored area: w − 40 by 960 − 20,
        // centred.
        Near(new RectF(20, 10, w - 40, 940), b.CanvasBounds);

        // A child in the lower-left corner of A, with A scaled 2× about its pivot.
        var c = kit.Rect("C", new Vec2(10, 10), new Vec2(50, 50), a.Transform);
        c.pivot = Vec2.Zero;
        a.Transform.LocalScale = new Vec3(2, 2, 1);
        Near(new RectF(w - 20 - 400, 1890 - 200, 400, 200), a.CanvasBounds);
        // A's lower-left corner is now (w − 420, 1690). C's offset of 10 and its size of 50 both
        // double, giving (w − 400, 1710) and 100.
        Near(new RectF(w - 20 - 380, 1890 - 180, 100, 100), c.CanvasBounds);
    }

    [Fact]
    public void RotationTurnsAboutThePivotAndHitTestsFollow()
    {
        using var kit = new UiKit();
        var r = kit.Rect("R", new Vec2(500, 500), new Vec2(200, 100));
        var probe = kit.Px(500, 590);                       // above the centre, outside the unturned rect
        Assert.False(r.ContainsScreenPoint(probe));
        r.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        Assert.True(r.ContainsScreenPoint(probe));
        // The quarter turn swaps width and height round (500, 500): y now runs from 400 to 600,
        // which takes in the probe at 590.
        Near(new RectF(450, 400, 100, 200), r.CanvasBounds);
        Near(90, r.Layout.RotationDegrees);
    }

    [Fact]
    public void PositionCanBeSetInCanvasUnitsUnderScaledParents()
    {
        using var kit = new UiKit();
        var parent = kit.Rect("P", new Vec2(300, 300), new Vec2(100, 100));
        parent.Transform.LocalScale = new Vec3(2, 2, 1);
        var icon = kit.Rect("Icon", Vec2.Zero, new Vec2(10, 10), parent.Transform, anchor: new Vec2(0.5f, 0.5f));
        icon.Position = new Vec2(400, 100);
        Near(400, icon.Position.X); Near(100, icon.Position.Y);
        Near(50, icon.anchoredPosition.X); Near(-100, icon.anchoredPosition.Y);   // (400−300)/2, (100−300)/2
        icon.ScreenPosition = new Vec2(50, 60);
        Near(100, icon.Position.X); Near(120, icon.Position.Y);                    // pixels / 0.5
        Assert.False(icon.PlaceAtScreenPoint(new Vec3(10, 10, -1)));               // behind the camera: stays
        Near(100, icon.Position.X);
        Assert.True(icon.PlaceAtScreenPoint(new Vec3(10, 10, 5)));
        Near(20, icon.Position.X);
    }

    [Fact]
    public void SizeSetterKeepsStretchedAnchors()
    {
        using var kit = new UiKit();
        var bar = kit.Rect("Line", Vec2.Zero, Vec2.Zero);
        bar.anchorMin = new Vec2(0, 0.5f); bar.anchorMax = new Vec2(1, 0.5f);
        bar.Width = 280;
        Near(280, bar.Size.X);
        // The anchors span the whole 1080 units, so a width of 280 is stored as 280 − 1080 = −800.
        Near(280 - kit.E.Ui.CanvasSize.X, bar.sizeDelta.X);
    }
}
