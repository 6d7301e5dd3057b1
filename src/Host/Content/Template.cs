namespace Timberholm.Host;

/// <summary>
/// A reference to an object template by name, as written in content (<c>"treeTemplate": "Tree"</c>).
/// The loader checks that the template exists; the default value is "not set".
/// </summary>
public readonly struct Template : IEquatable<Template>
{
    public string Name { get; }
    public Template(string name) { Name = name; }
    public bool IsSet => !string.IsNullOrEmpty(Name);
    public bool Equals(Template other) => string.Equals(Name, other.Name, StringComparison.Ordinal);
    public override bool Equals(object obj) => obj is Template t && Equals(t);
    public override int GetHashCode() => Name == null ? 0 : StringComparer.Ordinal.GetHashCode(Name);
    public static bool operator ==(Template a, Template b) => a.Equals(b);
    public static bool operator !=(Template a, Template b) => !a.Equals(b);
    public override string ToString() => IsSet ? $"Template({Name})" : "Template(none)";
}

public static class TemplateInstantiation
{
    /// <summary>Makes a fresh copy of <paramref name="template"/> under <paramref name="parent"/> (null and an error line when it is not set).</summary>
    public static SceneObject Instantiate(this Engine engine, Template template, Transform parent = null)
    {
        if (!template.IsSet) { engine.Log.Error("Instantiate: the template is not set."); return null; }
        return engine.Instantiate(template.Name, parent);
    }

    /// <summary>Makes a fresh copy of <paramref name="template"/> at a world position and rotation.</summary>
    public static SceneObject Instantiate(this Engine engine, Template template, Vec3 position, Quat rotation, Transform parent = null)
    {
        if (!template.IsSet) { engine.Log.Error("Instantiate: the template is not set."); return null; }
        return engine.Instantiate(template.Name, position, rotation, parent);
    }
}
