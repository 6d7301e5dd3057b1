using System.Reflection;
using System.Runtime.CompilerServices;

namespace Timberholm.Game.Tests;

/// <summary>
/// The game keeps what a running game has one of in its engine's <see cref="GameContext"/>. The statics left are
/// fixed tables and the few that must be process-wide, listed here with the reason: a new static of the game fails
/// until it moves into the context or is listed.
/// </summary>
public class GameStaticsTests
{
    static readonly Assembly GameAssembly = typeof(GameContext).Assembly;

    /// <summary>The process-wide statics of the game, by declaring type and field, and why each is one.</summary>
    static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["GameContext.detached"] = "a holder only: each flow of control that runs outside an engine sees a context of its own",
        ["SaveXml.sharedOnThread"] = "thread-static: a writer per thread, whose buffers every save on that thread reuses",
        ["SaveXml.serializer"] = "the record's serializer, built once (it takes a while) and safe to share between threads",
        ["SaveFile.writeCount"] = "files written by every engine's save writer, counted atomically (each writer counts its own too)",
        ["SaveFile.directUnavailable"] = "whether this process can call the C library's file calls at all, found once",
        ["SaveFile.encoded"] = "the C library's encodings of the paths written lately, shared by the writer threads under a lock",
        ["SaveFile.nextEncoded"] = "the next slot of that cache, under the same lock",
        ["DebugSwitches.Defaults"] = "the debug switches' defaults while no record is loaded; never written",
    };

    /// <summary>
    /// Static fields other than fixed data: constants, readonly fields of tables (arrays of values), strings, values and of
    /// types whose every field is readonly are fixed; compiler-made types (lambda caches) are left out.
    /// </summary>
    static List<string> StateFields() => GameAssembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters && !IsCompilerMade(t))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !(f.IsInitOnly && IsFixed(f.FieldType)))
        .Select(f => $"{Outermost(f.DeclaringType).Name}.{f.Name}")
        .ToList();

    static bool IsFixed(Type t) =>
        (t.IsArray && (t.GetElementType().IsValueType || t.GetElementType() == typeof(string))) || t.IsValueType || t == typeof(string)
        || (!typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
            && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.IsInitOnly && IsFixed(f.FieldType)));

    static Type Outermost(Type t) { while (t.DeclaringType != null) t = t.DeclaringType; return t; }

    static bool IsCompilerMade(Type t)
    {
        for (; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    [Fact]
    public void EveryStaticOfTheGameIsFixedOrListedAsProcessWide()
    {
        var found = StateFields();
        var unlisted = found.Where(f => !ProcessWide.ContainsKey(f)).ToList();
        var stale = ProcessWide.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(unlisted.Count == 0, "Statics of the game that belong in GameContext (or in the list, with the reason):\n" + string.Join("\n", unlisted));
        Assert.True(stale.Count == 0, "Listed as process-wide but not there any more:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void TheSweepSeesMutableStatics()
    {
        // The rule above must not let state through as "fixed": a list, a settable field, a writer with buffers.
        Assert.False(IsFixed(typeof(List<int>)));
        Assert.False(IsFixed(typeof(SaveContainer)));
        Assert.True(IsFixed(typeof(int[])));
        Assert.False(IsFixed(typeof(SaveContainer[])));
        Assert.Contains("SaveXml.sharedOnThread", StateFields());
    }

    [Fact]
    public async Task TwoEnginesOnTwoThreadsEachKeepTheirOwnGame()
    {
        // Two islands played at the same time, one per thread, meeting twice on the way: the counts, the lumberjack
        // and the save file of one never show in the other.
        using var a = new IslandRun();
        using var b = new IslandRun();
        var meet = new Barrier(2);
        // A side that fails leaves the barrier, so the other is not left waiting for it.
        void Meet() => Assert.True(meet.SignalAndWait(TimeSpan.FromMinutes(2)), "the other island never came");
        (int wood, int saved) Play(IslandRun run, int wood)
        {
            run.Start();
            Meet();
            int before = run.Resources.woodCount;
            run.Resources.IncreaseResources(ResourceManager.eResourceType.wood, wood);
            run.StepSeconds(0.5f);
            Meet();
            Assert.Same(run.Engine, Engine.Current);
            Assert.Same(run.Engine, Player.Instance.Engine);
            Assert.Same(run.Engine, Level.Instance.Engine);
            return (run.Resources.woodCount - before, SaveContainer.Load(run.Run.SavePath).progression.woods - before);
        }
        (int, int) Side(IslandRun run, int wood)
        {
            try { return Play(run, wood); }
            catch { meet.RemoveParticipant(); throw; }
        }
        var ta = Task.Factory.StartNew(() => Side(a, 3), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Side(b, 40), TaskCreationOptions.LongRunning);
        Assert.Equal((3, 3), await ta);
        Assert.Equal((40, 40), await tb);
    }
}
