namespace Timberholm.Host;

/// <summary>
/// The physics layers of a game as designer data (an asset of type <c>PhysicsLayers</c>, at most one per content
/// folder): a name for every layer in use and which layers do not meet. Loading the content checks it (every index
/// 0..31 once, every name once, every rule naming a listed layer); attaching the content to an engine applies it to
/// <see cref="PhysicsWorld"/>, replacing whatever rules were set before. Layers not listed meet everything.
/// </summary>
/// <example><code>
/// { "format": 1, "type": "PhysicsLayers", "layers": [
///     { "index": 8, "name": "Lumberjack" },
///     { "index": 16, "name": "Piece", "triggersOnlyWith": ["Lumberjack"] } ] }
/// </code></example>
public sealed class PhysicsLayers
{
    public string name;
    public List<Layer> layers = new();

    /// <summary>One layer: its index, its name, and what its colliders do not meet.</summary>
    public sealed class Layer
    {
        public int index = -1;
        public string name;
        /// <summary>Layers this layer's colliders pass through: no contacts, no movers blocked, no triggers.</summary>
        public List<string> passesThrough = new();
        /// <summary>When given, trigger contacts between this layer's colliders (trigger or solid side) and other
        /// layers happen only with these layers; contacts are not affected. Empty: no trigger contacts at all.</summary>
        public List<string> triggersOnlyWith;
    }

    /// <summary>The problems of the table, each naming the field (<c>layers[2].passesThrough[0]: ...</c>); empty when it
    /// can be applied.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var indices = new HashSet<int>();
        if (layers == null) { problems.Add("layers: missing: the list of layers"); return problems; }
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            string at = $"layers[{i}]";
            if (l == null) { problems.Add($"{at}: empty entry"); continue; }
            if (l.index is < 0 or > 31) problems.Add($"{at}.index: {(l.index == -1 ? "missing" : l.index.ToString())}: a layer index is 0..31");
            else if (!indices.Add(l.index)) problems.Add($"{at}.index: layer {l.index} is listed twice");
            if (string.IsNullOrWhiteSpace(l.name)) problems.Add($"{at}.name: missing: every layer has a name");
            else if (byName.ContainsKey(l.name)) problems.Add($"{at}.name: a second layer named '{l.name}'");
            else byName[l.name] = i;
        }
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l == null) continue;
            CheckNames(l.passesThrough, $"layers[{i}].passesThrough", byName, problems);
            CheckNames(l.triggersOnlyWith, $"layers[{i}].triggersOnlyWith", byName, problems);
        }
        return problems;
    }

    static void CheckNames(List<string> names, string at, Dictionary<string, int> known, List<string> problems)
    {
        if (names == null) return;
        for (int k = 0; k < names.Count; k++)
        {
            if (string.IsNullOrWhiteSpace(names[k])) problems.Add($"{at}[{k}]: empty layer name");
            else if (!known.ContainsKey(names[k])) problems.Add($"{at}[{k}]: no layer named '{names[k]}' in the list ({string.Join(", ", known.Keys)})");
        }
    }

    /// <summary>The index of the layer called <paramref name="layerName"/>, or -1.</summary>
    public int IndexOf(string layerName)
    {
        if (layers == null) return -1;
        foreach (var l in layers) if (l != null && l.name == layerName) return l.index;
        return -1;
    }

    /// <summary>Sets the world's layer rules to this table's (first every layer meeting every other).</summary>
    public void ApplyTo(PhysicsWorld physics)
    {
        var problems = Problems();
        if (problems.Count > 0) throw new InvalidOperationException($"The layer table '{name}' cannot be applied: {problems[0]}");
        physics.ResetLayerRules();
        foreach (var l in layers)
        {
            foreach (var other in l.passesThrough ?? new List<string>()) physics.IgnoreLayerCollision(l.index, IndexOf(other));
            if (l.triggersOnlyWith == null) continue;
            uint meet = 0;
            foreach (var other in l.triggersOnlyWith) meet |= 1u << IndexOf(other);
            for (int b = 0; b < 32; b++)
                if ((meet & (1u << b)) == 0) physics.IgnoreLayerTriggers(l.index, b);
        }
    }
}
