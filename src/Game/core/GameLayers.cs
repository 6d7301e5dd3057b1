/// <summary>
/// The physics layers the game's code asks about, by the names the content's layer table gives them
/// (<c>assets/PhysicsLayers.json</c>, which also holds every rule of what does not meet). Looked up once per engine; the
/// game's start-up checks that the table has every one of them, so a renamed layer is a content error, not a silent
/// miss. Without a table (a test bed made in code) each is -1: it matches no collider and its mask is empty.
/// </summary>
public sealed class GameLayers
{
    /// <summary>The names the game needs in the table.</summary>
    public static readonly string[] Needed = { "Ground", "Tree", "Lumberjack", "LumberjackAxe", "BridgeOffer", "Worker", "WorkerAxe", "StockDelivery", "BuildingObstacle" };

    /// <summary>The ground plates (walked on, landed on, cast down to).</summary>
    public readonly int Ground;
    /// <summary>The trees' hit volumes.</summary>
    public readonly int Tree;
    public readonly int Lumberjack;
    /// <summary>The lumberjack's axe, which strikes the trees it reaches.</summary>
    public readonly int LumberjackAxe;
    /// <summary>The volume by the bridge that offers the great axe.</summary>
    public readonly int BridgeOffer;
    public readonly int Worker;
    /// <summary>A worker's axe.</summary>
    public readonly int WorkerAxe;
    /// <summary>The stocks' delivery volumes.</summary>
    public readonly int StockDelivery;
    /// <summary>The solid blocks of buildings that workers walk around.</summary>
    public readonly int BuildingObstacle;

    public int GroundMask => Mask(Ground);
    public int TreeMask => Mask(Tree);

    public GameLayers(PhysicsLayers table)
    {
        int At(string name) => table?.IndexOf(name) ?? -1;
        Ground = At("Ground");
        Tree = At("Tree");
        Lumberjack = At("Lumberjack");
        LumberjackAxe = At("LumberjackAxe");
        BridgeOffer = At("BridgeOffer");
        Worker = At("Worker");
        WorkerAxe = At("WorkerAxe");
        StockDelivery = At("StockDelivery");
        BuildingObstacle = At("BuildingObstacle");
    }

    static int Mask(int layer) => layer < 0 ? 0 : 1 << layer;

    /// <summary>The layers of the running engine.</summary>
    public static GameLayers Current => Of(Engine.Current);

    /// <summary>The layers of <paramref name="engine"/> (looked up on first use).</summary>
    public static GameLayers Of(Engine engine)
    {
        if (engine == null) return new GameLayers(null);
        var context = GameContext.Of(engine);
        return context.Layers ??= new GameLayers(TableOf(engine.Assets));
    }

    static PhysicsLayers TableOf(IAssetSource assets)
    {
        if (assets == null) return null;
        foreach (var t in assets.All<PhysicsLayers>()) return t;
        return null;
    }

    /// <summary>Navigation walks on the ground and around the buildings' blocks.</summary>
    public void ApplyTo(NavSurface navigation)
    {
        navigation.WalkableLayerMask = GroundMask;
        navigation.ObstacleLayerMask = Mask(BuildingObstacle);
    }

    /// <summary>The layers the game needs that <paramref name="table"/> lacks, as content errors naming its file.</summary>
    public static List<string> Missing(ContentDb content)
    {
        var problems = new List<string>();
        var table = content.LayerTable;
        if (table == null) { problems.Add("assets: no physics layer table (an asset of type PhysicsLayers): the game needs the layers " + string.Join(", ", Needed)); return problems; }
        foreach (var name in Needed)
            if (table.IndexOf(name) < 0) problems.Add($"{content.FileOf(table)}: layers: no layer named '{name}', which the game needs");
        return problems;
    }
}
