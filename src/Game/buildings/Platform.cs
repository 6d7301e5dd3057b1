using System.Collections.Generic;
using System.Globalization;
using Fernkit.Analytics;

/// <summary>
/// A square ground plate of the island, bought with wood like any build. Its name comes from its grid position, its
/// world and its island; a bought plate shows its ground and the trees on it.
/// </summary>
public class Platform : Build, IGroundPlate
{
    public enum eTreeType { noChange = 0, green = 1, blue = 2, red = 3, purple = 4 }

    public Vec2 positionCoordonate;
    public int islandIndex;
    public eTreeType treeOnGame = eTreeType.noChange;
    public List<Template> treeTypeObjets = new();
    public List<Material> groundMainMaterials = new();
    public List<Material> groundBorderMaterials = new();
    public List<MeshRenderer> groundMainMeshRenderers = new();
    public List<MeshRenderer> groundBorderMeshRenderers = new();
    /// <summary>The ground decor by world (grass patches, rocks, bushes, props in that world's tints); a world past the
    /// end of the list, or a null entry, keeps the model the decor renderer was given.</summary>
    public List<Model> decorModels = new();
    /// <summary>The plate's decor object; its mesh renderer shows the world's decor model.</summary>
    public SceneObject decor;
    Level level;

    /// <summary>The plate's save key from its grid coordinates, world index and island index.</summary>
    public static string MakeName(Vec2 coordinates, int world, int island)
    {
        string x = coordinates.X.ToString(CultureInfo.InvariantCulture);
        string y = coordinates.Y.ToString(CultureInfo.InvariantCulture);
        if (world == 0 && island == 0) return $"[{x},{y}]";
        if (world == 0) return $"{island}_[{x},{y}]";
        if (island == 0) return $"L{world}_[{x},{y}]";
        return $"L{world}_{island}_[{x},{y}]";
    }

    // Ground opens by its neighbours, not by player level; its completion lays ground rather than raising a building.
    protected override bool WaitsForPlayerLevel => false;
    protected override string CompletionSound => SoundManager.Names.Plate;
    protected override bool CompletionIsAnEvent => false;

    public override void Initialisation()
    {
        if (treeOnGame != eTreeType.noChange) ReplaceTrees();
        level ??= GetComponentInParent<Level>();
        int w = level?.levelIndex ?? 0;
        buildName = MakeName(positionCoordonate, w, islandIndex);
        ApplyMaterials(groundMainMeshRenderers, groundMainMaterials, w);
        ApplyMaterials(groundBorderMeshRenderers, groundBorderMaterials, w);
        ApplyDecor(w);
        base.Initialisation();
    }

    void ReplaceTrees()
    {
        int k = (int)treeOnGame - 1;
        if (k < 0 || k >= treeTypeObjets.Count || buildParent == null) return;
        var template = treeTypeObjets[k];
        var trees = buildParent.GetComponentsInChildren<ResourceController>();
        foreach (var tree in trees)
        {
            var pos = tree.Transform.Position;
            var rot = tree.Transform.Rotation;
            // Out of the island at once: the island lists its trees right after this, before the end of the frame.
            tree.SceneObject.SetActive(false);
            tree.Transform.SetParent(null, true);
            Engine.Destroy(tree.SceneObject);
            Engine.Instantiate(template, pos, rot, buildParent.Transform);
        }
    }

    void ApplyDecor(int w)
    {
        if (decor == null || w < 0 || w >= decorModels.Count || decorModels[w] == null) return;
        var renderer = decor.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.model = decorModels[w];
    }

    static void ApplyMaterials(List<MeshRenderer> renderers, List<Material> materials, int w)
    {
        if (renderers == null || materials == null || w < 0 || w >= materials.Count) return;
        foreach (var r in renderers)
        {
            if (r == null) continue;
            if (r.materials.Count == 0) r.materials.Add(materials[w]);
            else r.materials[0] = materials[w];
        }
    }

    /// <summary>How far from the plate's middle its price board stands, towards the land it is bought from.</summary>
    public float boardEdgeDistance = 4.2f;

    public override void DoShowPriceInterface(bool _firstBuilt)
    {
        base.DoShowPriceInterface(_firstBuilt);
        PlaceBoardTowardsLand();
    }

    /// <summary>
    /// Puts the price board on the side of the plate that touches bought land, where the player stands to pay,
    /// instead of out in the middle of the water.
    /// </summary>
    public void PlaceBoardTowardsLand()
    {
        var level = Level.Instance ?? GetComponentInParent<Level>();
        if (priceParentObject == null || level == null) return;
        var towards = Vec3.Zero;
        foreach (var p in level.platformList)
        {
            if (p == this || p.state != eState.Built || p.islandIndex != islandIndex) continue;
            if (!Level.AreNeighbours(p.positionCoordonate, positionCoordonate)) continue;
            var d = p.Transform.Position - Transform.Position;
            d.Y = 0;
            towards += MathX.NormalizedOrZero(d);
        }
        if (towards.LengthSquared() < 1e-6f) return;
        var at = Transform.Position + MathX.NormalizedOrZero(towards) * boardEdgeDistance;
        var board = priceParentObject.Transform;
        board.Position = new Vec3(at.X, board.Position.Y, at.Z);
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        if (!_firstBuilt) return;
        AnalyticsManager.NewGroundPlatesProgression();
        if (buildName == "[4,4]") Onboarding("IslandToWoodGeneratorBuilt");
    }
}
