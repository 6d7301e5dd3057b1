// Game tests live in this project (one assembly, run sequentially: the game's singletons and events are static).
