namespace Timberholm.Game.Tests;

/// <summary>
/// The collection some classes name to say they touch the game's statics. It runs on its own, after the collections
/// that run side by side are done, so it never overlaps the shared collection that every unnamed class is in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}

/// <summary>
/// Classes whose work is done by child processes (the game's executable in a window, save writers being killed) and
/// that touch no statics in the test process: each runs alongside the in-process tests instead of after them.
/// </summary>
public static class ChildProcessCollections
{
    public const string SaveCrash = "Child processes: save writers";
    public const string WindowStart = "Child processes: game window";
    public const string WholeGame = "Child processes: whole-game pacing runs";
}
