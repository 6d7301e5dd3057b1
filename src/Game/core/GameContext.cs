
/// <summary>
/// The objects a running game has one of (the lumberjack, the island, the counts, …), one set per engine: two engines
/// in one process (the tests, the benchmarks, a restart) never see each other's. Components put themselves in when
/// they are made and take themselves out when destroyed; the singletons' <c>Instance</c> names read from here, so
/// <c>Player.Instance</c> is the lumberjack of the engine that is running.
/// </summary>
public sealed class GameContext
{
    public Player Player;
    public Level Level;
    public ResourceManager Resources;

    /// <summary>The context of the running engine; null when no engine runs.</summary>
    public static GameContext Current => Of(Engine.Current);

    /// <summary>The context of <paramref name="engine"/>, made on first use.</summary>
    public static GameContext Of(Engine engine)
    {
        if (engine == null) return null;
        if (engine.Context is GameContext context) return context;
        context = new GameContext();
        engine.Context = context;
        return context;
    }
}
