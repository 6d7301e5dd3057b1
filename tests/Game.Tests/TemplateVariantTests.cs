using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Timberholm.Game.Tests;

/// <summary>
/// The ground plates, the building sites and the special items' offers are each one base template and short variants,
/// and the upgrade panel's rows are copies of one row template. Each variant must build
/// exactly the objects its old whole copy built (kept in Fixtures/TemplateCopies.jsonc): the same tree of objects, the same components in the same
/// order, every field equal, references pointing at the same places.
/// </summary>
public class TemplateVariantTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-variants").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string CopiesFile([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "TemplateCopies.jsonc");

    /// <summary>The shipped content with each variant written as its old whole copy.</summary>
    string ContentWithCopies(out List<string> names)
    {
        FolderCopy.Copy(GameRun.ContentFolder, dir);
        using var doc = JsonDocument.Parse(File.ReadAllText(CopiesFile()), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        names = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            names.Add(Path.GetFileName(p.Name));
            File.WriteAllText(Path.Combine(dir, "templates", p.Name + ".json"), p.Value.GetRawText());
        }
        return dir;
    }

    static List<string> Built(ContentDb db, string template)
    {
        var engine = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        db.AttachTo(engine);
        // Under an inactive holder nothing is created: the objects stay as the loader left them.
        var holder = engine.CreateObject("Holder");
        holder.SetActive(false);
        var copy = engine.Instantiate(template, holder.Transform);
        Assert.NotNull(copy);
        return TreeDump.Of(copy);
    }

    [Fact]
    public void EveryVariantBuildsWhatItsWholeCopyBuilt()
    {
        var copies = ContentDb.Load(ContentWithCopies(out var names), null, typeof(GameBoot).Assembly);
        var variants = ContentDb.Load(GameRun.ContentFolder, null, typeof(GameBoot).Assembly);
        Assert.Equal(14, names.Count);
        foreach (var name in names)
        {
            var expected = Built(copies, name);
            // The rows of the upgrade panel are now copies of a template; which template an object came from is
            // bookkeeping the game never reads, so only that may differ.
            var actual = Built(variants, name).Select(l => l.Replace(" template=UpgradeRow ", " template= ")).ToList();
            Assert.True(expected.Count > 40, $"{name}: the dump is too small to mean anything ({expected.Count} lines)");
            int at = Enumerable.Range(0, Math.Min(expected.Count, actual.Count)).FirstOrDefault(i => expected[i] != actual[i], -1);
            Assert.True(at < 0 && expected.Count == actual.Count,
                at < 0 ? $"{name}: {expected.Count} lines in the copy, {actual.Count} in the variant" : $"{name}, line {at}:\n  copy:    {expected[at]}\n  variant: {actual[at]}");
        }
    }
}

/// <summary>
/// A built object tree as lines of text, one per object, component and field: what two builds are compared by.
/// References to objects and components inside the tree are written as their paths from its root.
/// </summary>
static class TreeDump
{
    public static List<string> Of(SceneObject root)
    {
        var lines = new List<string>();
        Object(root, root, "", lines);
        return lines;
    }

    static void Object(SceneObject o, SceneObject root, string path, List<string> lines)
    {
        var t = o.Transform;
        lines.Add($"{path}: '{o.Name}' active={o.ActiveSelf} tag={o.Tag} layer={o.Layer} template={o.TemplateName} " +
                  $"pos={V(t.LocalPosition)} rot={V(t.LocalRotation)} scale={V(t.LocalScale)}");
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            string at = $"{path}#{i} {c.GetType().Name}";
            lines.Add($"{at} enabled={c.Enabled}");
            foreach (var f in Fields(c.GetType())) lines.Add($"{at}.{f.Name} = {Value(f.GetValue(c), root, 0)}");
        }
        for (int i = 0; i < t.ChildCount; i++) Object(t.GetChild(i).SceneObject, root, $"{path}/{t.GetChild(i).SceneObject.Name}", lines);
    }

    static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsDefined(typeof(NonSerializedAttribute))).OrderBy(f => f.Name, StringComparer.Ordinal);

    static string PathIn(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t == root.Transform) { names.Reverse(); return "<root>/" + string.Join("/", names); }
            names.Add(t.SceneObject.Name);
        }
        return "<outside>" + o.Name;
    }

    static string Value(object v, SceneObject root, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case SceneObject so: return "object " + PathIn(so, root);
            case Transform tf: return "transform " + PathIn(tf.SceneObject, root);
            case Component c: return $"{c.GetType().Name} on {PathIn(c.SceneObject, root)} #{IndexOn(c)}";
            case Delegate: return "delegate";
            case IFormattable f when v.GetType().IsPrimitive || v.GetType().IsEnum: return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b.ToString();
            case IEnumerable list: return "[" + string.Join(", ", list.Cast<object>().Select(x => Value(x, root, depth + 1))) + "]";
        }
        var type = v.GetType();
        var name = type.GetField("name", BindingFlags.Public | BindingFlags.Instance);
        if (!type.IsValueType && name?.GetValue(v) is string asset) return $"{type.Name} '{asset}'"; // a shared asset
        if (depth > 4) return type.Name;
        return type.Name + " { " + string.Join(", ", Fields(type).Select(f => f.Name + "=" + Value(f.GetValue(v), root, depth + 1))) + " }";
    }

    static int IndexOn(Component c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    static string V(object v) => Value(v, null, 0);
}
