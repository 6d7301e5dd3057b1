using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Fernkit.Analytics;
using Fernkit.Haptic;

/// <summary>
/// Base of every buildable structure. Restores itself from the save record, shows a build site with its price, takes
/// the player's wood unit by unit at an accelerating speed while the player stands in its buy zone, switches on
/// construction steps as the price falls, completes (pop, experience, analytics, companion builds) and sells upgrades.
/// </summary>
public class Build : Component
{
    public enum eState { None = 0, Buyable = 1, Built = 2 }

    public class Upgrade
    {
        public string type;
        public ResourceManager.eResourceType resourceType;
        public int level;
        public List<int> prices = new();
        public List<float> stats = new();
        public List<int> experienceGains = new();
        public string descriptionUpgradeText;
        public string statText;
        /// <summary>Rows of the language table for the line's name, description and value format (−1: the texts above).</summary>
        public int typeTextId = -1;
        public int descriptionTextId = -1;
        public int statTextId = -1;
        /// <summary>What the line gives the lumberjack (<see cref="LumberjackBoosts.Effects"/>; its stats are bonuses in
        /// percent), or none: the line's building does the rest.</summary>
        public string effect;

        /// <summary>When the line's next free (video) level is offered again, in real seconds since start-up.</summary>
        [NonSerialized] public float freeReadyAt;

        public string TypeText => Localized(typeTextId, type);
        public string DescriptionText => Localized(descriptionTextId, descriptionUpgradeText);
        public string StatFormat => Localized(statTextId, statText);
    }

    /// <summary>A row of the language table, or the fallback when no row is given (or no table is loaded).</summary>
    public static string Localized(int id, string fallback) =>
        id >= 0 && LanguageManager.Instance != null ? LanguageManager.GetText(id) : fallback ?? "";

    public const string PlayerLevelEffectPool = "BuyablePlayerLevelExplosion";

    public ResourceManager.eResourceType resourceTypeToBuild = ResourceManager.eResourceType.wood;
    public string buildName;
    public string buildNameOnBuildScreen;
    /// <summary>Row of the language table with the building's name (−1: <see cref="buildNameOnBuildScreen"/>).</summary>
    public int buildNameTextId = -1;
    /// <summary>The site board's name line (what the site builds).</summary>
    public WorldText nameText;
    public bool isActiveOnStart;
    public int price;
    public int experienceGain = 10;
    public int playerLevelNeedToBuyable;
    public bool displayRateScreenOnBuild;
    public bool cameraMovementWhenBuyable;
    public List<string> buildNeedToAccess = new();
    public List<string> buildToBuildAfterBuild = new();
    /// <summary>Completing this build is the game's last goal: the finale (its celebration and the game's summary).</summary>
    public bool finalGoal;
    public bool canUpgrade;
    public bool hideTriggerOnMaxLevel;
    public List<Upgrade> upgrades = new();
    public SceneObject buildParent;
    public SceneObject priceInterfaceParent;
    public SceneObject priceParentObject;
    public WorldText priceText;
    public SceneObject playerLevelToBuyableObject;
    public WorldText playerLevelText;
    public ParticleSystem builtParticle;
    public SceneObject[] modelConstructionStepObjects = Array.Empty<SceneObject>();
    public SceneObject[] upgradeBuildModelObjets = Array.Empty<SceneObject>();
    public BuildActionTrigger buildActionTrigger;

    Routine buyActionCoroutine;
    int currentPrice;
    public eState state;

    /// <summary>The price still to pay.</summary>
    public int CurrentPrice => currentPrice;
    /// <summary>The building's name in the player's language.</summary>
    public string DisplayName => Localized(buildNameTextId, buildNameOnBuildScreen);
    /// <summary>Paying is in progress.</summary>
    public bool IsPaying => buyActionCoroutine != null && buyActionCoroutine.IsRunning;

    static SaveContainer Save => SaveManager.saveContainer;
    static int SavedPlayerLevel => Save?.progression.playerLevel ?? 1;
    static float TimePlayed => (float)(Save?.settings.timePlayed ?? 0);

    // ---- derived upgrade values ---------------------------------------------------------------------

    public int GetCurrentBuildUpgradeLevel()
    {
        int sum = 0;
        foreach (var u in upgrades) sum += u.level;
        return sum;
    }

    public int GetBuildUpgradeMaximumLevel()
    {
        int sum = 0;
        foreach (var u in upgrades) sum += u.prices?.Count ?? 0;
        return sum;
    }

    public List<int> GetListUpgradeLevel()
    {
        var list = new List<int>(upgrades.Count);
        foreach (var u in upgrades) list.Add(u.level);
        return list;
    }

    int UpgradeTier => upgrades.Count == 0 ? 0 : GetCurrentBuildUpgradeLevel() / upgrades.Count;

    /// <summary>
    /// The value of upgrade line <paramref name="line"/> at its current level (0 when the line or its stats are missing).
    /// A list too short for the level reads its last entry; <see cref="CheckUpgradeStats"/> reports it as a content error.
    /// </summary>
    public float Stat(int line)
    {
        if (line < 0 || line >= upgrades.Count) return 0f;
        var stats = upgrades[line].stats;
        if (stats == null || stats.Count == 0) return 0f;
        return stats[Math.Clamp(upgrades[line].level, 0, stats.Count - 1)];
    }

    /// <summary>How many upgrade lines this kind of building reads the stats of at every level (0: none).</summary>
    protected virtual int StatLinesRead => 0;

    /// <summary>
    /// Content problems of this building, one line each naming the field: here the upgrade lines it reads at every level
    /// and the lines that give the lumberjack an effect (a missing line, an unknown effect, or stats shorter than the
    /// line's levels, one entry per level with the maximum). Kinds of
    /// building add their own checks and repair what they report, so the game goes on with a sensible value.
    /// </summary>
    public virtual IEnumerable<string> CheckContent()
    {
        string type = GetType().Name;
        string StatsShort(int k)
        {
            var u = upgrades[k];
            int need = (u.prices?.Count ?? 0) + 1;
            int have = u.stats?.Count ?? 0;
            return have < need ? $"{type}.upgrades[{k}].stats: needs {need} entries (one per level up to {need - 1}), found {have}" : null;
        }
        for (int k = 0; k < upgrades.Count; k++)
        {
            var effect = upgrades[k].effect;
            if (string.IsNullOrEmpty(effect)) continue;
            if (Array.IndexOf(LumberjackBoosts.Effects, effect) < 0)
                yield return $"{type}.upgrades[{k}].effect: \"{effect}\" is not one of {string.Join(", ", LumberjackBoosts.Effects)}";
            else if (k >= StatLinesRead && StatsShort(k) is { } shortStats) yield return shortStats;
        }
        for (int k = 0; k < StatLinesRead; k++)
        {
            if (k >= upgrades.Count) { yield return $"{type}.upgrades: needs {StatLinesRead} upgrade lines, found {upgrades.Count}"; yield break; }
            if (StatsShort(k) is { } shortStats) yield return shortStats;
        }
    }

    // ---- restoring ----------------------------------------------------------------------------------

    public virtual void Initialisation()
    {
        state = eState.None;
        foreach (var u in upgrades) u.level = 0;
        currentPrice = price;
        GetSaveInfo();
        SetPriceText();
        if (nameText != null) nameText.text = DisplayName;
        if (playerLevelText != null) playerLevelText.text = playerLevelNeedToBuyable.ToString(CultureInfo.InvariantCulture);
        if (state == eState.Built) displayRateScreenOnBuild = false;
        DoDisable();
    }

    public virtual void GetSaveInfo()
    {
        var save = Save;
        if (save == null) return;
        save.AddBuild(buildName, state == eState.Built, price, GetListUpgradeLevel());
        currentPrice = save.GetBuildPrice(buildName);
        // A site part-paid when it cost more asks no more than its price today.
        if (price > 0 && currentPrice > price) currentPrice = price;
        if (save.CheckBuildIsUnlock(buildName)) state = eState.Built;
        else state = currentPrice > 0 ? eState.None : eState.Built;
        if (canUpgrade)
            for (int k = 0; k < upgrades.Count; k++) upgrades[k].level = LevelWithinLine(k, save.GetBuildUpgradeLevel(buildName, k));
    }

    // A saved level outside its line (a damaged or older file, a line shortened in the content) is brought back to the
    // nearest level the line has, with a warning, so the upgrade screen and the prices can index it.
    int LevelWithinLine(int k, int level)
    {
        int max = upgrades[k].prices?.Count ?? 0;
        int fixedLevel = Math.Clamp(level, 0, max);
        if (fixedLevel != level)
            Engine.Log.Warning($"Save value buildInfos[{buildName}].upgradeLevels[{k}] was {level} (the line has levels 0 to {max}); set to {fixedLevel}.");
        return fixedLevel;
    }

    public virtual void DoDisable()
    {
        priceInterfaceParent?.SetActive(false);
        buildParent?.SetActive(false);
    }

    /// <summary>A coin beside the price on the board, shown when the site is paid in coins.</summary>
    public SceneObject coinMark;
    static readonly Rgba CoinPriceColor = new(1f, 0.84f, 0.25f, 1f);

    void SetPriceText()
    {
        bool coins = resourceTypeToBuild == ResourceManager.eResourceType.coin;
        if (priceText != null)
        {
            priceText.text = currentPrice.ToString(CultureInfo.InvariantCulture);
            // A site paid in coins says so: a gold price beside a coin.
            if (coins) priceText.color = CoinPriceColor;
        }
        coinMark?.SetActive(coins);
    }

    void SaveState() => SaveManager.SaveBuild(buildName, state == eState.Built, currentPrice, GetListUpgradeLevel());

    // ---- build site ---------------------------------------------------------------------------------

    // ---- what a kind of build says for itself ----------------------------------------------------------

    /// <summary>A site that opens to a player level (ground plates never wait for one).</summary>
    protected virtual bool WaitsForPlayerLevel => true;
    /// <summary>The sound of its completion.</summary>
    protected virtual string CompletionSound => SoundManager.Names.Build;
    /// <summary>A building whose completion is an event of its own: it may ask for a rating when it stands, and the
    /// first completion is reported (a ground plate only opens the ground).</summary>
    protected virtual bool CompletionIsAnEvent => true;
    /// <summary>The onboarding step its first completion on the first island reports, if any.</summary>
    protected virtual string OnboardingStepWhenBuilt => null;

    public virtual void DoShowPriceInterface(bool _firstBuilt)
    {
        state = eState.Buyable;
        priceInterfaceParent?.SetActive(true);
        buildParent?.SetActive(false);
        SetConstructionStep();
        if (WaitsForPlayerLevel)
        {
            if (SavedPlayerLevel < playerLevelNeedToBuyable)
            {
                priceParentObject?.SetActive(false);
                playerLevelToBuyableObject?.SetActive(true);
            }
            else
            {
                priceParentObject?.SetActive(true);
                playerLevelToBuyableObject?.SetActive(false);
                if (playerLevelNeedToBuyable > 0 && _firstBuilt)
                {
                    var fx = PoolManager.Instance?.GetFromPool(PlayerLevelEffectPool);
                    if (fx != null)
                    {
                        fx.Transform.LocalScale = new Vec3(2, 2, 2);
                        var at = priceParentObject != null ? priceParentObject.Transform.Position : Transform.Position;
                        fx.Transform.Position = at + new Vec3(0, 1, 0);
                    }
                }
            }
        }
        SaveState();
    }

    public virtual void DoShowBuildDebug()
    {
        state = eState.None;
        priceInterfaceParent?.SetActive(false);
        buildParent?.SetActive(true);
    }

    /// <summary>Whether construction step <paramref name="i"/> of <paramref name="n"/> shows at this payment progress (strictly past its threshold).</summary>
    public static bool ConstructionStepShown(int i, int n, int currentPrice, int price)
    {
        float p = 1f - currentPrice / (float)price;
        return p > (i + 1) / (float)(n + 1);
    }

    protected void SetConstructionStep()
    {
        var steps = modelConstructionStepObjects;
        if (steps == null || steps.Length == 0) return;
        for (int i = 0; i < steps.Length; i++)
            steps[i]?.SetActive(ConstructionStepShown(i, steps.Length, currentPrice, price));
    }

    // ---- paying -------------------------------------------------------------------------------------

    bool CheckHaveResource()
    {
        var rm = ResourceManager.Instance;
        switch (resourceTypeToBuild)
        {
            case ResourceManager.eResourceType.coin: return rm != null && rm.coinCount > 0;
            case ResourceManager.eResourceType.wood: return rm != null && rm.woodCount > 0;
            default: return true;
        }
    }

    /// <summary>
    /// The site is open and what the player holds covers all of its remaining price now (and its level is reached):
    /// walking into it would finish it.
    /// </summary>
    public bool CanPayNow(int wood, int coins, int playerLevel)
    {
        if (state != eState.Buyable || !SceneObject.ActiveInHierarchy) return false;
        if (priceInterfaceParent != null && !priceInterfaceParent.ActiveInHierarchy) return false;
        if (WaitsForPlayerLevel && playerLevel < playerLevelNeedToBuyable) return false;
        return resourceTypeToBuild switch
        {
            ResourceManager.eResourceType.wood => currentPrice <= wood,
            ResourceManager.eResourceType.coin => currentPrice <= coins,
            _ => true,
        };
    }

    /// <summary>Where the player stands to pay: the site's pad.</summary>
    public Vec3 PaySpot => priceInterfaceParent != null ? priceInterfaceParent.Transform.Position : Transform.Position;

    public virtual void PlayBuyAction()
    {
        if (!CheckHaveResource() || SavedPlayerLevel < playerLevelNeedToBuyable) return;
        if (buyActionCoroutine != null) StopRoutine(buyActionCoroutine);
        buyActionCoroutine = StartRoutine(BuyAction());
    }

    /// <summary>The price-units-per-second² gain of the count-down in a world (steeper in later worlds).</summary>
    public static float Acceleration(float buyAcceleration, int levelIndex) => MathF.Pow(buyAcceleration, 2 * levelIndex + 3);

    IEnumerator BuyAction()
    {
        var balancing = GameManager.Instance?.gameBalancing;
        float t = currentPrice;
        int lastPrice = currentPrice;
        float speed = balancing?.speedToBuy ?? 10f;
        while (true)
        {
            if (currentPrice <= 0)
            {
                buyActionCoroutine = null;
                DoShowBuild(true);
                Level.Instance?.DoActiveOtherBuild(this);
                yield break;
            }
            if (Time.FrameCount % 10 == 0) HapticManager.CallHaptic(HapticTypes.Selection);
            if (!CheckHaveResource())
            {
                StopBuyAction();
                yield break;
            }
            float a = Acceleration(balancing?.buyAcceleration ?? 1f, Level.Instance?.levelIndex ?? 0);
            speed += a * Time.DeltaTime;
            t -= Time.DeltaTime * speed;
            currentPrice = Math.Max((int)t, 0);
            SetPriceText();
            if (currentPrice < lastPrice)
            {
                // The count's write carries the site's new price too, so the file never holds the wood taken
                // without the price it paid off: a close at any moment loses nothing.
                var entry = Save?.FindBuild(buildName);
                if (entry != null) entry.price = currentPrice;
                var resources = ResourceManager.Instance;
                if (resources != null) resources.DecreaseResources(resourceTypeToBuild, lastPrice - currentPrice);
                else SaveManager.Save();
                lastPrice = currentPrice;
                PayKnock();
                SetConstructionStep();
            }
            yield return null;
        }
    }

    float lastKnock = -1f;

    /// <summary>
    /// Wood seen and heard leaving the back, at most every tenth of a second: a log hops from the player into the
    /// site, with a knock that rises as the site nears its price.
    /// </summary>
    void PayKnock()
    {
        float now = Time.RealTimeSinceStartup;
        if (lastKnock >= 0f && now - lastKnock < 0.1f) return;
        lastKnock = now;
        float progress = price > 0 ? 1f - currentPrice / (float)price : 1f;
        SoundManager.PlaySoundEffect(SoundManager.Names.Pay, 0.85f + 0.45f * MathX.Clamp01(progress));
        var player = Player.Instance;
        if (player == null || resourceTypeToBuild != ResourceManager.eResourceType.wood) return;
        if (PoolManager.Instance?.GetFromPool(PayLog.PoolName) is PayLog log)
        {
            log.Transform.SetParent(LevelManager.Instance?.gameContainer?.Transform, true);
            log.Fly(player.Transform.Position + new Vec3(0, 1.4f, 0), PaySpot + new Vec3(0, 0.3f, 0));
        }
    }

    public virtual void StopBuyAction()
    {
        if (buyActionCoroutine != null)
        {
            var running = buyActionCoroutine;
            buyActionCoroutine = null;
            StopRoutine(running);
        }
        if (currentPrice <= 0)
        {
            DoShowBuild(true);
            Level.Instance?.DoActiveOtherBuild(this);
        }
        else SaveState();
    }

    // ---- completion ---------------------------------------------------------------------------------

    public virtual void DoShowBuild(bool _firstBuilt)
    {
        bool completesNow = _firstBuilt && state != eState.Built;
        var progression = Save?.progression;
        if (completesNow && progression != null && this is not Platform) progression.buildingsRaised++;
        state = eState.Built;
        priceInterfaceParent?.SetActive(false);
        buildParent?.SetActive(true);
        SaveState();
        if (canUpgrade)
        {
            ShowTierModel(UpgradeTier, pop: false);
            if (GetCurrentBuildUpgradeLevel() >= GetBuildUpgradeMaximumLevel())
            {
                canUpgrade = false;
                if (hideTriggerOnMaxLevel) buildActionTrigger?.SceneObject.SetActive(false);
            }
        }
        if (!_firstBuilt) return;

        HapticManager.CallHaptic(HapticTypes.Success);
        SoundManager.PlaySoundEffect(CompletionSound);
        Player.Instance?.GetExperience(experienceGain);
        if (buildParent != null)
        {
            buildParent.Transform.LocalScale = Vec3.One;
            var pop = Engine.Tweens.Scale(buildParent.Transform, 1f, 0.3f).From(0f).SetEase(Ease.OutBack);
            if (CompletionIsAnEvent) pop.OnComplete(AfterPop);
        }
        else if (CompletionIsAnEvent) AfterPop();

        if (CompletionIsAnEvent)
        {
            AnalyticsManager.NewDesignEvent("Build:FirstBuild:" + buildName, TimePlayed);
            if (OnboardingStepWhenBuilt is string step && (GetComponentInParent<Level>() ?? Level.Instance)?.levelIndex == 0) Onboarding(step);
        }
        builtParticle?.Play();

        if (completesNow && finalGoal && progression != null && progression.finishedAt <= 0)
        {
            // The moment is kept (a close during the celebration keeps the game finished) and shown once.
            progression.finishedAt = Math.Max(Save.settings.timePlayed, 1e-3);
            SaveManager.Save();
            HudLink.ShowFinale();
        }

        var level = Level.Instance;
        if (level != null)
            foreach (var name in buildToBuildAfterBuild)
            {
                var companion = level.FindBuild(name);
                // A companion already standing keeps its one completion (experience and events only once).
                if (companion != null && companion.state != eState.Built) companion.DoShowBuild(true);
            }
    }

    void AfterPop()
    {
        if (displayRateScreenOnBuild && !DebugSwitches.Saved.disableUI) HudLink.DisplayPopupNotation(true);
        displayRateScreenOnBuild = false;
    }

    protected static void Onboarding(string step)
    {
        float played = TimePlayed;
        AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", step, (int)MathF.Floor(played));
        AnalyticsManager.NewDesignEvent("OnBoarding:" + step, played);
    }

    void ShowTierModel(int tier, bool pop)
    {
        var models = upgradeBuildModelObjets;
        if (models == null) return;
        for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == tier);
        if (pop && tier >= 0 && tier < models.Length && models[tier] != null)
        {
            var t = models[tier].Transform;
            t.LocalScale = Vec3.One;
            Engine.Tweens.Scale(t, 1f, 0.3f).From(0f).SetEase(Ease.OutBack);
        }
    }

    // ---- action zone and upgrades -------------------------------------------------------------------

    /// <summary>The upgrade sheet opens once the player has stood still this long in the action zone (seconds)...</summary>
    public float upgradeSheetSettleSeconds = 0.25f;
    /// <summary>...or has stayed in it this long, moving or not; walking through never opens it.</summary>
    public float upgradeSheetStaySeconds = 1.2f;

    Routine upgradeSheetWait;

    /// <summary>After a free level for a video, the same line offers the next free one only after this long (seconds).</summary>
    public float freeUpgradeCooldown = 180f;

    /// <summary>Seconds until line <paramref name="_upgradeID"/> offers a free level again (0: now).</summary>
    public float FreeUpgradeWait(int _upgradeID)
    {
        if (_upgradeID < 0 || _upgradeID >= upgrades.Count) return 0f;
        return MathF.Max(0f, upgrades[_upgradeID].freeReadyAt - Time.RealTimeSinceStartup);
    }

    public virtual void EntryBuildAction()
    {
        if (!canUpgrade) return;
        if (upgradeSheetWait != null) StopRoutine(upgradeSheetWait);
        upgradeSheetWait = StartRoutine(OpenUpgradeSheetWhenSettled());
    }

    public virtual void ExitBuildAction()
    {
        if (upgradeSheetWait != null) { StopRoutine(upgradeSheetWait); upgradeSheetWait = null; }
        if (canUpgrade) HudLink.ShowScreenUpgradeBuild(false, this);
    }

    IEnumerator OpenUpgradeSheetWhenSettled()
    {
        float stayed = 0f, still = 0f;
        while (stayed < upgradeSheetStaySeconds && still < upgradeSheetSettleSeconds)
        {
            yield return null;
            stayed += Time.DeltaTime;
            var player = Player.Instance;
            still = player != null && player.isMoving ? 0f : still + Time.DeltaTime;
        }
        upgradeSheetWait = null;
        if (canUpgrade) HudLink.ShowScreenUpgradeBuild(true, this);
    }

    public virtual void UpgradeBuild(int _upgradeID, bool _isFree)
    {
        if (_upgradeID < 0 || _upgradeID >= upgrades.Count) return;
        var line = upgrades[_upgradeID];
        if (line.level >= line.prices.Count) return;
        if (_isFree)
        {
            if (FreeUpgradeWait(_upgradeID) > 0f) return;
            line.freeReadyAt = Time.RealTimeSinceStartup + freeUpgradeCooldown;
        }
        else ResourceManager.Instance?.DecreaseResources(line.resourceType, line.prices[line.level]);
        if (line.experienceGains.Count > 0)
            Player.Instance?.GetExperience(line.experienceGains[Math.Min(line.level, line.experienceGains.Count - 1)]);
        line.level += 1;
        SoundManager.PlaySoundEffect(SoundManager.Names.Upgrade);
        ShowTierModel(UpgradeTier, pop: true);
        AnalyticsManager.NewDesignEvent("Build:Upgrade:" + buildName, TimePlayed);
        builtParticle?.Play();
        if (!string.IsNullOrEmpty(line.effect)) LumberjackBoosts.Apply();
        if (GetCurrentBuildUpgradeLevel() < GetBuildUpgradeMaximumLevel()) HudLink.ShowScreenUpgradeBuild(true, this);
        else
        {
            canUpgrade = false;
            HudLink.ShowScreenUpgradeBuild(false, this);
            if (hideTriggerOnMaxLevel) buildActionTrigger?.SceneObject.SetActive(false);
        }
        SaveState();
    }
}
