using Xunit.Abstractions;

namespace Timberholm.Game.Tests;

/// <summary>
/// The collections that take longest, named so the orderer can start them first: the whole-game runs (six child
/// games side by side, and the autoplayer in this process), the finale's runs (the autoplayer playing on after the
/// end), the kill test's child games and the game's window. Each runs side by side with the rest like every other
/// class.
/// </summary>
public static class LongCollections
{
    public const string WholeGame = "Child processes: whole-game pacing runs";
    public const string Autoplayer = "Whole game: the autoplayer";
    public const string Finale = "The finale's runs";
    public const string SaveCrash = "Child processes: save writers";
    public const string WindowStart = "Child processes: game window";

    /// <summary>Longest first.</summary>
    public static readonly string[] InOrder = { WholeGame, Autoplayer, Finale, SaveCrash, WindowStart };
}

/// <summary>
/// The order the collections start in when they run side by side: first the long ones (<see cref="LongCollections"/>),
/// then the classes with the most tests. A run lasts about as long as its longest chain, so the long ones must not
/// start last.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => Rank(c.DisplayName))
            .ThenByDescending(TestCount)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    static int Rank(string name)
    {
        int at = Array.IndexOf(LongCollections.InOrder, name);
        return at < 0 ? LongCollections.InOrder.Length : at;
    }

    // Per-class collections are named "Test collection for <class>": the class's test methods.
    static int TestCount(ITestCollection c)
    {
        const string prefix = "Test collection for ";
        if (!c.DisplayName.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        var type = typeof(LongestFirstOrderer).Assembly.GetType(c.DisplayName[prefix.Length..]);
        return type?.GetMethods().Count(m => m.IsDefined(typeof(FactAttribute), true)) ?? 0;
    }
}
