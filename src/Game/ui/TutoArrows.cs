using System.Collections.Generic;
using Fernkit.Analytics;

/// <summary>
/// Onboarding, first step: arrows over a few trees near the start. A felled tree's arrow hides and comes back when
/// the tree regrows; once all of them are down together, or once the wood-to-coin stall stands, the arrows go for good.
/// </summary>
public class TutoArrowTrees : Component
{
    public const string ConverterName = "ConvertWoodToCoin";

    public List<ResourceController> trees = new();
    public List<SceneObject> arrows = new();
    bool analyticsCalled, done;

    internal static bool ConverterBuilt => SaveManager.saveContainer?.CheckBuildIsUnlock(ConverterName) ?? false;

    protected override void OnStart()
    {
        foreach (var a in arrows) Bob(a);
        CheckArrows();
    }

    /// <summary>Arrows bob up and down so they catch the eye.</summary>
    internal static void Bob(SceneObject arrow)
    {
        if (arrow == null) return;
        Engine.Current?.Tweens.MoveLocalBy(arrow.Transform, new Vec3(0, 0.6f, 0), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
    }

    protected override void OnUpdate() => CheckArrows();

    public void CheckArrows()
    {
        if (done) return;
        bool converter = ConverterBuilt;
        int broken = 0;
        for (int i = 0; i < trees.Count; i++)
        {
            var arrow = i < arrows.Count ? arrows[i] : null;
            var tree = trees[i];
            if (tree != null && tree.isBroken)
            {
                arrow?.SetActive(false);
                if (!converter && !analyticsCalled)
                {
                    float played = (float)(SaveManager.saveContainer?.settings.timePlayed ?? 0);
                    AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "CutFirstTree", (int)MathF.Floor(played));
                    AnalyticsManager.NewDesignEvent("OnBoarding:CutFirstTree", played);
                }
                analyticsCalled = true;
                broken++;
            }
            else arrow?.SetActive(true);
        }
        if (broken == trees.Count || converter)
        {
            for (int i = 0; i < trees.Count && i < arrows.Count; i++) arrows[i]?.SetActive(false);
            done = true;
            Engine.Destroy(this);
        }
    }
}

/// <summary>
/// Onboarding, second step: once every tree arrow is off, an arrow over the wood-to-coin stall's site (it sits under
/// the site, so it vanishes with it when the stall is built).
/// </summary>
public class TutoArrowShop : Component
{
    public List<SceneObject> treeArrows = new();
    public SceneObject shopArrow;
    bool done;

    protected override void OnStart()
    {
        TutoArrowTrees.Bob(shopArrow);
        CheckArrows();
    }

    protected override void OnUpdate() => CheckArrows();

    public void CheckArrows()
    {
        if (done) return;
        int on = 0;
        foreach (var a in treeArrows) if (a != null && !a.IsDestroyed && a.ActiveSelf) on++;
        if (on > 0) { shopArrow?.SetActive(false); return; }
        if (!TutoArrowTrees.ConverterBuilt)
        {
            float played = (float)(SaveManager.saveContainer?.settings.timePlayed ?? 0);
            AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "EnoughWoodForWoodToCoin", (int)MathF.Floor(played));
            AnalyticsManager.NewDesignEvent("OnBoarding:EnoughWoodForWoodToCoin", played);
        }
        shopArrow?.SetActive(true);
        done = true;
        Engine.Destroy(this);
    }
}
