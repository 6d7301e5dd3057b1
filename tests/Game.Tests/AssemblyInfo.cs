// The game keeps singletons, events and the save record in statics, and the host keeps the current engine: a test
// that starts an engine or touches the game must not overlap another. So every class without a [Collection] of its
// own shares one collection and runs one at a time; "Game statics" runs on its own after it. Only classes whose work
// happens in child processes, and that touch no statics themselves, name a collection of their own (see
// ChildProcessCollections) and run alongside.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
