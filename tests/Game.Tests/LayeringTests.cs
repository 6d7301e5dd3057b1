using System.Reflection;

namespace Timberholm.Game.Tests;

public class LayeringTests
{
    [Theory]
    [InlineData("Timberholm.Host", new[] { "Raylib-cs", "Timberholm.Game", "Timberholm.Renderer" })]
    [InlineData("Timberholm.Game", new[] { "Raylib-cs", "Timberholm.Renderer" })]
    public void AssemblyDoesNotReference(string assembly, string[] forbidden)
    {
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();
        foreach (var f in forbidden) Assert.DoesNotContain(f, refs);
    }
}
