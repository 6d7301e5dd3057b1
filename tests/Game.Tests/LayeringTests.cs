using System.Reflection;

namespace Timberholm.Game.Tests;

public class LayeringTests
{
    [Theory]
    [InlineData("Timberholm.Host", new[] { "Raylib-cs", "Timberholm.Game", "Timberholm.Renderer" })]
    [InlineData("Timberholm.Game", new[] { "Raylib-cs", "Timberholm.Renderer" })]
    [InlineData("Timberholm.Renderer", new[] { "Timberholm.Game", "Timberholm.TestKit" })]
    public void AssemblyDoesNotReference(string assembly, string[] forbidden)
    {
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();
        foreach (var f in forbidden) Assert.DoesNotContain(f, refs);
    }

    // The host shows its internals to its own tests only: the renderer and the game work through its public surface.
    [Fact]
    public void HostInternalsAreSeenOnlyByItsTests()
    {
        var friends = Assembly.Load("Timberholm.Host").GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName).ToArray();
        Assert.Equal(new[] { "Timberholm.Host.Tests" }, friends);
    }

    // Test scenes and the Xvfb starter live in the test kit, not in what ships.
    [Fact]
    public void ShippedRendererCarriesNoTestSupport()
    {
        var names = Assembly.Load("Timberholm.Renderer").GetTypes().Select(t => t.Name).ToArray();
        foreach (var n in new[] { "TestScene", "TestUi", "MemoryAssets", "HeadlessDisplay" }) Assert.DoesNotContain(n, names);
    }
}
