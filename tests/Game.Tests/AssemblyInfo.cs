// Each engine keeps its game in its own context and the host's current engine follows the flow of control, so test
// classes run side by side, each class one test at a time. No test changes what the whole process shares (the
// console's writers, environment variables): runs are given their writers and environment instead.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
// The long collections start first (see LongestFirstOrderer).
[assembly: TestCollectionOrderer("Timberholm.Game.Tests.LongestFirstOrderer", "Timberholm.Game.Tests")]
