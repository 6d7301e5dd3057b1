using Brightwell.GDPR;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>
/// The interface holds from the tallest phones (9:21) to a wide window (16:9): the panels of the top band never cover
/// one another and keep a margin from the edges, and the consent pages keep a margin on both sides (on a 9:20 phone
/// they touched both edges, and the level badge covered the world's name).
/// </summary>
public class ScreenShapeTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 1260 },   // 9:21
        { 540, 1200 },   // 9:20, most current phones
        { 540, 960 },    // 9:16
        { 1200, 1920 },  // a tablet, 5:8
        { 1280, 720 },   // 16:9
    };

    const float Margin = 24f;

    static void Fits(RectF r, Vec2 canvas, string what)
    {
        Assert.True(r.X >= Margin - 0.5f && r.Y >= Margin - 0.5f && r.X + r.Width <= canvas.X - Margin + 0.5f && r.Y + r.Height <= canvas.Y - Margin + 0.5f,
            $"{what} {r} is not inside the {canvas} canvas with a margin of {Margin}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_top_band_panels_never_cover_one_another_and_stay_inside_the_margins(int width, int height)
    {
        using var bed = new HudBed(coins: 14138, woods: 320, play: true);
        bed.Engine.Screen.Resize(width, height);
        bed.Run.Step(3);
        var canvas = bed.Engine.Ui.CanvasSize;
        string[] names = { "CoinCounter", "WoodCounter", "WorldPill", "ProgressSteps", "Badge", "BarBack", "SettingsButton" };
        var panels = names.Select(n =>
        {
            var o = bed.Engine.FindObject(n);
            Assert.True(o != null && o.ActiveInHierarchy, $"{n} is not shown");
            return (name: n, rect: o.GetComponent<UiRect>().CanvasBounds);
        }).ToList();
        foreach (var p in panels) Fits(p.rect, canvas, p.name);
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                // The badge stands at the bar's end by design, over its rounded cap.
                if ((panels[i].name, panels[j].name) is ("Badge", "BarBack")) continue;
                Assert.False(Timberholm.Host.WorldLabels.Overlap(panels[i].rect, panels[j].rect, 0),
                    $"{width}×{height}: {panels[i].name} {panels[i].rect} covers {panels[j].name} {panels[j].rect}");
            }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_consent_page_keeps_a_margin_on_every_side(int width, int height)
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        run.Engine.Screen.Resize(width, height);
        run.Step(2);
        Assert.True(ConsentManager.IsShown);
        var page = ConsentManager.Screen.WelcomePage.GetComponent<UiRect>();
        Fits(page.CanvasBounds, run.Engine.Ui.CanvasSize, "the consent page");
    }

    [Theory]
    [InlineData(540, 1200, false)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    public void The_upgrade_sheet_stays_whole_and_on_a_wide_screen_keeps_off_the_middle(int width, int height, bool aside)
    {
        using var island = new IslandRun().Start(s =>
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new List<int>() }));
        island.Engine.Screen.Resize(width, height);
        island.Step(2);
        ScreenBuild.Instance.ShowScreenUpgradeBuild(true, island.Level.FindBuild("Home"));
        island.Step(60);
        var canvas = island.Engine.Ui.CanvasSize;
        var panel = ScreenBuild.Instance.objectToBounceParent.SceneObject.GetComponent<UiRect>().CanvasBounds;
        Fits(panel, canvas, "the sheet");
        if (aside) Assert.True(panel.X > canvas.X * 0.5f, $"the sheet {panel} covers the middle of the {canvas} canvas");
        else Assert.InRange(panel.Center.X, canvas.X * 0.5f - 1f, canvas.X * 0.5f + 1f);
        if (!aside) return;
        // Beside the view the sheet is not squeezed: its texts are drawn big enough to read in a small window.
        var texts = ScreenBuild.Instance.objectToBounceParent.SceneObject.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var m = t.SceneObject.GetComponent<UiRect>().Layout.ToCanvas;
            float pixels = t.fontSize * new Vec2(m.M21, m.M22).Length() * island.Engine.Ui.ScaleFactor;
            Assert.True(pixels >= 16f, $"'{t.SceneObject.Name}' ({t.text}) is drawn {pixels:0.0} px high");
        }
    }

    /// <summary>The sheet's rectangle on the canvas once its pop-in has settled.</summary>
    static RectF SheetBounds(IslandRun island) => ScreenBuild.Instance.objectToBounceParent.SceneObject.GetComponent<UiRect>().CanvasBounds;

    [Theory]
    [InlineData(720, 1280, 1280, 720)]
    [InlineData(1280, 720, 720, 1280)]
    [InlineData(1280, 720, 540, 1200)]
    [InlineData(540, 1200, 1280, 720)]
    public void An_open_upgrade_sheet_moves_with_a_resized_window_to_where_it_opens_on_the_new_shape(int width, int height, int newWidth, int newHeight)
    {
        using var island = new IslandRun().Start(s =>
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new List<int>() }));
        var home = island.Level.FindBuild("Home");
        // Where the sheet opens on the new shape.
        island.Engine.Screen.Resize(newWidth, newHeight);
        island.Step(2);
        ScreenBuild.Instance.ShowScreenUpgradeBuild(true, home);
        island.Step(60);
        var expected = SheetBounds(island);
        ScreenBuild.Instance.ShowScreenUpgradeBuild(false, home);
        island.Step(60);

        // Opened on the first shape, then the window changes under it.
        island.Engine.Screen.Resize(width, height);
        island.Step(2);
        ScreenBuild.Instance.ShowScreenUpgradeBuild(true, home);
        island.Step(60);
        var before = SheetBounds(island);
        island.Engine.Screen.Resize(newWidth, newHeight);
        island.Step(2);
        var after = SheetBounds(island);
        Fits(after, island.Engine.Ui.CanvasSize, $"the sheet opened at {width}×{height} and resized to {newWidth}×{newHeight}");
        Assert.True(MathF.Abs(after.X - expected.X) < 1f && MathF.Abs(after.Y - expected.Y) < 1f && MathF.Abs(after.Width - expected.Width) < 1f,
            $"after the resize the sheet is at {after}, where it opens on that shape is {expected} (before the resize {before})");
    }

    /// <summary>The panel and everything on it that is shown (the finale's star stands above its panel's top).</summary>
    static RectF ShownBounds(SceneObject panel)
    {
        var r = panel.GetComponent<UiRect>().CanvasBounds;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        foreach (var child in panel.GetComponentsInChildren<UiRect>())
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var c = child.CanvasBounds;
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X + c.Width); y1 = MathF.Max(y1, c.Y + c.Height);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 1200)]
    [InlineData(540, 1260)]
    [InlineData(1280, 720)]
    public void The_end_screen_and_the_finale_stay_whole_with_a_margin_and_follow_a_resize(int width, int height)
    {
        using var bed = new HudBed(play: true);
        foreach (var screen in new[] { "EndScreen", ScreenFinale.ScreenName })
        {
            // Opened on a 9:16 phone, then the window takes the shape under test.
            bed.Engine.Screen.Resize(720, 1280);
            bed.Run.Step(2);
            UIManager.StaticShowScreen(true, screen);
            bed.Run.Step(30);
            var panel = bed.Engine.FindObject(screen)?.Transform.Find("Parent/Panel")?.SceneObject;
            Assert.True(panel != null && panel.ActiveInHierarchy, $"{screen}'s panel is not shown");
            bed.Engine.Screen.Resize(width, height);
            bed.Run.Step(2);
            Fits(ShownBounds(panel), bed.Engine.Ui.CanvasSize, $"{screen} at {width}×{height}");
            UIManager.StaticShowScreen(false, screen);
            bed.Run.Step(30);
        }
    }
}
