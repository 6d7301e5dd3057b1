/*
 * Lets designers change a running game and keeps the changes in the save. The scale, camera and
 * switch handlers share one path: take the live record from Info, stop if it is missing, write the
 * field, call SaveManager.Save, then push the value to the player, trees, renderers or screens.
 * UpdateDebugUI runs the other way and redraws texts and swatches from the game and the record.
 * The panel itself keeps only the picked element and channel, plus the designed colours that
 * OnCreate copies so that ClearSave can put them back. ClearSave resets the live objects one by
 * one, because replacing the record alone would leave them as they are.
 */
using System.Globalization;
using Fernkit;

/// <summary>
/// The designers' panel: grants wood and coins, wipes the save, unlocks plates and builds, moves upgrade levels,
/// rescales the lumberjack and the trees, moves the camera, recolours materials and flips the debug switches of the
/// save record. Every change applies at once and is written to the save. Opened by a long press on the level badge
/// or a key in the window (<see cref="DebugConsoleOpener"/>).
/// </summary>
public class DebugConsole : Component
{
    /// <summary>One recolourable element: the materials changed together and the colour property of each channel.</summary>
    public class ElementColor
    {
        /// <summary>
        /// Key of the element. The picker methods look it up by exact, case-sensitive match, and
        /// StoreColor switches on the same text, so renaming it here without changing StoreColor
        /// means its colours are no longer kept.
        /// </summary>
        public string colorName;
        /// <summary>Recoloured together; colours are read from the first.</summary>
        public List<Material> materials = new();
        /// <summary>Colour property per channel (0 main, 1 second, 2 third).</summary>
        public List<string> materialColorNames = new();
        /// <summary>One swatch per channel.</summary>
        public List<Image> imageColors = new();
        /// <summary>One alpha bar per channel; its width shows the channel's alpha.</summary>
        public List<Image> imageAlphas = new();
    }

    /// <summary>
    /// Used by ClearSave and InputFieldOffsetToDefault. The latter also writes the same numbers as
    /// text ("12" and "-14"), so change both places together.
    /// </summary>
    public const float DefaultOffsetY = 12f, DefaultOffsetZ = -14f;

    /// <summary>
    /// Any of these may be left unassigned; UpdateDebugUI and LevelText skip a label that is null.
    /// </summary>
    public Text woodsText, coinsText, homeLevelText, woodGeneratorCapacityLevelText, woodGeneratorSpeedLevelText,
        blacksmithLevelText, playerScaleText, treeScaleText;
    public SceneObject colorPickerParent;
    public ColorPicker colorPicker;
    /// <summary>
    /// A handler whose toggle is unassigned does nothing, because Switch reads the new state from
    /// the toggle itself and not from an argument.
    /// </summary>
    public Toggle foamRimWaterToggle, hideUIToggle, noAdsToggle, fpsToggle, resourceRendererToggle,
        stacksBackRendererToggle, dynamicResolutionToggle, showFrameDataToggle;
    public Slider playerScaleSlider, treeScaleSlider;
    public InputField offsetCameraYInputField, offsetCameraZInputField;
    /// <summary>
    /// Entries may share a colorName: ApplyPickerColor recolours all that match the picked name,
    /// while the picker starts from the first match.
    /// </summary>
    public List<ElementColor> elementColors = new();
    /// <summary>
    /// Set by ActiveColorPicker and read by ApplyPickerColor; null until an element has been
    /// picked, in which case applying only closes the picker.
    /// </summary>
    [NonSerialized] public ElementColor currentElementColor;
    /// <summary>
    /// Channel the picker was opened for, 0 to 2. It indexes materialColorNames, so both
    /// ApplyPickerColor and TryReadColor check it against that list's length.
    /// </summary>
    [NonSerialized] public int currentElementColorIndex;

    /// <summary>
    /// Looked up on each use and not cached, because ClearSave wipes the record while the panel is
    /// alive. It is null while there is no save container, and the handlers that write to it stop
    /// there.
    /// </summary>
    static SaveContainer.DebugInfo Info => SaveManager.saveContainer?.debugInfo;

    // The designed colours of the recolourable materials, to go back to when the save is wiped.
    readonly Dictionary<Material, Dictionary<string, Rgba>> designed = new();

    /// <summary>
    /// Copies each material's colours into a new dictionary, so later SetColor calls cannot alter
    /// the kept values. A material listed under several elements is copied once. This has to happen
    /// before the panel recolours anything, or ClearSave would restore a picked colour.
    /// </summary>
    protected override void OnCreate()
    {
        foreach (var e in elementColors)
            if (e?.materials != null)
                foreach (var m in e.materials)
                    if (m != null && !designed.ContainsKey(m)) designed[m] = new Dictionary<string, Rgba>(m.colors);
    }
    static ResourceManager Resources => ResourceManager.Instance;

    protected override void OnEnable()
    {
        // Opened: the switches and sliders show what the save record holds, without running their handlers.
        var d = DebugSwitches.Saved;
        // The silent setters matter: a normal change would run the toggle's handler, which saves
        // and applies the switch again each time the panel opens.
        foamRimWaterToggle?.SetIsOnWithoutNotify(d.disableRimFoamWater);
        hideUIToggle?.SetIsOnWithoutNotify(d.disableUI);
        noAdsToggle?.SetIsOnWithoutNotify(d.noAds);
        fpsToggle?.SetIsOnWithoutNotify(d.fpsView);
        resourceRendererToggle?.SetIsOnWithoutNotify(d.disableResourceRenderer);
        stacksBackRendererToggle?.SetIsOnWithoutNotify(d.disableStacksBackRenderer);
        dynamicResolutionToggle?.SetIsOnWithoutNotify(d.disableDynamicResolution);
        showFrameDataToggle?.SetIsOnWithoutNotify(d.showFrameData);
        playerScaleSlider?.SetValueWithoutNotify(d.characterScale);
        treeScaleSlider?.SetValueWithoutNotify(d.treeScale);
        UpdateDebugUI();
    }

    public void OnDebugConsoleButtonPress() { }

    public void OnPressClose()
    {
        SceneObject.SetActive(false);
        // The picker hangs under a parent object of its own, so it is switched off separately;
        // otherwise it would still be switched on after the panel is closed.
        colorPickerParent?.SetActive(false);
    }

    /// <summary>
    /// With no ResourceManager nothing is added, and the refresh shows 0.
    /// </summary>
    public void AddWoods(int woods) { Resources?.IncreaseResources(ResourceManager.eResourceType.wood, woods); UpdateDebugUI(); }
    public void AddCoins(int coins) { Resources?.IncreaseResources(ResourceManager.eResourceType.coin, coins); UpdateDebugUI(); }

    // ---- the panel ----------------------------------------------------------------------------------

    public void UpdateDebugUI()
    {
        var r = Resources;
        if (woodsText != null) woodsText.text = "Woods\n" + (r?.woodCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (coinsText != null) coinsText.text = "Coins\n" + (r?.coinCount ?? 0).ToString(CultureInfo.InvariantCulture);
        var level = Level.Instance;
        // The four builds named below are looked up only on the first level; on other levels their
        // labels keep the text they had.
        if (level != null && level.levelIndex == 0)
        {
            LevelText(homeLevelText, level, "Home", 0, "Home Lvl\n{0}/{1}");
            LevelText(woodGeneratorCapacityLevelText, level, "WoodGenerator", 0, "WoodGenerator\nCapacity Lvl {0}/{1}");
            LevelText(woodGeneratorSpeedLevelText, level, "WoodGenerator", 1, "WoodGenerator\nSpeed Lvl {0}/{1}");
            LevelText(blacksmithLevelText, level, "Blacksmith", 0, "Blacksmith Lvl\n{0}/{1}");
        }
        var d = DebugSwitches.Saved;
        if (playerScaleText != null) playerScaleText.text = "Character Scale: " + d.characterScale.ToString(CultureInfo.InvariantCulture);
        if (treeScaleText != null) treeScaleText.text = "Tree Scale: " + d.treeScale.ToString(CultureInfo.InvariantCulture);
        // Set silently so that refreshing the panel does not run the field's own handler, which
        // would parse, save and refresh again.
        offsetCameraYInputField?.SetTextWithoutNotify(d.offsetCameraY.ToString(CultureInfo.InvariantCulture));
        offsetCameraZInputField?.SetTextWithoutNotify(d.offsetCameraZ.ToString(CultureInfo.InvariantCulture));
        foreach (var e in elementColors)
        {
            if (e?.materialColorNames == null) continue;
            for (int i = 0; i < e.materialColorNames.Count; i++)
            {
                // A channel whose colour cannot be read leaves its swatch and bar untouched.
                if (!TryReadColor(e, i, out var c)) continue;
                var swatch = i < e.imageColors.Count ? e.imageColors[i] : null;
                // The swatch is drawn fully opaque so the hue stays visible even at alpha 0; the
                // alpha is shown by the bar below, where 0.25 gives a quarter of the full width.
                if (swatch != null) swatch.color = new Rgba(c.r, c.g, c.b, 1f);
                var bar = i < e.imageAlphas.Count ? e.imageAlphas[i] : null;
                if (bar != null) bar.Transform.LocalScale = new Vec3(c.a, 1f, 1f);
            }
        }
    }

    /// <summary>
    /// Writes the level of one upgrade line, counted from 1. A line with n prices has n + 1 levels,
    /// as each price buys one step: with 3 prices, stored level 0 shows as 1/4 and stored level 3
    /// as 4/4. An unknown build or a line index past the end leaves the label alone.
    /// </summary>
    static void LevelText(Text text, Level level, string buildName, int line, string format)
    {
        var b = level.FindBuild(buildName);
        if (text == null || b == null || line >= b.upgrades.Count) return;
        var u = b.upgrades[line];
        text.text = string.Format(CultureInfo.InvariantCulture, format, u.level + 1, u.prices.Count + 1);
    }

    // ---- wiping the save ----------------------------------------------------------------------------

    /// <summary>Back to a fresh game: no wood or coins, a fresh save record, the island as a first start makes it, the lumberjack at its start with the first axe.</summary>
    public void ClearSave()
    {
        var r = Resources;
        if (r != null)
        {
            // The counts are taken down to 0 through the manager by passing it exactly what it
            // holds. This is done before the record is cleared, so nothing these calls might write
            // can end up in the fresh one.
            r.DecreaseResources(ResourceManager.eResourceType.wood, r.woodCount);
            r.DecreaseResources(ResourceManager.eResourceType.coin, r.coinCount);
        }
        SaveManager.Clear();
        // The start-up of this run has been played already; a fresh game's record has that flag cleared by now.
        SaveManager.saveContainer.isFirstLaunch = false;
        // A fresh game has no previous run: nothing was produced "while away" before the wipe.
        SaveManager.ForgetLastRun();
        SaveManager.Save();
        // Runs after the wiped record is saved, so whatever the level reads from the save while it
        // sets itself up is already the fresh state.
        Level.Instance?.Init();
        var player = Player.Instance;
        if (player != null)
        {
            player.Teleport(player.startPosition);
            // SwitchAxe takes no argument, so the level is set before the call, as in
            // ChangeUpgradeLevel.
            player.axeLevel = 0;
            player.SwitchAxe();
            // The scales and the camera offset live on the objects as well as in the record, so
            // they are reset by hand here and for the trees below.
            player.Transform.LocalScale = Vec3.One;
            player.offsetCamera = new Vec3(0f, DefaultOffsetY, DefaultOffsetZ);
        }
        foreach (var tree in TreeList) if (tree != null) tree.Transform.LocalScale = Vec3.One;
        // A fresh record has no custom colours: the materials get their designed ones back.
        foreach (var (m, colors) in designed)
            foreach (var (property, c) in colors) m.SetColor(property, c);
        HudLink.SetPlayerLevelProgression();
        HudLink.SetWorldText();
        // The record now holds default switches, but renderers, screens and foam still show the
        // old ones until they are applied again.
        ApplyAllSwitches();
        UpdateDebugUI();
    }

    // ---- colours ------------------------------------------------------------------------------------

    public void ActiveMainColorPicker(string colorName) => ActiveColorPicker(colorName, 0);
    public void ActiveSecondColorPicker(string colorName) => ActiveColorPicker(colorName, 1);
    public void ActiveThirdColorPicker(string colorName) => ActiveColorPicker(colorName, 2);

    /// <summary>
    /// Opens the picker for one channel of the named element and loads it with the colour now on
    /// the element's first material, so that editing starts from what is on screen. If that colour
    /// cannot be read, the picker keeps the colour it had.
    /// </summary>
    void ActiveColorPicker(string colorName, int channel)
    {
        colorPickerParent?.SetActive(true);
        currentElementColorIndex = channel;
        foreach (var e in elementColors)
            if (e != null && string.Equals(e.colorName, colorName, StringComparison.Ordinal)) { currentElementColor = e; break; }
        if (currentElementColor == null || !TryReadColor(currentElementColor, channel, out var c) || colorPicker == null) return;
        colorPicker.AssignColor(c);
        colorPicker.Color = c;
    }

    /// <summary>Recolours the current element's materials with the picked colour and keeps it in the save record.</summary>
    public void ApplyPickerColor()
    {
        colorPickerParent?.SetActive(false);
        var current = currentElementColor;
        if (current == null || colorPicker == null) return;
        int ch = currentElementColorIndex;
        foreach (var e in elementColors)
        {
            // A matching element with fewer channels than the picked one is passed over, since it
            // has no colour property for that channel.
            if (e == null || !string.Equals(e.colorName, current.colorName, StringComparison.Ordinal) || ch >= e.materialColorNames.Count) continue;
            foreach (var m in e.materials) m?.SetColor(e.materialColorNames[ch], colorPicker.Color);
        }
        // Without a record the new colour stays on the materials for this run, but nothing is
        // saved.
        var info = Info;
        if (info == null) return;
        // The colour is read back from the material instead of the picker, so the save gets what
        // the material really holds. StoreColor does nothing for a name and channel it does not
        // list.
        if (TryReadColor(current, ch, out var stored)) StoreColor(info, current.colorName, ch, stored);
        info.customColor = true;
        SaveManager.Save();
        UpdateDebugUI();
    }

    public void ReturnPickerColor() => colorPickerParent?.SetActive(false);

    /// <summary>
    /// Reads a channel from the first material, which stands for the whole element. Returns false,
    /// with a default colour, when there is no first material or the channel is out of range, so
    /// callers must check the result before using the colour.
    /// </summary>
    static bool TryReadColor(ElementColor e, int channel, out Rgba c)
    {
        c = default;
        if (e.materials == null || e.materials.Count == 0 || e.materials[0] == null) return false;
        if (channel < 0 || channel >= e.materialColorNames.Count) return false;
        c = e.materials[0].GetColor(e.materialColorNames[channel]);
        return true;
    }

    /// <summary>Where each element's channels are kept in the save record; other names and channels are not kept.</summary>
    public static bool StoreColor(SaveContainer.DebugInfo d, string name, int channel, Rgba c)
    {
        // Name and channel are matched together: ("Water", 2) has a field, while ("Character", 2)
        // falls through to false and changes nothing. A new recolourable element needs a case
        // here, or its colour lasts only until the restart.
        switch (name, channel)
        {
            case ("Character", 0): d.characterMainColor = c; return true;
            case ("Character", 1): d.characterEmissionColor = c; return true;
            case ("GroundGrass", 0): d.groundGrassMainColor = c; return true;
            case ("GroundGrass", 1): d.groundGrassEmissionColor = c; return true;
            case ("GroundSand", 0): d.groundSandMainColor = c; return true;
            case ("GroundSand", 1): d.groundSandEmissionColor = c; return true;
            case ("GroundRoad", 0): d.groundRoadMainColor = c; return true;
            case ("GroundRoad", 1): d.groundRoadEmissionColor = c; return true;
            case ("TreeLevel1", 0): d.treeLevelOneMainColor = c; return true;
            case ("TreeLevel1", 1): d.treeLevelOneEmissionColor = c; return true;
            case ("TreeLevel2", 0): d.treeLevelTwoMainColor = c; return true;
            case ("TreeLevel2", 1): d.treeLevelTwoEmissionColor = c; return true;
            case ("Water", 0): d.waterMainColor = c; return true;
            case ("Water", 1): d.waterShallowColor = c; return true;
            case ("Water", 2): d.waterRimColor = c; return true;
            default: return false;
        }
    }

    // ---- switches -----------------------------------------------------------------------------------

    public void ToggleRimFoamWater() => Switch(foamRimWaterToggle, (d, on) => d.disableRimFoamWater = on, ApplyRimFoam);
    public void ToggleHideUI() => Switch(hideUIToggle, (d, on) => d.disableUI = on, on => UIManager.Instance?.HideAllUI(on));
    /// <summary>
    /// There is nothing to apply at once for this switch; it is only stored in the record, hence
    /// the null.
    /// </summary>
    public void ToggleAds() => Switch(noAdsToggle, (d, on) => d.noAds = on, null);
    public void ToggleFPS() => Switch(fpsToggle, (d, on) => d.fpsView = on, ApplyFpsView);
    public void ToggleResourceRenderer() => Switch(resourceRendererToggle, (d, on) => d.disableResourceRenderer = on, ApplyResourceRenderer);
    public void ToggleStacksBackRenderer() => Switch(stacksBackRendererToggle, (d, on) => d.disableStacksBackRenderer = on, ApplyStacksRenderer);
    public void ToggleDynamicResolution() => Switch(dynamicResolutionToggle, (d, on) => d.disableDynamicResolution = on, on => DynamicResolutionManager.Instance?.DisableDynamicResolution(on));
    public void ToggleFrameData() => Switch(showFrameDataToggle, (d, on) => d.showFrameData = on, on => ScreenHUDLow.Instance?.ShowFrameData(on));

    /// <summary>
    /// Common path of the switches. The value is stored and saved before it is applied, so code
    /// reached through apply that looks at the record already finds the new state. Without a toggle
    /// or a record nothing changes.
    /// </summary>
    static void Switch(Toggle toggle, Action<SaveContainer.DebugInfo, bool> store, Action<bool> apply)
    {
        var info = Info;
        if (toggle == null || info == null) return;
        bool on = toggle.IsOn;
        store(info, on);
        SaveManager.Save();
        apply?.Invoke(on);
    }

    /// <summary>Puts every switch of the save record into effect (after a wipe they are all back to their defaults).</summary>
    static void ApplyAllSwitches()
    {
        var d = DebugSwitches.Saved;
        // The record's flags are mostly of the "disable" kind, so true passed to these calls means
        // hidden or off; fpsView and showFrameData are the other way round.
        ApplyRimFoam(d.disableRimFoamWater);
        UIManager.Instance?.HideAllUI(d.disableUI);
        ApplyFpsView(d.fpsView);
        ApplyResourceRenderer(d.disableResourceRenderer);
        ApplyStacksRenderer(d.disableStacksBackRenderer);
        DynamicResolutionManager.Instance?.DisableDynamicResolution(d.disableDynamicResolution);
        ScreenHUDLow.Instance?.ShowFrameData(d.showFrameData);
    }

    /// <summary>The sea's foam: the rim band and the foam lines drawn or not, on every water material of the loaded scenes.</summary>
    static void ApplyRimFoam(bool disabled)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var r in engine.Render.Renderers)
        {
            var m = r.sharedMaterial;
            if (m == null || m.shader != "water") continue;
            // The designed values are kept on the material itself the first time it is seen.
            // Several renderers can share one material, and the switch can be applied repeatedly,
            // so without this test a later pass would read the 0 written below as the designed
            // value. With a rim of 0.4, disabling writes 0 and enabling brings back 0.4.
            if (!m.HasFloat(FoamKeptRim)) { m.SetFloat(FoamKeptRim, m.GetFloat("_RimSize")); m.SetFloat(FoamKeptOpacity, m.GetFloat("_FoamOpacity")); }
            m.SetFloat("_RimSize", disabled ? 0f : m.GetFloat(FoamKeptRim));
            m.SetFloat("_FoamOpacity", disabled ? 0f : m.GetFloat(FoamKeptOpacity));
        }
    }

    /// <summary>
    /// Extra float properties this class adds to water materials; the presence of the first tells
    /// that both have been written.
    /// </summary>
    const string FoamKeptRim = "_RimSizeDesigned", FoamKeptOpacity = "_FoamOpacityDesigned";

    static void ApplyFpsView(bool on)
    {
        // Any link of this chain may be missing, for example when no UI is loaded; the camera
        // settings are still refreshed.
        var high = UIManager.Instance?.hudHighScreen;
        high?.joystickL?.SceneObject.SetActive(on);
        high?.joystickR?.SceneObject.SetActive(on);
        Player.Instance?.ChangeCameraSettings();
    }

    static void ApplyResourceRenderer(bool disabled)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var drop in engine.FindAll<ResourceDrop>(true))
        {
            // Drops of type "other" are left as they are, whichever way the switch goes.
            if (drop.resourceType == ResourceManager.eResourceType.other) continue;
            // Only the drawing is turned off. The drop object stays active, so the switch does not
            // remove it from the game.
            if (drop.meshRenderer != null) drop.meshRenderer.Enabled = !disabled;
        }
    }

    /// <summary>
    /// Hides or shows the whole stacks object of the player, unlike the drops, where only the mesh
    /// renderer is touched.
    /// </summary>
    static void ApplyStacksRenderer(bool disabled) => Player.Instance?.stacksManager?.SceneObject.SetActive(!disabled);

    // ---- unlocking ----------------------------------------------------------------------------------

    public void UnlockAllPlatforms()
    {
        var level = Level.Instance;
        if (level == null) return;
        // A copy of the list is walked, so showing a plate may change the level's own list without
        // breaking the loop.
        var plates = new List<Build>(level.platformList);
        Unlock(level, plates);
    }

    public void UnlockAllBuilds()
    {
        var level = Level.Instance;
        if (level == null) return;
        var builds = new List<Build>();
        // Platforms are left out because UnlockAllPlatforms handles them.
        foreach (var b in level.buildList) if (b is not Platform) builds.Add(b);
        Unlock(level, builds);
    }

    /// <summary>
    /// Works in two passes: first every listed build that is not yet built is shown, then
    /// DoActiveOtherBuild runs for all of them, including those that were built before. Merging the
    /// loops would run that second step while later builds in the list are still unbuilt.
    /// </summary>
    static void Unlock(Level level, List<Build> list)
    {
        foreach (var b in list) if (b != null && b.state != Build.eState.Built) b.DoShowBuild(true);
        foreach (var b in list) if (b != null) level.DoActiveOtherBuild(b);
    }

    // ---- upgrade levels -----------------------------------------------------------------------------

    /// <summary>Raises one upgrade line of a build by one; the argument is the build name, a colon and the line's index ("WoodGenerator:1").</summary>
    public void IncreaseUpgradeLevelsBuild(string buildName) => ChangeUpgradeLevel(buildName, +1);
    public void DecreaseUpgradeLevelsBuild(string buildName) => ChangeUpgradeLevel(buildName, -1);

    /// <summary>
    /// Moves one upgrade line by step and carries the change through to the shown build, the save
    /// and, for the blacksmith, the axe. A malformed argument or a missing line is logged; a build
    /// that is not on this level only refreshes the panel.
    /// </summary>
    void ChangeUpgradeLevel(string argument, int step)
    {
        if (!TryParseUpgradeArgument(argument, out var name, out int index))
        {
            Log.Warning($"Debug console: \"{argument}\" is not a build name, a colon and an upgrade index.");
            return;
        }
        var build = Level.Instance?.FindBuild(name);
        if (build == null || index >= build.upgrades.Count)
        {
            if (build != null) Log.Warning($"Debug console: {name} has no upgrade line {index}.");
            UpdateDebugUI();
            return;
        }
        var line = build.upgrades[index];
        line.level += step;
        // After a step down from the top there is something to buy again, so the build is opened
        // for upgrades.
        if (step < 0) build.canUpgrade = true;
        // Keeps the level between 0 and the number of prices: with 3 prices, going up from 3 gives
        // 4 and is cut back to 3. It must come before the build is shown and saved, as both use
        // the level.
        line.level = Math.Clamp(line.level, 0, line.prices.Count);
        if (build.state == Build.eState.Built)
        {
            build.DoShowBuild(false);
            // Such a build hides its trigger at the top level, so a step down has to switch it on
            // again for the player to buy the upgrade.
            if (step < 0 && build.hideTriggerOnMaxLevel) build.buildActionTrigger?.SceneObject.SetActive(true);
        }
        // Kept in the save so the change survives a restart (showing the build writes it too when it is built).
        SaveManager.SaveBuild(build.buildName, build.state == Build.eState.Built, build.CurrentPrice, build.GetListUpgradeLevel());
        // The axe follows the blacksmith's level directly, so level 2 gives axeLevel 2.
        if (name == "Blacksmith" && Player.Instance != null)
        {
            Player.Instance.axeLevel = line.level;
            Player.Instance.SwitchAxe();
        }
        UpdateDebugUI();
    }

    /// <summary>"Name:index" with a whole, non-negative index; anything else is refused.</summary>
    public static bool TryParseUpgradeArgument(string argument, out string name, out int index)
    {
        name = null; index = -1;
        if (string.IsNullOrEmpty(argument)) return false;
        // Splits at the first colon: "WoodGenerator:1" has it at position 13, giving the name
        // before it and "1" after it. A colon at position 0 means an empty name and is refused, as
        // is a missing colon (-1).
        int colon = argument.IndexOf(':');
        if (colon <= 0) return false;
        name = argument[..colon];
        // NumberStyles.None admits digits only, so "Home:-1", "Home: 1" and "Home:" are all
        // refused. In those cases name is already filled and index is 0, so the result must be
        // checked first.
        return int.TryParse(argument[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out index);
    }

    // ---- scales -------------------------------------------------------------------------------------

    public void ChangePlayerScaleSlider()
    {
        var info = Info;
        if (info == null || playerScaleSlider == null) return;
        info.characterScale = playerScaleSlider.Value;
        SaveManager.Save();
        // The scale is set outright, not multiplied onto the current one, so moving the slider
        // repeatedly does not add up.
        if (Player.Instance != null) Player.Instance.Transform.LocalScale = Vec3.One * info.characterScale;
        UpdateDebugUI();
    }

    public void ChangeTreeScaleSlider()
    {
        var info = Info;
        if (info == null || treeScaleSlider == null) return;
        info.treeScale = treeScaleSlider.Value;
        SaveManager.Save();
        foreach (var tree in TreeList) if (tree != null) tree.Transform.LocalScale = Vec3.One * info.treeScale;
        UpdateDebugUI();
    }

    public void ChangePlayerScaleToDefault()
    {
        // Moved silently, then the handler is called by hand, so the value is saved and applied
        // once. With no slider the handler returns and nothing is reset.
        playerScaleSlider?.SetValueWithoutNotify(1f);
        ChangePlayerScaleSlider();
    }

    public void ChangeTreeScaleToDefault()
    {
        treeScaleSlider?.SetValueWithoutNotify(1f);
        ChangeTreeScaleSlider();
    }

    /// <summary>
    /// Gives an empty list when there is no level, so the loops over it need no check of their own;
    /// single entries can still be null.
    /// </summary>
    static List<ResourceController> TreeList => Level.Instance?.resourceControllerList ?? new List<ResourceController>();

    // ---- camera offset ------------------------------------------------------------------------------

    public void InputFieldOffsetY() => SetOffset(offsetCameraYInputField, (d, v) => d.offsetCameraY = v);
    public void InputFieldOffsetZ() => SetOffset(offsetCameraZInputField, (d, v) => d.offsetCameraZ = v);

    public void InputFieldOffsetToDefault()
    {
        // The fields are filled first, so they show the defaults even when there is no record to
        // write to.
        offsetCameraYInputField?.SetTextWithoutNotify("12");
        offsetCameraZInputField?.SetTextWithoutNotify("-14");
        var info = Info;
        if (info == null) return;
        info.offsetCameraY = DefaultOffsetY;
        info.offsetCameraZ = DefaultOffsetZ;
        SaveManager.Save();
        ApplyCameraOffset(info);
        UpdateDebugUI();
    }

    /// <summary>
    /// Parses one field, stores it through the given setter and applies both offsets, so the other
    /// axis comes from the record: 15 typed for Y with Z at -14 gives (0, 15, -14). Refused text is
    /// logged, and the refresh puts the stored number back in the field.
    /// </summary>
    void SetOffset(InputField field, Action<SaveContainer.DebugInfo, float> store)
    {
        var info = Info;
        if (field == null || info == null) return;
        if (!TryParseOffset(field.Text, out float v))
        {
            // A camera offset that is not a finite number would break the camera for good once saved.
            Log.Warning($"Debug console: \"{field.Text}\" is not a camera offset.");
            UpdateDebugUI();
            return;
        }
        store(info, v);
        SaveManager.Save();
        ApplyCameraOffset(info);
        UpdateDebugUI();
    }

    /// <summary>A finite number written with a point as the decimal mark.</summary>
    public static bool TryParseOffset(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite
            | NumberStyles.AllowTrailingWhite | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static void ApplyCameraOffset(SaveContainer.DebugInfo info)
    {
        // The sideways offset is fixed at 0; only height and depth can be changed.
        if (Player.Instance != null) Player.Instance.offsetCamera = new Vec3(0f, info.offsetCameraY, info.offsetCameraZ);
    }
}
