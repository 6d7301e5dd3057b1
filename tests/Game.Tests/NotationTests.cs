/*
 * Shows the rating pop-up over a playing game, checks that it freezes the player and counts as a
 * priority screen, then taps one button. Either button closes it and gives movement back.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The rating pop-up after a build that asks for it.</summary>
public class NotationTests
{
    /// <summary>
    /// The list of opened addresses is compared whole: RateButton must open the link exactly once,
    /// LaterButton must leave the list empty.
    /// </summary>
    [Theory]
    [InlineData("RateButton", true)]
    [InlineData("LaterButton", false)]
    public void ThePopUpFreezesThePlayerAndTheRateButtonOpensTheStorePage(string button, bool opensStore)
    {
        using var bed = new HudBed(play: true);
        var notation = ScreenNotation.Instance;
        HudLink.DisplayPopupNotation(true);
        bed.Run.Step(2);
        Assert.True(notation.IsShown);
        Assert.True(HudLink.NotationShowing());
        Assert.True(UIManager.Instance.CheckPriorityScreenOnDisplay());
        Assert.False(bed.Player.canMove);

        bed.Run.Tap(button);
        Assert.False(notation.IsShown);
        Assert.False(HudLink.NotationShowing());
        Assert.True(bed.Player.canMove);
        Assert.Equal(opensStore ? new[] { notation.androidMarketLink } : Array.Empty<string>(), bed.Engine.App.OpenedUrls.ToArray());
        Assert.StartsWith("https://", notation.androidMarketLink);
    }
}
