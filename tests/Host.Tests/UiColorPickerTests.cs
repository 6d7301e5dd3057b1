/*
 * Checks the colour picker in two ways: the static mapping between a place on the palette and a
 * colour, and the component as it is dragged on a canvas. Across the palette runs the hue, and
 * upwards each hue goes from black through the pure colour at mid-height to white. Touches are fed
 * to the kit's engine and handled in the next step, so each input is followed by one frame.
 */
namespace Timberholm.Host.Tests;

public class UiColorPickerTests
{
    static void Near(Rgba e, Rgba a)
    {
        Assert.InRange(a.r, e.r - 0.01f, e.r + 0.01f); Assert.InRange(a.g, e.g - 0.01f, e.g + 0.01f);
        Assert.InRange(a.b, e.b - 0.01f, e.b + 0.01f); Assert.InRange(a.a, e.a - 0.01f, e.a + 0.01f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f, 0f)]         // pure red at mid-height
    [InlineData(1 / 3f, 0.5f, 0f, 1f, 0f)]     // green
    [InlineData(2 / 3f, 0.75f, 0.5f, 0.5f, 1f)] // blue half way to white
    [InlineData(0.3f, 1f, 1f, 1f, 1f)]         // white along the top
    [InlineData(0.8f, 0f, 0f, 0f, 0f)]         // black along the bottom
    [InlineData(0f, 0.25f, 0.5f, 0f, 0f)]      // dark red
    public void PaletteColours(float u, float v, float r, float g, float b)
    {
        Near(new Rgba(r, g, b), ColorPicker.ColorAt(u, v));
        // The whole bottom row is black and the whole top row white, so a colour there does not
        // tell its horizontal place and the way back is checked only in between.
        if (v > 0 && v < 1)
        {
            var back = ColorPicker.PlaceOf(ColorPicker.ColorAt(u, v));
            Assert.InRange(back.X, u - 0.01f, u + 0.01f);
            Assert.InRange(back.Y, v - 0.01f, v + 0.01f);
        }
    }

    [Fact]
    public void DraggingPicksKeepsAlphaAndAssigningDoesNotNotify()
    {
        using var kit = new UiKit();
        var img = kit.Image("Picker", new Vec2(500, 500), new Vec2(600, 400));
        var marker = kit.Rect("Marker", Vec2.Zero, new Vec2(20, 20), img.Transform);
        var picker = img.SceneObject.AddComponent<ColorPicker>();
        picker.marker = marker;
        var picked = new List<Rgba>();
        picker.onColorChanged.AddListener(picked.Add);

        // Pure blue lies at two thirds across and mid-height, where the marker's anchor must go.
        // The alpha of 0.5 has no place on the palette, so the later picks have to carry it over.
        picker.AssignColor(new Rgba(0, 0, 1, 0.5f));
        Assert.Empty(picked);
        Assert.Equal(new Vec2(2 / 3f, 0.5f), marker.anchorMin);

        // The image is 600 wide around x = 500, so its left edge is at 200.
        kit.E.Input.PointerDown(0, kit.Px(200, 500));                  // left edge, mid-height: red
        kit.E.StepFrames(1);
        kit.E.Input.PointerMove(0, kit.Px(200 + 600 / 3f, 500));       // a third across: green
        kit.E.StepFrames(1);
        kit.E.Input.PointerUp(0);
        kit.E.StepFrames(1);
        // One notification for the press and one for the move; lifting the finger adds none.
        Assert.Equal(2, picked.Count);
        Near(new Rgba(1, 0, 0, 0.5f), picked[0]);
        Near(new Rgba(0, 1, 0, 0.5f), picker.Color);
        Assert.True(kit.E.Ui.BuildDrawList()[0].Palette);
    }
}
