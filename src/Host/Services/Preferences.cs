/*
 * Caches one JSON object's members in a dictionary that every getter and setter works on. The
 * first access of any kind goes through EnsureLoaded, which fills the dictionary from disk once;
 * later calls touch memory alone. Changes reach the disk when Save rewrites the whole file from
 * the dictionary, so entries this run never touched are carried over too.
 */
using System.Globalization;
using System.Text.Json;

namespace Timberholm.Host;

/// <summary>
/// Persistent key-value preferences (int, float, text) kept in "prefs.json" in the data folder and written on request
/// (<see cref="Save"/>). A missing or unreadable file starts empty (with one warning for an unreadable one).
/// </summary>
public sealed class Preferences
{
    readonly Engine engine;
    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    bool loaded;
    public const string FileName = "prefs.json";

    public Preferences(Engine engine) { this.engine = engine; }

    /// <summary>
    /// Null when the engine has no data folder; loading and saving then do nothing and values last
    /// only as long as this object.
    /// </summary>
    string FilePath => engine.App.DataFolder == null ? null : Path.Combine(engine.App.DataFolder, FileName);

    void EnsureLoaded()
    {
        if (loaded) return;
        // Set before reading, so a failed read is not retried and warns once.
        loaded = true;
        var path = FilePath;
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // Clone detaches the value from the document, whose memory is released when this block
            // ends. A root that is not an object throws InvalidOperationException, caught below.
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            engine.Log.Warning($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences.");
        }
    }

    public bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }
    public void DeleteKey(string key) { EnsureLoaded(); values.Remove(key); }
    public void DeleteAll() { EnsureLoaded(); values.Clear(); }

    public int GetInt(string key, int fallback = 0)
    {
        EnsureLoaded();
        // A stored 2.5, a number beyond the int range or a text "5" gives the fallback, whereas 2f
        // stored by SetFloat is written as 2 and reads back as 2.
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;
    }

    public void SetInt(string key, int value) { EnsureLoaded(); values[key] = JsonSerializer.SerializeToElement(value); }
    public void SetFloat(string key, float value) { EnsureLoaded(); values[key] = JsonSerializer.SerializeToElement(value); }
    public void SetString(string key, string value) { EnsureLoaded(); values[key] = JsonSerializer.SerializeToElement(value ?? ""); }

    /// <summary>Writes the preferences (temporary file, then rename). Failures are a warning; the values stay in memory.</summary>
    public void Save()
    {
        // Without this, saving before any other access would replace the stored file with an empty
        // object.
        EnsureLoaded();
        var path = FilePath;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var kv in values) { w.WritePropertyName(kv.Key); kv.Value.WriteTo(w); }
                w.WriteEndObject();
            }
            // Runs after the writer and stream are closed, so the data is flushed and the old file
            // stays intact if writing fails earlier.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"Preferences could not be written to {path}: {e.Message}");
        }
    }
}
