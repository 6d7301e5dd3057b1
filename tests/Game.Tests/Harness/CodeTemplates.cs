namespace Timberholm.Game.Tests;

/// <summary>Templates built in code: each name gives an object carrying one component of the given type.</summary>
sealed class CodeTemplates : ITemplateSource
{
    readonly Dictionary<string, Action<Engine, SceneObject>> builders = new();
    public int Built;
    public CodeTemplates Add(string name, Action<Engine, SceneObject> build) { builders[name] = build; return this; }
    public bool HasTemplate(string name) => builders.ContainsKey(name);
    public SceneObject BuildTemplate(Engine engine, string name, Transform parent)
    {
        var root = engine.BeginBuild(name, parent);
        builders[name](engine, root);
        Built++;
        return root;
    }
}
