using System.Collections.Generic;

/// <summary>
/// Recolours the island's shared materials (the character, grass, sand, road, the two tree palettes and the water)
/// from the colours kept in the save record when the designer switched custom colours on, and switches the water's
/// rim and foam. Every object using one of these materials changes with it.
/// </summary>
public class MaterialManager : Component
{
    /// <summary>The rim width and foam strength the switch restores, in the units of the original water look.</summary>
    public const float RimSizeOn = 0.8f, FoamOpacityOn = 0.044f;
    // Where the water's authored rim and foam are kept the first time a switch touches a material (the debug console
    // keeps them under the same names), so that the values above can be mapped onto this game's water shader.
    const string AuthoredRim = "_RimSizeDesigned", AuthoredFoam = "_FoamOpacityDesigned";

    public static MaterialManager Instance { get => GameContext.Current.MaterialManager; set => GameContext.Current.MaterialManager = value; }

    public Material characterMaterial;
    public List<Material> groundGrassMaterials = new();
    public List<Material> groundSandMaterials = new();
    public List<Material> groundRoadMaterials = new();
    public List<Material> treeLevelOneMaterials = new();
    public List<Material> treeLevelTwoMaterials = new();
    public List<Material> waterMaterials = new();

    protected override void OnStart()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Enabled = false;
            return;
        }
        Instance = this;
        // A wiped save (the debug console) brings fresh colours with it.
        SaveManager.Cleared += SetMaterials;
        SetMaterials();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        SaveManager.Cleared -= SetMaterials;
        Instance = null;
    }

    static SaveContainer.DebugInfo Debug => SaveManager.saveContainer?.debugInfo;

    public void SetMaterials()
    {
        var d = Debug;
        if (d == null || !d.customColor) return;
        Paint(characterMaterial, d.characterMainColor, d.characterEmissionColor);
        Paint(groundGrassMaterials, () => d.groundGrassMainColor, () => d.groundGrassEmissionColor);
        Paint(groundSandMaterials, () => d.groundSandMainColor, () => d.groundSandEmissionColor);
        Paint(groundRoadMaterials, () => d.groundRoadMainColor, () => d.groundRoadEmissionColor);
        Paint(treeLevelOneMaterials, () => d.treeLevelOneMainColor, () => d.treeLevelOneEmissionColor);
        Paint(treeLevelTwoMaterials, () => d.treeLevelTwoMainColor, () => d.treeLevelTwoEmissionColor);
        foreach (var m in waterMaterials)
        {
            if (m == null) continue;
            m.SetColor("_WaterColor", d.waterMainColor);
            m.SetColor("_WaterShallowColor", d.waterShallowColor);
            m.SetColor("_RimColor", d.waterRimColor);
        }
        SetRimFoamWater();
    }

    static void Paint(Material m, Rgba main, Rgba emission)
    {
        if (m == null) return;
        m.SetColor(Material.ColorProperty, main);
        m.SetColor(Material.EmissionProperty, emission);
    }

    // The colours are read at each write, as the debug console may change them between two calls.
    static void Paint(List<Material> list, Func<Rgba> main, Func<Rgba> emission)
    {
        if (list == null) return;
        foreach (var m in list) Paint(m, main(), emission());
    }

    /// <summary>Rim and foam off when the record asks for it, otherwise back to the water's authored look.</summary>
    public void SetRimFoamWater()
    {
        bool off = Debug?.disableRimFoamWater ?? false;
        foreach (var m in waterMaterials)
        {
            if (m == null) continue;
            if (off) ApplyRimFoam(m, 0f, 0f);
            else ApplyRimFoam(m, RimSizeOn, FoamOpacityOn);
        }
    }

    /// <summary>
    /// Writes a rim width and foam strength given in the original units (<see cref="RimSizeOn"/> and
    /// <see cref="FoamOpacityOn"/> being the full look): scaled onto the material's own authored values, so that the
    /// full look is exactly what the designer authored and 0 is none.
    /// </summary>
    public static void ApplyRimFoam(Material m, float rimSize, float foamOpacity)
    {
        if (!m.HasFloat(AuthoredRim)) m.floats[AuthoredRim] = m.GetFloat("_RimSize", RimSizeOn);
        if (!m.HasFloat(AuthoredFoam)) m.floats[AuthoredFoam] = m.GetFloat("_FoamOpacity", FoamOpacityOn);
        m.SetFloat("_RimSize", m.GetFloat(AuthoredRim) * rimSize / RimSizeOn);
        m.SetFloat("_FoamOpacity", m.GetFloat(AuthoredFoam) * foamOpacity / FoamOpacityOn);
    }
}
