namespace Timberholm.Host;

/// <summary>
/// A shared surface description: a shader kind and colour/float properties by name. Every renderer that references
/// the same material instance changes with it. Property names are the shaders' own: <c>"_Color"</c> is the base colour,
/// <c>"_EmissionColor"</c> is added as emission; the water shader reads <c>"_WaterColor"</c>, <c>"_WaterShallowColor"</c>,
/// <c>"_RimColor"</c>, <c>"_RimSize"</c> and <c>"_FoamOpacity"</c>.
/// </summary>
public sealed class Material : IColorTarget
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const int QueueGeometry = 2000;
    /// <summary>The first queue drawn blended, after all opaque geometry.</summary>
    public const int QueueBlendedFrom = 2500;
    public const int QueueTransparent = 3000;

    public string name;
    /// <summary>Shader kind: "lit" (default), "unlit", "water", or "transparent" (lit, alpha blended).</summary>
    public string shader = "lit";
    /// <summary>Colour properties by name.</summary>
    public Dictionary<string, Rgba> colors = new();
    /// <summary>Float properties by name.</summary>
    public Dictionary<string, float> floats = new();
    /// <summary>Draw order: lower first. Below 2500 opaque, from 2500 on blended after all opaque geometry.</summary>
    public int renderQueue = QueueGeometry;
    /// <summary>Main texture tiling (kept for tiled textures; flat-coloured shaders ignore it).</summary>
    public Vec2 mainTextureScale = Vec2.One;

    /// <summary>Changes whenever a property is set, so that a renderer can cache uploads.</summary>
    public int Version { get; private set; }

    public Material() { }

    /// <summary>A copy with its own property tables (the "own material" of a renderer).</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        colors = new Dictionary<string, Rgba>(source.colors);
        floats = new Dictionary<string, float>(source.floats);
        renderQueue = source.renderQueue;
        mainTextureScale = source.mainTextureScale;
    }

    public bool HasColor(string property) => colors.ContainsKey(property);
    public bool HasFloat(string property) => floats.ContainsKey(property);

    /// <summary>The colour property, or its default when unset (white for <c>"_Color"</c>, transparent black otherwise).</summary>
    public Rgba GetColor(string property) =>
        colors.TryGetValue(property, out var c) ? c : property == ColorProperty ? Rgba.White : Rgba.Clear;

    public void SetColor(string property, Rgba value)
    {
        colors[property] = value;
        Version++;
    }

    public float GetFloat(string property, float fallback = 0f) => floats.TryGetValue(property, out var f) ? f : fallback;

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        Version++;
    }

    /// <summary>The base colour (<c>"_Color"</c>); tweens fade it.</summary>
    public Rgba Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    /// <summary>The emission colour (<c>"_EmissionColor"</c>).</summary>
    public Rgba EmissionColor { get => GetColor(EmissionProperty); set => SetColor(EmissionProperty, value); }

    public bool IsTransparent => renderQueue >= QueueBlendedFrom || shader == "transparent";

    /// <summary>Marks the material changed after its tables were edited directly.</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => $"Material({name})";
}
