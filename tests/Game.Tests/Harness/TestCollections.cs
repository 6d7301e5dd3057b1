using Xunit.Abstractions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Classes that change what every thread of the test process shares: the console's writers (to read what a run
/// printed) or environment variables (the device language). They run one at a time, after the classes that run side
/// by side, so no other test prints into their writers or reads their environment.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Console and environment";
}

/// <summary>
/// Classes whose work is done by child processes (the game's executable in a window, save writers being killed): each
/// is a collection of its own like every other class, named so that the child processes' collections show as such.
/// </summary>
public static class ChildProcessCollections
{
    public const string SaveCrash = "Child processes: save writers";
    public const string WindowStart = "Child processes: game window";
    public const string WholeGame = "Child processes: whole-game pacing runs";
}

/// <summary>
/// The kill test holds the save writer to a real-time bound (half a second lost at most): it runs alone, after the
/// classes that run side by side, so that a machine busy with the rest of the suite does not starve its writers.
/// </summary>
[CollectionDefinition(ChildProcessCollections.SaveCrash, DisableParallelization = true)]
public sealed class SaveCrashCollection { }

/// <summary>
/// The order the collections start in when they run side by side: first those that wait on child processes (the
/// longest), then the classes with the most tests. A run lasts about as long as its longest chain, so the long ones
/// must not start last.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    static readonly string[] ChildProcess = { ChildProcessCollections.SaveCrash, ChildProcessCollections.WindowStart };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderByDescending(c => ChildProcess.Contains(c.DisplayName))
            .ThenByDescending(TestCount)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // Per-class collections are named "Test collection for <class>": the class's test methods.
    static int TestCount(ITestCollection c)
    {
        const string prefix = "Test collection for ";
        if (!c.DisplayName.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        var type = typeof(LongestFirstOrderer).Assembly.GetType(c.DisplayName[prefix.Length..]);
        return type?.GetMethods().Count(m => m.IsDefined(typeof(FactAttribute), true)) ?? 0;
    }
}
