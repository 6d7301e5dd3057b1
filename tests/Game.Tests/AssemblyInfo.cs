// Game tests share the game's statics (the save record, singletons, static events): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
