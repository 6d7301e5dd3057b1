using System.Text.Json;

namespace Timberholm.Host.Content;

internal sealed partial class ContentLoader
{
    static readonly string[] ObjectKeys = { "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children", "template" };

    void ReadTemplate(string file)
    {
        if (Parse(file) is not JsonElement root) return;
        string name = NameOf(file);
        if (templates.TryGetValue(name, out var other)) { Error(file, null, null, $"a second template named '{name}' (the first is {other.File})"); return; }
        var u = new Unit { File = file, Name = name };
        var def = ReadObject(root, u, null, file, templateRoot: true);
        if (def == null) return;
        u.Roots.Add(def);
        templates[name] = u;
        units.Add(u);
    }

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
        var d = new ObjDef { Parent = parent, Index = u.Objects.Count };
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
        else if (templateRoot && d.TemplateName == null) d.Name = u.Name;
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
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) d.Active = v.GetBoolean();
                    else Error(w, "active", $"expected true or false, found {Describe(v)}");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())) d.Tag = v.GetString();
                    else Error(w, "tag", $"expected a tag name, found {Describe(v)}");
                    break;
                case "layer":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and <= 31) d.Layer = layer;
                    else Error(w, "layer", $"expected a layer number 0..31, found {Describe(v)}");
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
                case "components":
                    if (v.ValueKind == JsonValueKind.Array) components = v;
                    else Error(w, "components", $"expected an array of components, found {Kind(v)}");
                    break;
                case "children":
                    if (d.TemplateName != null) Error(w, "children", "a template instance cannot have children of its own");
                    else if (v.ValueKind == JsonValueKind.Array) children = v;
                    else Error(w, "children", $"expected an array of objects, found {Kind(v)}");
                    break;
                default:
                    Error(w, p.Name, $"unknown key (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }

        if (components is JsonElement comps)
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string label = $"components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) { Error(w, label, $"expected a component object, found {Kind(c)}"); continue; }
                if (!c.TryGetProperty("type", out var typeEl)) { Error(w, label, "missing \"type\""); continue; }
                if (typeEl.ValueKind != JsonValueKind.String) { Error(w, label + ".type", $"expected a type name, found {Kind(typeEl)}"); continue; }
                var type = types.Resolve(typeEl.GetString(), out var why);
                if (type == null) { Error(w, label, why); continue; }
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) { Error(w, label, $"{TypeRegistry.ShortName(type)} is not a component type"); continue; }
                if (type.GetConstructor(Type.EmptyTypes) == null) { Error(w, label, $"{TypeRegistry.ShortName(type)} has no public parameterless constructor"); continue; }
                var cd = new CompDef { Index = u.Components.Count, Type = type, Json = c, Owner = d };
                u.Components.Add(cd);
                d.Components.Add(cd);
            }
        }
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

    void Link(Unit u)
    {
        if (u.Linked || u.Linking) return;
        u.Linking = true;
        foreach (var o in u.Objects)
        {
            if (o.TemplateName == null) continue;
            if (!templates.TryGetValue(o.TemplateName, out var t)) { Error(u.File, o.Path, "template", $"no template named '{o.TemplateName}'"); continue; }
            if (t.Linking) { Error(u.File, o.Path, "template", $"template '{o.TemplateName}' contains itself"); continue; }
            Link(t);
            if (t.Roots.Count == 1) o.Template = t;
        }
        u.Linking = false;
        u.Linked = true;
    }

    /// <summary>On a template instance, a component of a type the template root already has patches it; others are added.</summary>
    static void DecidePatches(Unit u, ObjDef o)
    {
        if (o.Template == null) return;
        var root = o.Template.Roots[0];
        foreach (var c in o.Components) c.IsPatch = root.HasComponent(c.Type);
    }

    /// <summary>True when the path leads through a template instance whose template is missing (already reported).</summary>
    bool broken;

    /// <summary>
    /// Finds the object at a slash-separated path from the file's roots ("Canvas/StartScreen"). Paths may go into
    /// template instances ("Tree_01/Trunk" is the Trunk of the Tree template's copy).
    /// </summary>
    int[] FindPath(Unit u, string path, out ObjDef target, out string error)
    {
        target = null; error = null; broken = false;
        var segments = path.Split('/');
        var chain = new List<int>(2);
        IList<ObjDef> candidates = u.Roots;
        ObjDef node = null;
        string sofar = null;
        for (int s = 0; s < segments.Length; s++)
        {
            var seg = segments[s];
            if (seg.Length == 0) { error = $"bad object path \"{path}\""; return null; }
            ObjDef found = null; int count = 0;
            foreach (var c in candidates) if (c.EffectiveName == seg) { found ??= c; count++; }
            if (count == 0)
            {
                error = sofar == null ? $"no object at path \"{path}\" (no root object named '{seg}')" : $"no object at path \"{path}\" ('{sofar}' has no child named '{seg}')";
                return null;
            }
            sofar = sofar == null ? seg : sofar + "/" + seg;
            if (count > 1) { error = $"the object path \"{sofar}\" is ambiguous ({count} objects have that path)"; return null; }
            node = found;
            if (s == segments.Length - 1) break;
            // Going below a template instance continues in the template's root.
            while (node.TemplateName != null)
            {
                if (node.Template == null) { broken = true; return null; }
                chain.Add(node.Index);
                node = node.Template.Roots[0];
            }
            candidates = node.Children;
        }
        if (node.TemplateName != null && node.Template == null) { broken = true; return null; }
        chain.Add(node.Index);
        target = node;
        return chain.ToArray();
    }

    // ---- components -----------------------------------------------------------------------------

    void CompileComponent(Unit u, CompDef cd)
    {
        var w = new Where(u.File, cd.Owner.Path, u);
        string typeName = TypeRegistry.ShortName(cd.Type);
        var list = new List<FieldSet>();
        foreach (var p in Properties(cd.Json, w, typeName))
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled" && FieldOf(cd.Type, "enabled") == null)
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) cd.Enabled = p.Value.GetBoolean();
                else Error(w, typeName + ".enabled", $"expected true or false, found {Describe(p.Value)}");
                continue;
            }
            CompileField(cd.Type, p, w, typeName, list);
        }
        cd.Fields = list.ToArray();
    }
}
