using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Timberholm.Host.Content;

/// <summary>
/// Reads a content folder into compiled definitions. Runs in phases so that every reference can be checked:
/// parse all files; make the asset instances; read the object structure of scenes and templates; link template
/// instances (and refuse cycles); compile every component, record and asset field; then set the asset fields.
/// Problems are collected and thrown together.
/// </summary>
internal sealed partial class ContentLoader
{
    static readonly int[] KnownFormats = { 1 };
    const int MaxScenes = 1000, MaxFilesPerFolder = 20000;
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    readonly string folder;
    readonly Log log;
    readonly TypeRegistry types;
    readonly List<string> errors = new();
    readonly List<JsonDocument> documents = new();

    readonly List<Unit> scenes = new();
    readonly Dictionary<string, Unit> templates = new(StringComparer.Ordinal);
    readonly List<Unit> units = new();
    readonly List<AssetDef> assetDefs = new();
    readonly List<ContentDb.AssetEntry> assets = new();
    readonly Dictionary<string, List<ContentDb.AssetEntry>> assetsByName = new(StringComparer.Ordinal);

    sealed class AssetDef
    {
        public string File, Name;
        public Type Type;
        public object Instance;
        public JsonElement Json;
        public FieldSet[] Fields = Array.Empty<FieldSet>();
    }

    /// <summary>Where a value is being read: the file, the object path (scenes and templates) and the unit for in-file references.</summary>
    readonly record struct Where(string File, string ObjectPath, Unit Unit);

    public ContentLoader(string folder, Log log, IEnumerable<Assembly> assemblies)
    {
        this.folder = folder == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        this.log = log;
        types = new TypeRegistry(assemblies);
    }

    /// <summary>
    /// Names of templates and assets whose files could not be read: a use of one of them is not an error of its own
    /// but follows from the file's, and is only counted.
    /// </summary>
    readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    int followOn;

    void MissingTemplate(string file, string objectPath, string field, string name)
    {
        if (unreadable.Contains(name)) followOn++;
        else Error(file, objectPath, field, $"no template named '{name}'");
    }

    /// <summary>
    /// The root causes grouped by file (in file order), each file's in the order found; then how many errors follow
    /// from them.
    /// </summary>
    ContentException Failure()
    {
        static string FileOf(string line) { int i = line.IndexOf(": ", StringComparison.Ordinal); return i < 0 ? line : line[..i]; }
        return new ContentException(errors.OrderBy(FileOf, StringComparer.Ordinal).ToList(), followOn);
    }

    public ContentDb Run()
    {
        try
        {
            if (folder == null || !Directory.Exists(folder))
                throw new ContentException(new[] { File.Exists(folder) ? $"{folder}: is a file; the content folder is the folder that holds project.json" : $"{folder ?? "(none)"}: the content folder does not exist" });

            var sceneOrder = ReadProject();
            var sceneFiles = FilesUnder("scenes", ".json");
            var templateFiles = FilesUnder("templates", ".json");
            var assetFiles = FilesUnder("assets", ".json");

            // Phase 1: file assets and JSON assets (instances only, so that anything can reference them).
            foreach (var f in FilesUnder("text", ".txt", ".csv"))
            {
                try { AddAsset(new TextAsset { name = NameOf(f), text = SafeFile.ReadAllText(Path.Combine(folder, f)) }, NameOf(f), f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{f}: cannot read: {Relative(e.Message)}"); unreadable.Add(NameOf(f)); }
            }
            // The renderer and the audio backend open these files later: they are checked as the JSON files are.
            foreach (var f in FilesUnder("sounds", ".wav", ".ogg")) if (Usable(f)) AddAsset(new AudioClip { name = NameOf(f), file = f }, NameOf(f), f);
            foreach (var f in FilesUnder("pictures", ".png", ".jpg", ".jpeg")) if (Usable(f)) AddAsset(new Picture { name = NameOf(f), file = f }, NameOf(f), f);
            foreach (var f in FilesUnder("fonts", ".ttf", ".otf")) if (Usable(f)) AddAsset(new FontAsset { name = NameOf(f), file = f }, NameOf(f), f);
            foreach (var f in assetFiles) ReadAssetHeader(f);

            // Phase 2: the object structure of templates and scenes.
            foreach (var f in templateFiles) ReadTemplate(f);
            var sceneByName = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in sceneFiles)
            {
                var name = NameOf(f);
                if (sceneByName.TryGetValue(name, out var other)) Error(f, null, null, $"a second scene named '{name}' (the first is {other})");
                else sceneByName[name] = f;
            }
            foreach (var (name, where) in sceneOrder)
            {
                if (!sceneByName.TryGetValue(name, out var f)) { errors.Add($"project.json: {where}: no scene file scenes/{name}.json"); continue; }
                ReadScene(f, name);
            }
            foreach (var (name, f) in sceneByName)
                if (!sceneOrder.Exists(s => s.name == name)) log?.Warning($"Content: {f} is not in the build list of project.json.");

            // Phase 3: template instances.
            foreach (var u in units) Link(u);

            // Phase 4: every field.
            foreach (var u in units) foreach (var c in u.Components) CompileComponent(u, c);
            foreach (var a in assetDefs) CompileAsset(a);

            if (errors.Count > 0) throw Failure();

            foreach (var a in assetDefs) foreach (var f in a.Fields) f.Apply(a.Instance, null);
            ResolveLayerNames();
            CheckFiles();
            if (errors.Count > 0) throw Failure();
            foreach (var u in units) foreach (var c in u.Components) c.Json = default;
            return new ContentDb(folder, scenes, templates, assets);
        }
        finally
        {
            foreach (var d in documents) d.Dispose();
        }
    }

    // ---- files ----------------------------------------------------------------------------------

    /// <summary>
    /// Files below a sub-folder with one of the extensions, relative, forward slashes, in ordinal order. Linked folders
    /// are not entered (a link to a parent would list the folder again and again), and a folder holding more files
    /// than any content needs is an error of its own.
    /// </summary>
    List<string> FilesUnder(string sub, params string[] extensions)
    {
        var dir = Path.Combine(folder, sub);
        var list = new List<string>();
        if (!Directory.Exists(dir)) return list;
        var found = new System.IO.Enumeration.FileSystemEnumerable<string>(dir, (ref System.IO.Enumeration.FileSystemEntry e) => e.ToFullPath(),
            new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false })
        {
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => !e.IsDirectory,
            ShouldRecursePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        int seen = 0;
        try
        {
            foreach (var f in found)
            {
                if (++seen > MaxFilesPerFolder) { errors.Add($"{sub}: more than {MaxFilesPerFolder} files; is this the content folder?"); break; }
                var ext = Path.GetExtension(f);
                if (!extensions.Any(e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase))) continue;
                list.Add(Path.GetRelativePath(folder, f).Replace('\\', '/'));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{sub}: cannot list the folder: {Relative(e.Message)}"); }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static string NameOf(string file) => Path.GetFileNameWithoutExtension(file);

    /// <summary>A message about a file with the content folder cut from its paths (the line already names the file).</summary>
    string Relative(string message) => message.Replace(folder + Path.DirectorySeparatorChar, "");

    /// <summary>Parses a JSON file and checks its format version; null (with an error) when it cannot be used.</summary>
    JsonElement? Parse(string file)
    {
        JsonDocument doc;
        try
        {
            ReadOnlyMemory<byte> bytes = SafeFile.ReadAllBytes(Path.Combine(folder, file));
            int skipped = 0;
            if (bytes.Span.StartsWith("\uFEFF"u8)) { bytes = bytes[3..]; skipped = 3; } // editors on some systems write a byte order mark
            // The parser takes a byte that is not UTF-8 in a text without a word and fails only when the text is read.
            if (FirstBadUtf8(bytes.Span) is int bad)
            {
                int line = 1 + bytes.Span[..bad].Count((byte)'\n');
                errors.Add($"{file}: byte {bad + skipped} (line {line}) is 0x{bytes.Span[bad]:X2}, which is not UTF-8: save the file as UTF-8");
                return null;
            }
            doc = JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            string msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            errors.Add(e.LineNumber is long line
                ? $"{file}: line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: JSON syntax error: {msg.TrimEnd('.')}"
                : $"{file}: JSON syntax error: {msg.TrimEnd('.')}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{file}: cannot read: {Relative(e.Message)}"); return null; }
        documents.Add(doc);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { Error(file, null, null, $"expected an object at the top, found {Kind(root)}"); return null; }
        if (!root.TryGetProperty("format", out var fmt)) { Error(file, null, null, "missing \"format\" (write \"format\": 1)"); return null; }
        if (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int version))
        {
            Error(file, null, "format", $"expected a format number, found {Describe(fmt)}"); return null;
        }
        if (Array.IndexOf(KnownFormats, version) < 0)
        {
            Error(file, null, "format", $"unknown format {version} (this build reads format {string.Join(", ", KnownFormats)})"); return null;
        }
        return root;
    }

    /// <summary>
    /// The offset of the first byte outside a comment that does not begin a valid UTF-8 sequence, or null. Comments
    /// are skipped whole, as the parser skips them (an old editor's accented letter there harms nothing).
    /// </summary>
    internal static int? FirstBadUtf8(ReadOnlySpan<byte> json)
    {
        bool inString = false;
        for (int i = 0; i < json.Length;)
        {
            byte b = json[i];
            if (!inString && b == '/' && i + 1 < json.Length && (json[i + 1] == '/' || json[i + 1] == '*'))
            {
                bool line = json[i + 1] == '/';
                int end = line ? json[(i + 2)..].IndexOf((byte)'\n') : json[(i + 2)..].IndexOf("*/"u8);
                i = end < 0 ? json.Length : i + 2 + end + (line ? 1 : 2);
                continue;
            }
            if (b < 0x80)
            {
                if (b == '"') inString = !inString;
                else if (b == '\\' && inString) i++;
                i++;
                continue;
            }
            if (System.Text.Rune.DecodeFromUtf8(json[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return null;
    }

    List<(string name, string where)> ReadProject()
    {
        var list = new List<(string, string)>();
        const string file = "project.json";
        if (!File.Exists(Path.Combine(folder, file)) && !Directory.Exists(Path.Combine(folder, file)))
            throw new ContentException(new[] { $"{file}: missing: {folder} is not a content folder (it needs a project.json with the build list of scenes)" });
        if (Parse(file) is not JsonElement root) return list;
        bool listed = false;
        foreach (var p in Properties(root, new Where(file, null, null), null))
        {
            switch (p.Name)
            {
                case "format": break;
                case "scenes":
                    listed = true;
                    if (p.Value.ValueKind != JsonValueKind.Array) { Error(file, null, "scenes", $"expected an array of scene names, found {Kind(p.Value)}"); break; }
                    if (p.Value.GetArrayLength() == 0) { Error(file, null, "scenes", "the build list is empty (name the scenes, the one that starts the game first)"); break; }
                    if (p.Value.GetArrayLength() > MaxScenes) { Error(file, null, "scenes", $"{p.Value.GetArrayLength()} scenes is more than the limit of {MaxScenes}"); break; }
                    int i = 0;
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        string where = $"scenes[{i++}]";
                        if (s.ValueKind != JsonValueKind.String) { Error(file, null, where, $"expected a scene name, found {Kind(s)}"); continue; }
                        var name = s.GetString();
                        if (list.Exists(x => x.Item1 == name)) Error(file, null, where, $"scene '{name}' is listed twice");
                        else list.Add((name, where));
                    }
                    break;
                default: Error(file, null, p.Name, "unknown key"); break;
            }
        }
        if (!listed) Error(file, null, "scenes", "missing: the build list of scenes (\"scenes\": [\"Boot\", ...])");
        return list;
    }

    // ---- assets ---------------------------------------------------------------------------------

    void AddAsset(object value, string name, string file)
    {
        var entry = new ContentDb.AssetEntry(name, value, file);
        if (!assetsByName.TryGetValue(name, out var list)) assetsByName[name] = list = new List<ContentDb.AssetEntry>(1);
        foreach (var other in list)
            if (other.Value.GetType() == value.GetType())
            {
                errors.Add($"{file}: a second {TypeRegistry.ShortName(value.GetType())} named '{name}' (the first is {other.File})");
                return;
            }
        list.Add(entry);
        assets.Add(entry);
    }

    void ReadAssetHeader(string file)
    {
        if (Parse(file) is not JsonElement root) { unreadable.Add(NameOf(file)); return; }
        if (!root.TryGetProperty(TypeKey(root), out var typeEl)) { Error(file, null, null, "missing \"type\" (the asset's type name)"); return; }
        if (typeEl.ValueKind != JsonValueKind.String) { Error(file, null, "type", $"expected a type name, found {Kind(typeEl)}"); return; }
        var type = types.Resolve(typeEl.GetString(), out var why);
        if (type == null) { Error(file, null, "type", why); return; }
        if (!CanBeAsset(type, out why)) { Error(file, null, "type", why); return; }
        string name = NameOf(file);
        if (root.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString())) { Error(file, null, "name", $"expected a name, found {Describe(nameEl)}"); return; }
            name = nameEl.GetString();
        }
        object instance;
        try { instance = Activator.CreateInstance(type); }
        catch (TargetInvocationException e) { Error(file, null, "type", $"the constructor of {TypeRegistry.ShortName(type)} failed: {e.InnerException?.Message}"); return; }
        var nameField = type.GetField("name", BindingFlags.Public | BindingFlags.Instance);
        if (nameField != null && nameField.FieldType == typeof(string) && !nameField.IsInitOnly) nameField.SetValue(instance, name);
        var def = new AssetDef { File = file, Name = name, Type = type, Instance = instance, Json = root };
        assetDefs.Add(def);
        AddAsset(instance, name, file);
    }

    /// <summary>Sounds, sprites and fonts written as JSON assets must name a file that exists in the content folder.</summary>
    void CheckFiles()
    {
        foreach (var a in assetDefs)
        {
            if (!IsFileAsset(a.Type)) continue;
            string file = a.Instance switch { AudioClip c => c.file, Picture s => s.file, FontAsset f => f.file, _ => null };
            CheckFilePath(file, new Where(a.File, null, null), TypeRegistry.ShortName(a.Type) + ".file");
        }
    }

    static bool IsFileAsset(Type t) => t == typeof(AudioClip) || t == typeof(Picture) || t == typeof(FontAsset);

    /// <summary>
    /// The full path of a file named by content, or null (with an error) when it is missing, leaves the content
    /// folder (absolute, "..", or through a symlink) or is not a regular file.
    /// </summary>
    string CheckFilePath(string file, Where w, string label)
    {
        if (string.IsNullOrEmpty(file)) { Error(w, label, "missing: the path of the file in the content folder"); return null; }
        var full = Path.GetFullPath(Path.Combine(folder, file));
        if (Path.IsPathRooted(file) || !Inside(full)) { Error(w, label, $"\"{file}\" is outside the content folder"); return null; }
        if (!File.Exists(full)) { Error(w, label, $"no file \"{file}\" in the content folder"); return null; }
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is FileSystemInfo target && !Inside(Path.GetFullPath(target.FullName)))
            { Error(w, label, $"\"{file}\" is a link to outside the content folder"); return null; }
            SafeFile.Check(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error(w, label, Relative(e.Message)); return null; }
        return full;
    }

    /// <summary>A file found in a content sub-folder that can be opened later (an error, and its uses counted, if not).</summary>
    bool Usable(string file)
    {
        if (CheckFilePath(file, new Where(file, null, null), null) != null) return true;
        unreadable.Add(NameOf(file));
        return false;
    }

    bool Inside(string full) => full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    static bool CanBeAsset(Type t, out string why)
    {
        why = null;
        if (typeof(Component).IsAssignableFrom(t)) why = $"{TypeRegistry.ShortName(t)} is a component; components belong on objects in scenes and templates";
        else if (!t.IsClass || t.IsAbstract) why = $"{TypeRegistry.ShortName(t)} is not a concrete class";
        else if (t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) why = $"{TypeRegistry.ShortName(t)} cannot be an asset";
        else if (t.GetConstructor(Type.EmptyTypes) == null) why = $"{TypeRegistry.ShortName(t)} has no public parameterless constructor";
        return why == null;
    }

    void CompileAsset(AssetDef a)
    {
        var w = new Where(a.File, null, null);
        string typeName = TypeRegistry.ShortName(a.Type);
        var list = new List<FieldSet>();
        foreach (var p in Properties(a.Json, w, typeName))
        {
            if (p.Name == "format" || p.Name == TypeKey(a.Json)) continue;
            if (p.Name == "name") continue; // the asset's name, already set on its name field
            CompileField(a.Type, p, w, typeName, list);
        }
        a.Fields = list.ToArray();
    }

    /// <summary>
    /// The key that names the type of a component, asset or record: "type", or "$type" when the object has that key
    /// (for classes with a field called type).
    /// </summary>
    static string TypeKey(JsonElement obj) => obj.TryGetProperty("$type", out _) ? "$type" : "type";

    // ---- errors ---------------------------------------------------------------------------------

    void Error(string file, string objectPath, string field, string message)
    {
        var parts = new List<string>(4) { file };
        if (!string.IsNullOrEmpty(objectPath)) parts.Add(objectPath);
        if (!string.IsNullOrEmpty(field)) parts.Add(field);
        parts.Add(message);
        errors.Add(string.Join(": ", parts));
    }

    void Error(Where w, string field, string message) => Error(w.File, w.ObjectPath, field, message);

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>A short quote of a value for messages: strings and numbers as written, others by kind.</summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(e.GetString()) + "\"",
        JsonValueKind.Number => e.GetRawText(),
        _ => Kind(e),
    };

    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>The properties of an object, reporting keys written twice (the second is skipped).</summary>
    List<JsonProperty> Properties(JsonElement obj, Where w, string label)
    {
        var list = new List<JsonProperty>();
        HashSet<string> seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) { Error(w, Join(label, p.Name), "written twice"); continue; }
            list.Add(p);
        }
        return list;
    }

    static string Join(string label, string field) => string.IsNullOrEmpty(label) ? field : label + "." + field;

    static string TypeLabel(Type t) => t == typeof(string) ? "a string" : TypeRegistry.ShortName(t);
}
