// The game's folders (core, save, levels, player, resources, buildings, workers, ui, monetization, rendering, debug) go here.
internal static class GamePlaceholder { }
