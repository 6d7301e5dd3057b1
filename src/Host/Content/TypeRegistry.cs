using System.Reflection;

namespace Timberholm.Host.Content;

/// <summary>
/// The types content may name: every visible type of the registered assemblies, by its short name (nested types as
/// <c>Outer.Inner</c>) when that is unique, and always by its full name (<c>Fernkit.Analytics.Foo</c>). A type of the
/// global namespace has its short name as full name, so it wins over a namesake in a namespace.
/// </summary>
internal sealed class TypeRegistry
{
    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var a in assemblies)
        {
            if (a == null || !seen.Add(a)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                if (!t.IsVisible || t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                string shortName = ShortName(t);
                string full = string.IsNullOrEmpty(t.Namespace) ? shortName : t.Namespace + "." + shortName;
                byFullName[full] = t;
                if (!byShortName.TryGetValue(shortName, out var list)) byShortName[shortName] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    /// <summary><c>Outer.Inner</c> for nested types, the plain name otherwise.</summary>
    public static string ShortName(Type t) => t.IsNested ? ShortName(t.DeclaringType) + "." + t.Name : t.Name;

    /// <summary>Finds a type by name; on failure <paramref name="error"/> says why.</summary>
    public Type Resolve(string name, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "empty type name"; return null; }
        // A full name always wins; so a game class of the global namespace wins over a host class of the same short
        // name (the host's is then written with its namespace).
        if (byFullName.TryGetValue(name, out var t)) return t;
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"ambiguous type '{name}' ({string.Join(", ", list.Select(x => x.FullName.Replace('+', '.')).OrderBy(x => x, StringComparer.Ordinal))}); write the full name";
            return null;
        }
        error = $"unknown type '{name}'";
        return null;
    }
}
