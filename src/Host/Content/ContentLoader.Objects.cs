using System.Text.Json;

namespace Timberholm.Host.Content;

internal sealed partial class ContentLoader
{
    /// <summary>
    /// Serves the unknown-key message; the switch in ReadObject decides what is accepted, so a new
    /// key has to be added in both places.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    /// <summary>
    /// A template is registered under its file's name once its root object has been read, so a unit
    /// registered here has exactly one root. A file that fails on the way joins neither templates
    /// nor units.
    /// </summary>
    void ReadTemplate(string file)
    {
        // Remembering the name of a file that does not parse lets AssetRef count later uses of it
        // as follow-on errors instead of reporting each one.
        if (Parse(file) is not JsonElement root) { unreadable.Add(NameOf(file)); return; }
        string name = NameOf(file);
        // The first file keeps the name, so instances elsewhere still resolve to it while the
        // second file is reported and dropped.
        if (templates.TryGetValue(name, out var other)) { Error(file, null, null, $"a second template named '{name}' (the first is {other.File})"); return; }
        var u = new Unit { File = file, Name = name };
        var def = ReadObject(root, u, null, file, templateRoot: true);
        if (def == null) return;
        u.Roots.Add(def);
        templates[name] = u;
        units.Add(u);
    }

    /// <summary>
    /// The scene is listed in scenes before its file is parsed, but joins units only after parsing,
    /// so a scene that does not parse is known by name and has nothing to link or compile.
    /// </summary>
    void ReadScene(string file, string name)
    {
        var u = new Unit { File = file, Name = name };
        scenes.Add(u);
        if (Parse(file) is not JsonElement root) return;
        units.Add(u);
        foreach (var p in Properties(root, new Where(file, null, null), null))
        {
            if (p.Name == "format") continue;
            if (p.Name != "objects") { Error(file, null, p.Name, "unknown key (a scene has \"format\" and \"objects\")"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { Error(file, null, "objects", $"expected an array of objects, found {Kind(p.Value)}"); continue; }
            int i = 0;
            foreach (var el in p.Value.EnumerateArray())
            {
                // The counter also moves past rejected elements, so "objects[2]" in a message is
                // the third element of the JSON array whatever failed before it.
                var def = ReadObject(el, u, null, file, templateRoot: false, indexLabel: $"objects[{i++}]");
                if (def != null) u.Roots.Add(def);
            }
        }
    }

    /// <summary>Reads an object (or a template instance) and its children; components are typed but their fields wait.</summary>
    ObjDef ReadObject(JsonElement el, Unit u, ObjDef parent, string file, bool templateRoot, string indexLabel = null)
    {
        string parentPath = parent?.Path;
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(file, parentPath, indexLabel, $"expected an object, found {Kind(el)}");
            return null;
        }
        var d = new ObjDef { Parent = parent, Index = u.Objects.Count, Unit = u };
        u.Objects.Add(d);

        // The name and the template come first: every message about this object names its path.
        if (el.TryGetProperty("template", out var tEl))
        {
            if (tEl.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(tEl.GetString())) d.TemplateName = tEl.GetString();
            else Error(file, parentPath, Join(indexLabel, "template"), $"expected a template name, found {Describe(tEl)}");
        }
        if (el.TryGetProperty("name", out var nEl))
        {
            if (nEl.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nEl.GetString()) && !nEl.GetString().Contains('/')) d.Name = nEl.GetString();
            else Error(file, parentPath, Join(indexLabel, "name"), $"expected a name without '/', found {Describe(nEl)}");
        }
        else if (templateRoot) d.Name = u.Name; // a variant is called after its file too, not after its parent
        else if (d.TemplateName == null) { Error(file, parentPath, indexLabel, "an object needs a \"name\""); d.Name = "?"; }
        string shownName = d.Name ?? d.TemplateName ?? "?";
        d.Path = parentPath == null ? shownName : parentPath + "/" + shownName;

        var w = new Where(file, d.Path, u);
        JsonElement? components = null, children = null;
        foreach (var p in Properties(el, w, null))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": case "template": break;
                case "format": if (!templateRoot) Error(w, "format", "only the top of a file has a format"); break;
                case var key when IsPoseKey(key):
                    ReadPoseKey(d, p, w);
                    break;
                case "components":
                    if (v.ValueKind == JsonValueKind.Array) components = v;
                    else Error(w, "components", $"expected an array of components, found {Kind(v)}");
                    break;
                case "children":
                    if (v.ValueKind == JsonValueKind.Array) children = v;
                    else Error(w, "children", $"expected an array of objects, found {Kind(v)}");
                    break;
                case "overrides":
                    if (d.TemplateName == null) Error(w, "overrides", "only a template instance has overrides");
                    else if (v.ValueKind == JsonValueKind.Object) ReadOverrides(v, u, d, w);
                    else Error(w, "overrides", $"expected an object of paths inside the template, found {Kind(v)}");
                    break;
                default:
                    Error(w, p.Name, $"unknown key (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }

        if (components is JsonElement comps) ReadComponents(comps, u, d, w);
        if (children is JsonElement kids)
        {
            int i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                var child = ReadObject(k, u, d, file, false, $"children[{i++}]");
                if (child != null) d.Children.Add(child);
            }
        }
        return d;
    }

    // Objects (and overrides) whose layer is given by name, resolved by ResolveLayerNames.
    readonly List<(ObjDef Def, string Name, Where At)> layerNames = new();

    /// <summary>Gives every object whose layer is named the index of that layer in the layer table; an unknown name is an error naming the file and field.</summary>
    void ResolveLayerNames()
    {
        if (layerNames.Count == 0) return;
        var table = assetDefs.Find(a => a.Instance is PhysicsLayers);
        var layers = table?.Instance as PhysicsLayers;
        foreach (var (d, name, at) in layerNames)
        {
            int index = layers?.IndexOf(name) ?? -1;
            if (index >= 0) d.Layer = index;
            else if (layers == null) Error(at, "layer", $"'{name}': a layer by name needs the physics layer table (an asset of type PhysicsLayers), and there is none");
            else Error(at, "layer", $"no layer named '{name}' in {table.File} ({string.Join(", ", layers.layers.Where(l => l?.name != null).Select(l => l.name))})");
        }
    }

    /// <summary>Reads one of the keys an object and an override share: active, tag, layer, position, rotation, scale.</summary>
    // The keys of an object's own place and state, read by ReadPoseKey (in an object and in a template's override).
    static bool IsPoseKey(string key) => key is "active" or "tag" or "layer" or "position" or "rotation" or "scale";

    void ReadPoseKey(ObjDef d, JsonProperty p, Where w)
    {
        var v = p.Value;
        switch (p.Name)
        {
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) d.Active = v.GetBoolean();
                else Error(w, "active", $"expected true or false, found {Describe(v)}");
                break;
            case "tag":
                if (v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())) d.Tag = v.GetString();
                else Error(w, "tag", $"expected a tag name, found {Describe(v)}");
                break;
            case "layer":
                // By name (looked up in the layer table once it is read), or by number as older files have it.
                if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) layerNames.Add((d, v.GetString(), w));
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and <= 31) d.Layer = layer;
                else Error(w, "layer", $"expected a layer name from the physics layer table (or a number 0..31), found {Describe(v)}");
                break;
            case "position":
                if (ReadFloats(v, 3, w, "position") is float[] pos) d.Position = new Vec3(pos[0], pos[1], pos[2]);
                break;
            case "rotation":
                if (ReadFloats(v, 3, w, "rotation") is float[] rot) d.Rotation = MathX.Euler(rot[0], rot[1], rot[2]);
                break;
            case "scale":
                if (v.ValueKind == JsonValueKind.Number) d.Scale = new Vec3((float)v.GetDouble());
                else if (ReadFloats(v, 3, w, "scale") is float[] sc) d.Scale = new Vec3(sc[0], sc[1], sc[2]);
                break;
        }
    }

    /// <summary>
    /// Resolves and checks the type of each component, and skips a bad one after reporting it so
    /// that the rest are still checked. Types have to be known this early because Link compares
    /// them to decide patches.
    /// </summary>
    void ReadComponents(JsonElement comps, Unit u, ObjDef d, Where w)
    {
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            string label = $"components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) { Error(w, label, $"expected a component object, found {Kind(c)}"); continue; }
            string key = TypeKey(c);
            if (!c.TryGetProperty(key, out var typeEl)) { Error(w, label, "missing \"type\""); continue; }
            if (typeEl.ValueKind != JsonValueKind.String) { Error(w, label + ".type", $"expected a type name, found {Kind(typeEl)}"); continue; }
            var type = types.Resolve(typeEl.GetString(), out var why);
            if (type == null) { Error(w, label, why); continue; }
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) { Error(w, label, $"{TypeRegistry.ShortName(type)} is not a component type"); continue; }
            if (type.GetConstructor(Type.EmptyTypes) == null) { Error(w, label, $"{TypeRegistry.ShortName(type)} has no public parameterless constructor"); continue; }
            // The JSON element is kept for CompileComponent: its fields may point at objects by
            // path, and paths can be followed only after linking.
            var cd = new CompDef { Index = u.Components.Count, Type = type, Json = c, Owner = d };
            u.Components.Add(cd);
            d.Components.Add(cd);
        }
    }

    /// <summary>
    /// <c>"overrides": { "Trunk/Crown": { "active": false, "components": [...], "children": [...] } }</c> on a template
    /// instance: changes to objects inside the copy, by their path below the instance. <c>{ "remove": true }</c> leaves
    /// the object out; <c>{ "replace": { object } }</c> builds another object in its place.
    /// </summary>
    void ReadOverrides(JsonElement v, Unit u, ObjDef instance, Where w)
    {
        foreach (var p in Properties(v, w, "overrides"))
        {
            var data = new ObjDef { Index = -1, Path = instance.Path + "/" + p.Name, Unit = u };
            var ov = new OverrideDef { Path = p.Name, Data = data };
            instance.Overrides.Add(ov);
            var ow = new Where(w.File, data.Path, u);
            if (p.Value.ValueKind != JsonValueKind.Object) { Error(w, $"overrides[{p.Name}]", $"expected an object, found {Kind(p.Value)}"); continue; }
            var keys = Properties(p.Value, ow, null);
            if (keys.Exists(k => k.Name is "remove" or "replace") && keys.Count > 1)
            {
                Error(ow, keys.Exists(k => k.Name == "remove") ? "remove" : "replace", "stands alone (write the object's other changes in the new object, or leave them out)");
                continue;
            }
            foreach (var k in keys)
            {
                switch (k.Name)
                {
                    case var key when IsPoseKey(key):
                        ReadPoseKey(data, k, ow);
                        break;
                    case "components":
                        if (k.Value.ValueKind == JsonValueKind.Array) ReadComponents(k.Value, u, data, ow);
                        else Error(ow, "components", $"expected an array of components, found {Kind(k.Value)}");
                        break;
                    case "children":
                        if (k.Value.ValueKind != JsonValueKind.Array) { Error(ow, "children", $"expected an array of objects, found {Kind(k.Value)}"); break; }
                        int i = 0;
                        foreach (var c in k.Value.EnumerateArray())
                            if (ReadObject(c, u, data, w.File, false, $"children[{i++}]") is ObjDef child) data.Children.Add(child);
                        break;
                    case "remove":
                        if (k.Value.ValueKind == JsonValueKind.True) ov.Remove = true;
                        else Error(ow, "remove", $"expected true, found {Describe(k.Value)}");
                        break;
                    case "replace":
                        var slash = p.Name.LastIndexOf('/');
                        var at = new ObjDef { Index = -1, Path = slash < 0 ? instance.Path : instance.Path + "/" + p.Name[..slash], Unit = u };
                        if (k.Value.ValueKind != JsonValueKind.Object) Error(ow, "replace", $"expected an object, found {Kind(k.Value)}");
                        else if (!k.Value.TryGetProperty("name", out _) && !k.Value.TryGetProperty("template", out _)) Error(ow, "replace", "the new object needs a \"name\"");
                        else ov.Replacement = ReadObject(k.Value, u, at, w.File, false, "replace");
                        break;
                    default:
                        Error(ow, k.Name, "unknown key (an override has active, tag, layer, position, rotation, scale, components, children; or remove, or replace)");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Returns an array of exactly n floats, or null after reporting one error, so callers test the
    /// result and add no message of their own.
    /// </summary>
    float[] ReadFloats(JsonElement v, int n, Where w, string field)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == n)
        {
            var a = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) { Error(w, field, $"expected {n} numbers, found {Kind(x)} in the array"); return null; }
                a[i++] = (float)x.GetDouble();
            }
            return a;
        }
        Error(w, field, v.ValueKind == JsonValueKind.Array ? $"expected {n} numbers, found {v.GetArrayLength()}" : $"expected an array of {n} numbers, found {Kind(v)}");
        return null;
    }

    // ---- template instances ---------------------------------------------------------------------

    /// <summary>
    /// Finds the templates a unit's instances name, refusing cycles, and then decides its patches and override
    /// targets: a unit's parents are linked (and their overrides known) before the unit itself.
    /// </summary>
    void Link(Unit u)
    {
        // Linking marks a unit whose Link call is still on the stack, and Linked one that is done.
        // A template used by many instances is therefore worked through once.
        if (u.Linked || u.Linking) return;
        u.Linking = true;
        foreach (var o in u.Objects)
        {
            if (o.TemplateName == null) continue;
            if (!templates.TryGetValue(o.TemplateName, out var t)) { MissingTemplate(u.File, o.Path, "template", o.TemplateName); continue; }
            // Tested before the recursion, which would otherwise not end. The instance that closes
            // the ring keeps a null Template, so following Template links always comes to an end,
            // as RawChildrenOf needs.
            if (t.Linking) { Error(u.File, o.Path, "template", CycleMessage(t)); continue; }
            Link(t);
            // DecidePatches and RawChildrenOf take Roots[0] as the template's object, so a unit is
            // accepted as a template only with a single root.
            if (t.Roots.Count == 1) o.Template = t;
        }
        u.Linking = false;
        u.Linked = true;
        // This needs a second loop: an override's path may run through other instances of the same
        // unit, whose Template has to be set first.
        foreach (var o in u.Objects) DecidePatches(u, o);
    }

    /// <summary>"template 'A' contains itself", or for parents in a ring, the whole ring: "A → B → A".</summary>
    string CycleMessage(Unit t)
    {
        var ring = new List<string>();
        // For A holding B and B holding A, the error arises in B with t = A. The walk goes from A
        // to B and back to A, which is already in the ring and stops it, giving "A → B → A".
        for (var x = t; x != null && !ring.Contains(x.Name); x = LinkingChild(x)) ring.Add(x.Name);
        return ring.Count <= 1 ? $"template '{t.Name}' contains itself" : $"templates contain each other: {string.Join(" → ", ring)} → {t.Name}";
    }

    /// <summary>The template that a unit being linked is waiting for (the next one in a cycle).</summary>
    Unit LinkingChild(Unit u)
    {
        // Link sets o.Template after the recursive call returns, so an instance with a null
        // Template whose template is still linking is one that the unit is waiting for.
        foreach (var o in u.Objects)
            if (o.TemplateName != null && o.Template == null && templates.TryGetValue(o.TemplateName, out var t) && t.Linking) return t;
        return null;
    }

    /// <summary>
    /// On a template instance (and on the objects its overrides name), a component of a type the object already has
    /// patches the first such component; others are added.
    /// </summary>
    void DecidePatches(Unit u, ObjDef o)
    {
        // Ordinary objects have nothing to patch, and for an instance whose template was not
        // linked the error has already been recorded.
        if (o.Template == null) return;
        var root = o.Template.Roots[0];
        foreach (var c in o.Components) c.IsPatch = root.HasComponent(c.Type);
        foreach (var ov in o.Overrides)
        {
            var start = new List<(ObjDef, int[])>();
            broken = false;
            // ChildrenOf applies the removals and replacements resolved so far, so the order of
            // the overrides counts: once "Trunk" is removed, a later "Trunk/Crown" is not found
            // and is reported.
            ChildrenOf(u, o, Array.Empty<int>(), start, templateOnly: true);
            ov.Chain = FindIn(u, start, ov.Path, out ov.Target, out var why, below: o.EffectiveName);
            if (ov.Chain == null) { if (!broken) Error(u.File, o.Path, $"overrides[{ov.Path}]", why); continue; }
            // CompileComponent uses this path in its messages, so an error in the override's
            // components also names the file that defines the target.
            if (ov.Target.Unit != u) ov.Data.Path += $" (inherited from {ov.Target.Unit.File})";
            foreach (var c in ov.Data.Components) c.IsPatch = ov.Target.HasComponent(c.Type);
            // An override whose path was not found never gets here, so AddedByOverride can read
            // Chain without a null test.
            u.Overrides.Add(ov);
        }
    }

    /// <summary>True when the path leads through a template instance whose template is missing (already reported).</summary>
    bool broken;

    /// <summary>
    /// Finds the object at a slash-separated path from the file's roots ("Canvas/StartScreen"). Paths may go into
    /// template instances ("Tree_01/Trunk" is the Trunk of the Tree template's copy). The result is the chain of
    /// object indices: one per template instance entered, then the object's index in the innermost unit.
    /// </summary>
    int[] FindPath(Unit u, string path, out ObjDef target, out string error)
    {
        var start = new List<(ObjDef, int[])>();
        foreach (var r in u.Roots) start.Add((r, Array.Empty<int>()));
        // The flag is shared by all lookups and is only ever set further down, so each search has
        // to clear it before it starts.
        broken = false;
        return FindIn(u, start, path, out target, out error, below: null);
    }

    /// <summary>Walks a path from <paramref name="candidates"/> (the roots, or the children of <paramref name="below"/>).</summary>
    int[] FindIn(Unit unit, List<(ObjDef def, int[] prefix)> candidates, string path, out ObjDef target, out string error, string below)
    {
        target = null; error = null;
        // An empty path splits into one empty segment, and "Canvas//Button" contains one too; both
        // are refused as bad paths.
        var segments = path.Split('/');
        (ObjDef def, int[] prefix) node = default;
        string sofar = below;
        for (int s = 0; s < segments.Length; s++)
        {
            var seg = segments[s];
            if (seg.Length == 0) { error = $"bad object path \"{path}\""; return null; }
            int count = 0;
            // Names need not be unique among siblings. The first match is kept and the rest are
            // counted, so duplicates become an error only when a path runs through them.
            foreach (var c in candidates) if (c.def.EffectiveName == seg) { if (count++ == 0) node = c; }
            if (count == 0)
            {
                // A template on the way could not be entered, so the name may well exist inside
                // it; a "no child named" message would mislead.
                if (broken) return null;
                error = sofar == null ? $"no object at path \"{path}\" (no root object named '{seg}')" : $"no object at path \"{path}\" ('{sofar}' has no child named '{seg}')";
                return null;
            }
            sofar = sofar == null ? seg : sofar + "/" + seg;
            if (count > 1) { error = $"the object path \"{sofar}\" is ambiguous ({count} objects have that path)"; return null; }
            if (s == segments.Length - 1) break;
            candidates = new List<(ObjDef, int[])>();
            ChildrenOf(unit, node.def, node.prefix, candidates);
        }
        // The path was found, but the instance's template was not linked, so its components are
        // unknown and the caller could not judge the target.
        if (node.def.TemplateName != null && node.def.Template == null) { broken = true; return null; }
        target = node.def;
        // If Tree_01 has index 4 in the scene and Trunk has index 1 in the Tree template,
        // "Tree_01/Trunk" gives [4, 1]. "Tree_01" alone gives [4]: the template's root merges with
        // the instance and adds no index.
        return [.. node.prefix, node.def.Index];
    }

    /// <summary>
    /// The children a built object will have: its template's root's children (entering the instance), then its own,
    /// then those the overrides of the instances around it add; as those overrides leave them (removed or replaced).
    /// <paramref name="prefix"/> is the chain of instances from <paramref name="unit"/> to the unit of <paramref name="n"/>.
    /// </summary>
    void ChildrenOf(Unit unit, ObjDef n, int[] prefix, List<(ObjDef, int[])> into, bool templateOnly = false)
    {
        int from = into.Count;
        RawChildrenOf(n, prefix, into, templateOnly);
        // Going backwards keeps the indices of the entries still to be visited valid when RemoveAt
        // closes a gap.
        for (int i = into.Count - 1; i >= from; i--)
        {
            var (c, cp) = into[i];
            var ov = StructuralOverride(unit, c, cp, out int level);
            if (ov == null) continue;
            if (ov.Remove) into.RemoveAt(i);
            else into[i] = (ov.Replacement, cp[..level]);
        }
        if (templateOnly) return;
        int[] chain = [.. prefix, n.Index];
        var insts = InstancesAlong(unit, prefix);
        for (int j = 0; j < insts.Count; j++)
            foreach (var ov in insts[j].Overrides)
                if (ov.Chain != null && !ov.ChangesStructure && ov.Chain.AsSpan().SequenceEqual(chain.AsSpan(j)))
                    foreach (var added in ov.Data.Children) into.Add((added, prefix[..j]));
    }

    void RawChildrenOf(ObjDef n, int[] prefix, List<(ObjDef, int[])> into, bool templateOnly)
    {
        if (n.TemplateName != null)
        {
            if (n.Template == null) broken = true;
            else RawChildrenOf(n.Template.Roots[0], [.. prefix, n.Index], into, false);
        }
        if (!templateOnly) foreach (var c in n.Children) into.Add((c, prefix));
    }

    /// <summary>The outermost override that removes or replaces the object <paramref name="c"/> reached through <paramref name="prefix"/>.</summary>
    static OverrideDef StructuralOverride(Unit unit, ObjDef c, int[] prefix, out int level)
    {
        int[] chain = [.. prefix, c.Index];
        var insts = InstancesAlong(unit, prefix);
        // Outer instances are tried first and the first match wins, so a scene's override beats
        // one inside the template. ChildrenOf needs level to know which unit a replacement belongs
        // to.
        for (level = 0; level < insts.Count; level++)
            foreach (var ov in insts[level].Overrides)
                if (ov.Chain != null && ov.ChangesStructure && ov.Chain.AsSpan().SequenceEqual(chain.AsSpan(level))) return ov;
        return null;
    }

    /// <summary>The template instances a chain of indices enters, from <paramref name="unit"/> inwards.</summary>
    static List<ObjDef> InstancesAlong(Unit unit, int[] prefix)
    {
        var list = new List<ObjDef>(prefix.Length);
        for (int j = 0; j < prefix.Length && unit != null; j++)
        {
            // Each index counts within the unit reached so far, so the walk steps into the
            // instance's template before it uses the next one. An instance without a linked
            // template ends the walk.
            var inst = unit.Objects[prefix[j]];
            list.Add(inst);
            unit = inst.Template;
        }
        return list;
    }

    // ---- components -----------------------------------------------------------------------------

    void CompileComponent(Unit u, CompDef cd)
    {
        // Has to run after linking, since the Where passes the unit on to ObjectRef, which follows
        // paths through linked templates and the unit's resolved overrides.
        var w = new Where(u.File, cd.Owner.Path, u);
        string typeName = TypeRegistry.ShortName(cd.Type);
        var list = new List<FieldSet>();
        foreach (var p in Properties(cd.Json, w, typeName))
        {
            if (p.Name == TypeKey(cd.Json)) continue;
            // "enabled" is a switch of the component itself unless the type has a content field of
            // that name; then it is compiled like any other field.
            if (p.Name == "enabled" && FieldOf(cd.Type, "enabled") == null)
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) cd.Enabled = p.Value.GetBoolean();
                else Error(w, typeName + ".enabled", $"expected true or false, found {Describe(p.Value)}");
                continue;
            }
            CompileField(cd.Type, p, w, typeName, list);
        }
        // A field with an error was reported by CompileField and is missing from this array, so
        // the other fields still get checked.
        cd.Fields = list.ToArray();
    }
}
