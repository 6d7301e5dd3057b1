namespace Timberholm.Host.Tests;

/// <summary>
/// The layout of the world's texts on the screen: a camera at the origin looking down +z at a 540×960 screen, texts
/// a few units in front of it. Every case checks the rule the players see: texts drawn with any opacity never
/// overlap, the more important (then the nearer) text is the one that stays, texts stay inside the screen or hide,
/// and none is smaller than the minimum.
/// </summary>
public class WorldLabelTests
{
    readonly Engine engine = new(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960, Log = new Log { EchoToStderr = false } });

    public WorldLabelTests()
    {
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = Camera.MainCameraTag;
        cam.fieldOfView = 60f;
    }

    WorldText Text(string text, Vec3 at, int priority = 0, float size = 0.3f, bool movable = false, Transform parent = null, bool grouped = false)
    {
        var o = engine.CreateObject(text, parent);
        o.Transform.Position = at;
        var t = o.AddComponent<WorldText>();
        t.text = text; t.fontSize = size; t.priority = priority; t.movable = movable; t.grouped = grouped;
        return t;
    }

    void Step() => engine.Step(1f / 30f);

    void AssertNoShownOverlap()
    {
        var laid = engine.Render.Texts.Where(t => t.LayoutShown).ToList();
        for (int i = 0; i < laid.Count; i++)
            for (int j = i + 1; j < laid.Count; j++)
                if ((laid[i].GroupLeader ?? laid[i]) != (laid[j].GroupLeader ?? laid[j]))
                    Assert.False(WorldLabels.Overlap(laid[i].ScreenRect, laid[j].ScreenRect, 0),
                    $"\"{laid[i].text}\" {laid[i].ScreenRect} overlaps \"{laid[j].text}\" {laid[j].ScreenRect}");
    }

    public static TheoryData<string, int, float, string, int, float, string> Contests => new()
    {
        // first text, its priority and distance; second text, its priority and distance; which one stays
        { "25", 30, 8f, "6", 10, 8f, "25" },      // the carried count over a site's remaining count
        { "25", 10, 8f, "6", 30, 8f, "6" },
        { "near", 0, 6f, "far", 0, 9f, "near" },  // same importance: the nearer one
        { "far", 0, 9f, "near", 0, 6f, "near" },
        { "far", 5, 9f, "near", 0, 6f, "far" },   // importance before nearness
    };

    [Theory]
    [MemberData(nameof(Contests))]
    public void Of_two_overlapping_texts_the_more_important_then_the_nearer_stays_and_the_other_is_hidden_at_once(
        string a, int pa, float da, string b, int pb, float db, string stays)
    {
        var ta = Text(a, new Vec3(0, 0, da), pa, size: 0.3f * da / 8f);
        var tb = Text(b, new Vec3(0.05f * db / 8f, 0.05f * db / 8f, db), pb, size: 0.3f * db / 8f);
        Step();
        var winner = stays == a ? ta : tb;
        var loser = stays == a ? tb : ta;
        Assert.True(winner.LayoutAlpha > 0f);
        Assert.Equal(0f, loser.LayoutAlpha);
        AssertNoShownOverlap();
        // Apart again, the hidden one fades back in.
        loser.Transform.Position += new Vec3(0, 2f * loser.Transform.Position.Z / 8f, 0);
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal(1f, loser.LayoutAlpha);
        AssertNoShownOverlap();
    }

    [Fact]
    public void A_movable_text_moves_up_out_of_the_way_and_a_fixed_one_never_moves()
    {
        var site = Text("6", new Vec3(0, 0, 8), priority: 20);
        var carried = Text("25", new Vec3(0.05f, 0.05f, 8), priority: 10, movable: true);
        Step();
        Assert.Equal(1f, site.LayoutAlpha, 3);
        Assert.True(carried.LayoutAlpha > 0f, "the carried count stays on the screen, above the site's");
        Assert.True(carried.LayoutShift.Y > 0f);
        Assert.Equal(default, site.LayoutShift);
        Assert.True(carried.ScreenRect.Y >= site.ScreenRect.Y + site.ScreenRect.Height);
        AssertNoShownOverlap();
    }

    [Theory]
    [InlineData(2.3f, 0f, true)]    // the anchor on the screen, the text poking out to the right: pushed in
    [InlineData(-2.3f, 0f, true)]
    [InlineData(0f, 4.5f, true)]    // out at the top
    [InlineData(5.5f, 0f, false)]   // the anchor off the screen: hidden
    [InlineData(0f, 0f, true)]
    public void A_text_stays_inside_the_safe_margins_or_hides(float x, float y, bool shown)
    {
        var t = Text("Wood to coins", new Vec3(x, y, 8), size: 0.4f);
        engine.Render.Labels.SafeMargin = 0.02f;
        Step();
        Assert.Equal(shown, t.LayoutAlpha > 0f);
        if (!shown) return;
        float m = 0.02f * 960 - 0.01f;
        var r = t.ScreenRect;
        Assert.True(r.X >= m && r.Y >= m && r.X + r.Width <= 540 - m && r.Y + r.Height <= 960 - m, $"{r} is outside the margins");
    }

    [Fact]
    public void A_text_far_away_grows_to_the_minimum_height_but_no_more_than_the_growth_allows()
    {
        engine.Render.Labels.MinLineHeight = 0.03f;
        var near = Text("20", new Vec3(0, 1, 4), size: 0.5f);
        var small = Text("20", new Vec3(0, -1, 20), size: 0.3f);
        var tiny = Text("20", new Vec3(2, -2, 60), size: 0.05f);
        Step();
        Assert.Equal(1f, near.LayoutScale);
        Assert.True(small.LayoutScale > 1f);
        Assert.InRange(small.ScreenRect.Height, 0.03f * 960 - 0.5f, 0.03f * 960 * 1.5f);
        Assert.Equal(engine.Render.Labels.MaxGrowth, tiny.LayoutScale);
    }

    [Fact]
    public void Grouped_siblings_show_and_hide_together_and_grow_about_their_common_centre()
    {
        engine.Render.Labels.MinLineHeight = 0.05f;
        var sign = engine.CreateObject("Sign");
        sign.Transform.Position = new Vec3(0, 0, 12);
        var wood = Text("20", new Vec3(-0.3f, 0, 12), size: 0.2f, parent: sign.Transform, grouped: true);
        var arrow = Text(">", new Vec3(0, 0, 12), size: 0.2f, parent: sign.Transform, grouped: true);
        var coins = Text("20", new Vec3(0.3f, 0, 12), size: 0.2f, parent: sign.Transform, grouped: true);
        Step();
        foreach (var t in new[] { wood, arrow, coins }) Assert.True(t.LayoutAlpha > 0f, $"\"{t.text}\" of the sign is hidden");
        Assert.Equal(wood.LayoutScale, coins.LayoutScale);
        Assert.True(wood.LayoutScale > 1f);
        // Grown together, the parts keep their order and do not run into each other.
        Assert.True(wood.ScreenRect.X + wood.ScreenRect.Width <= coins.ScreenRect.X);
        Assert.True(wood.LayoutShift.X < 0f && coins.LayoutShift.X > 0f);

        // Something more important lands on one part: the whole sign goes.
        Text("+33", new Vec3(0.3f, 0, 11.9f), priority: 40, size: 0.2f);
        Step();
        foreach (var t in new[] { wood, arrow, coins }) Assert.Equal(0f, t.LayoutAlpha);
        AssertNoShownOverlap();
    }

    [Fact]
    public void A_panel_of_the_interface_hides_the_texts_under_it_for_the_frame_it_is_registered()
    {
        var t = Text("43", new Vec3(0, 0, 8));
        Step();
        Assert.True(t.LayoutAlpha > 0f);
        engine.CreateObject("Panel").AddComponent<Blocker>().rect = t.ScreenRect;
        Step();
        Assert.Equal(0f, t.LayoutAlpha);
    }

    [Fact]
    public void Many_texts_in_a_heap_never_overlap_whichever_way_they_move()
    {
        var rng = new SeededRandom(7);
        var texts = new List<WorldText>();
        for (int i = 0; i < 40; i++)
            texts.Add(Text(i % 3 == 0 ? "Wood to coins" : (i * 7).ToString(), new Vec3(rng.Range(-2f, 2f), rng.Range(-3f, 3f), rng.Range(6f, 14f)),
                priority: i % 4 * 10, movable: i % 5 == 0));
        for (int f = 0; f < 60; f++)
        {
            foreach (var t in texts) t.Transform.Position += new Vec3(rng.Range(-0.1f, 0.1f), rng.Range(-0.1f, 0.1f), 0);
            Step();
            AssertNoShownOverlap();
        }
        Assert.Contains(texts, t => t.LayoutShown);
    }

    /// <summary>A panel of the interface that keeps the world's texts off its rectangle, registered each late update.</summary>
    public sealed class Blocker : Component
    {
        public RectF rect;
        protected internal override void OnLateUpdate() => Engine.Render.Labels.AddBlocker(rect);
    }
}
