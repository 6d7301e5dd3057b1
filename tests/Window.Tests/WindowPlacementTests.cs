/*
 * Checks WindowPlacement.Clamp against a table of saved placements, each with the screens present
 * and the placement expected back.
 */
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>A window put back where the last run left it is made to fit the screens there are now.</summary>
public class WindowPlacementTests
{
    static readonly (int, int, int, int)[] OneScreen = { (0, 0, 1920, 1080) };
    /// <summary>
    /// Each tuple is x, y, width and height. The second screen spans x from 1920 to 3200, so a
    /// window from 2000 to 2540 lies wholly on it.
    /// </summary>
    static readonly (int, int, int, int)[] TwoScreens = { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };

    /// <summary>
    /// A window moves only as far as it must: 1920 - 540 = 1380 brings its right edge to the
    /// screen's, and a height cut to 1080 leaves only y = 0.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[], (int, int, int, int), (int, int, int, int)> Cases => new()
    {
        { "fits: unchanged", OneScreen, (100, 50, 540, 960), (100, 50, 540, 960) },
        { "on the second screen: stays there", TwoScreens, (2000, 40, 540, 960), (2000, 40, 540, 960) },
        { "the second screen is gone: back on the first", OneScreen, (2000, 40, 540, 960), (1380, 40, 540, 960) },
        { "taller than the screen: as tall as it", OneScreen, (10, 10, 600, 1600), (10, 0, 600, 1080) },
        { "off the top left: pulled in", OneScreen, (-300, -200, 540, 960), (0, 0, 540, 960) },
        { "shrunk to nothing: the smallest window", OneScreen, (10, 10, 5, 5), (10, 10, 180, 320) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASavedPlacementIsClampedToTheScreensPresent(string what, (int, int, int, int)[] screens, (int x, int y, int w, int h) saved, (int, int, int, int) expected)
    {
        Assert.True(expected == WindowPlacement.Clamp(saved.x, saved.y, saved.w, saved.h, screens), what);
    }
}
