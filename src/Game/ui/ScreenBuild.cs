using System.Globalization;
using Fernkit;
using Fernkit.Analytics;
using Fernkit.Monetization;

/// <summary>
/// The upgrade panel of a completed building, open while the player stands in its action zone: one row per upgrade
/// line with its description, price, value and currency, a pay button (locked when the player cannot pay), a free
/// upgrade for a rewarded video, or the maximum mark.
/// </summary>
public class ScreenBuild : ScreenUI
{
    public const string ScreenName = "BuildScreen";

    /// <summary>The widgets of one upgrade line's row.</summary>
    public class UpgradeButton
    {
        /// <summary>The whole row; hidden when the build has fewer lines than rows.</summary>
        public SceneObject parent;
        public Text descriptionText;
        public SceneObject maxLevelParent;
        /// <summary>The area with the price and the buttons.</summary>
        public SceneObject buttonParent;
        /// <summary>The pay button's locked look, shown when the player cannot pay.</summary>
        public SceneObject upgradeLockedButtonObject;
        public Button upgradeUnlockedButton;
        /// <summary>A free level for a rewarded video.</summary>
        public Button upgradeAddButton;
        public List<Text> typeUpgradeText = new();
        public List<Text> priceTexts = new();
        public List<Text> statTexts = new();
        public List<Image> resourceCoinImages = new();
        public List<Image> resourceWoodImages = new();
    }

    public static ScreenBuild Instance { get => GameContext.Current.ScreenBuild; set => GameContext.Current.ScreenBuild = value; }

    /// <summary>The panel that scales in and out.</summary>
    public Transform objectToBounceParent;
    public Text buildNameText;
    public List<UpgradeButton> upgradeButtons = new();
    /// <summary>Room kept under the lowest row shown, in canvas units: the panel ends there, so a building with fewer
    /// lines than rows leaves no empty stretch at the bottom (−1 keeps the panel's own height).</summary>
    public float bottomPadding = -1f;
    [NonSerialized] public Build buildToUpgrade;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance = this;
        HudLink.ShowScreenUpgradeBuild = ShowScreenUpgradeBuild;
        HudLink.UpgradeSheetShowing = () => IsShown ? buildToUpgrade : null;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        HudLink.UnhookUpgradeScreen();
    }

    public override void ShowScreen(bool _b)
    {
        if (_b)
        {
            base.ShowScreen(true);
            if (objectToBounceParent == null) return;
            Engine.Tweens.Kill(objectToBounceParent);
            closing = false;
            float fit = PlacePanel();
            objectToBounceParent.LocalScale = new Vec3(fit, fit, 1f);
            Engine.Tweens.Scale(objectToBounceParent, fit, 0.4f).From(0f).SetEase(Ease.OutBack);
            return;
        }
        if (objectToBounceParent == null) { base.ShowScreen(false); return; }
        Engine.Tweens.Kill(objectToBounceParent);
        closing = true;
        Engine.Tweens.Scale(objectToBounceParent, 0f, 0.2f).SetEase(Ease.InBack).OnComplete(() => { closing = false; base.ShowScreen(false); });
    }

    // The canvas the sheet was placed for, and whether it is shrinking away.
    Vec2 placedFor;
    bool closing;

    protected override void OnLateUpdate()
    {
        // A window resized (or turned) while the sheet is up: the sheet goes where it would have opened on the new
        // shape, at its size there (a pop-in still running ends at once).
        if (!IsShown || closing || objectToBounceParent == null || Engine.Ui.CanvasSize == placedFor) return;
        Engine.Tweens.Kill(objectToBounceParent);
        float fit = PlacePanel();
        objectToBounceParent.LocalScale = new Vec3(fit, fit, 1f);
    }

    /// <summary>Margin the sheet keeps from the screen's edges (canvas units).</summary>
    public float screenMargin = 24f;

    /// <summary>On a screen wider than tall, the height in screen pixels the sheet's smallest text is drawn at, at
    /// least (the interface scales by the screen's height, which leaves a small window's sheet unreadable).</summary>
    public float landscapeMinTextPixels = 16f;

    /// <summary>
    /// Fits the sheet to the screen: shrunk to stay whole on a narrow phone, and on a screen wider than tall moved to
    /// the right-hand side, so that the middle of the view (the lumberjack at his building) stays clear, and grown
    /// there as far as its smallest text needs to be readable, as long as it stays whole and off the middle. Returns
    /// the scale it is to have.
    /// </summary>
    float PlacePanel()
    {
        var panel = objectToBounceParent.SceneObject.GetComponent<UiRect>();
        if (panel == null) return 1f;
        var canvas = Engine.Ui.CanvasSize;
        placedFor = canvas;
        float fit = FitToScreen.Scale(panel.Size, canvas, screenMargin);
        bool aside = canvas.X > canvas.Y && panel.anchorMin.X == 0.5f && panel.anchorMax.X == 0.5f;
        if (aside) fit = MathF.Max(fit, ReadableScale(panel, canvas));
        float x = 0f;
        if (aside)
            x = canvas.X * 0.5f - screenMargin - panel.Size.X * fit * (1f - panel.pivot.X);
        if (panel.anchoredPosition.X != x) panel.anchoredPosition = new Vec2(x, panel.anchoredPosition.Y);
        return fit;
    }

    /// <summary>The scale at which the sheet's smallest text is <see cref="landscapeMinTextPixels"/> high, no more than
    /// keeps the sheet inside the margins and in the right half of the canvas.</summary>
    float ReadableScale(UiRect panel, Vec2 canvas)
    {
        float smallest = float.MaxValue;
        foreach (var t in objectToBounceParent.SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.fontSize > 0) smallest = MathF.Min(smallest, t.fontSize);
        if (smallest == float.MaxValue || panel.Size.X <= 0 || panel.Size.Y <= 0) return 1f;
        float wanted = landscapeMinTextPixels / (smallest * Engine.Ui.ScaleFactor);
        float room = MathF.Min((canvas.X * 0.5f - 2f * screenMargin) / panel.Size.X, (canvas.Y - 2f * screenMargin) / panel.Size.Y);
        return MathF.Min(wanted, room);
    }

    public void ShowScreenUpgradeBuild(bool _doShow, Build _build)
    {
        UIManager.StaticShowScreen(_doShow, ScreenName);
        buildToUpgrade = _build;
        AnalyticsManager.NewDesignEvent("RV:PopUp:" + _build?.buildName + ":OnFocus", 0);
        if (_build == null || !_doShow) return;

        if (buildNameText != null) buildNameText.text = _build.DisplayName;
        var lines = _build.upgrades;
        for (int i = 0; i < upgradeButtons.Count; i++)
        {
            var row = upgradeButtons[i];
            if (row == null) continue;
            if (lines == null || i >= lines.Count || lines[i] == null)
            {
                row.parent?.SetActive(false);
                continue;
            }
            FillRow(row, i, lines[i], _build);
        }
        FitPanelToRows();
    }

    /// <summary>Ends the panel <see cref="bottomPadding"/> under its lowest row shown. The rows hang from the panel's
    /// top, so only the bottom edge moves.</summary>
    void FitPanelToRows()
    {
        if (bottomPadding < 0 || objectToBounceParent == null) return;
        var panel = objectToBounceParent.SceneObject.GetComponent<UiRect>();
        if (panel == null) return;
        float lowest = 0f;
        foreach (var row in upgradeButtons)
        {
            var rect = row?.parent?.GetComponent<UiRect>();
            if (rect == null || !row.parent.ActiveSelf) continue;
            // Rows anchored and pivoted at the panel's top: their depth below it is −y plus their height.
            if (rect.anchorMin.Y != 1f || rect.anchorMax.Y != 1f || rect.pivot.Y != 1f) return;
            lowest = MathF.Max(lowest, -rect.anchoredPosition.Y + rect.sizeDelta.Y);
        }
        if (lowest <= 0f) return;
        // The panel grows upwards from its bottom anchor, so its rows stay where the layout put them relative to its top.
        panel.sizeDelta = new Vec2(panel.sizeDelta.X, lowest + bottomPadding);
    }

    void FillRow(UpgradeButton row, int i, Build.Upgrade line, Build build)
    {
        row.parent?.SetActive(true);
        if (row.descriptionText != null) row.descriptionText.text = line.DescriptionText.Replace("\\n", "\n").Replace('_', '\n');

        int level = line.level;
        int count = line.prices?.Count ?? 0;
        if (level >= count)
        {
            row.maxLevelParent?.SetActive(true);
            row.buttonParent?.SetActive(false);
            return;
        }
        row.maxLevelParent?.SetActive(false);
        row.buttonParent?.SetActive(true);

        row.upgradeUnlockedButton?.onClick.RemoveAllListeners();
        row.upgradeAddButton?.onClick.RemoveAllListeners();
        int id = i;
        row.upgradeAddButton?.onClick.AddListener(() => ShowRewardAd(id));

        RefreshFreeButton(row, i, build);
        int price = line.prices[level];
        foreach (var t in row.typeUpgradeText) if (t != null) t.text = line.TypeText;
        foreach (var t in row.priceTexts) if (t != null) t.text = price.ToString(CultureInfo.InvariantCulture);
        string stat = StatText(line, level);
        foreach (var t in row.statTexts) if (t != null) t.text = stat;

        if (line.resourceType == ResourceManager.eResourceType.coin) Icons(row, coin: true);
        else if (line.resourceType == ResourceManager.eResourceType.wood) Icons(row, coin: false);

        var resources = ResourceManager.Instance;
        int have = line.resourceType == ResourceManager.eResourceType.coin ? resources?.coinCount ?? 0 : resources?.woodCount ?? 0;
        bool canPay = have >= price;
        row.upgradeLockedButtonObject?.SetActive(!canPay);
        row.upgradeUnlockedButton?.SceneObject.SetActive(canPay);
        if (canPay) row.upgradeUnlockedButton?.onClick.AddListener(() => build.UpgradeBuild(id, false));
    }

    /// <summary>
    /// The line's value at a level through its format ({0}), and the value the next level brings ({1}; the same at the
    /// top): no decimals for a whole number, one otherwise; a format that names its own ("{0:0.0}", for a rate whose
    /// "1" would read as a wrong plural) has it its way.
    /// </summary>
    public static string StatText(Build.Upgrade line, int level)
    {
        if (line.stats == null || line.stats.Count == 0) return "";
        if (level < 0 || level >= line.stats.Count) return "";
        var now = new StatValue(line.stats[level]);
        var next = new StatValue(line.stats[Math.Min(level + 1, line.stats.Count - 1)]);
        string format = line.statTextId >= 0 || line.statText != null ? line.StatFormat : "{0}";
        try { return string.Format(CultureInfo.InvariantCulture, format, now, next); }
        catch (FormatException) { return format; }
    }

    /// <summary>A value of a line as its format shows it: the format's own number format, or <see cref="Number"/>.</summary>
    readonly struct StatValue : IFormattable
    {
        readonly float value;
        public StatValue(float value) => this.value = value;
        public string ToString(string format, IFormatProvider provider) =>
            string.IsNullOrEmpty(format) ? Number(value) : value.ToString(format, CultureInfo.InvariantCulture);
        public override string ToString() => Number(value);
    }

    static string Number(float v)
    {
        bool whole = MathF.Abs(v - MathF.Round(v)) <= 1e-6f * MathF.Max(1f, MathF.Abs(v));
        return v.ToString(whole ? "F0" : "F1", CultureInfo.InvariantCulture);
    }

    static void Icons(UpgradeButton row, bool coin)
    {
        foreach (var img in row.resourceCoinImages) img?.SceneObject.SetActive(coin);
        foreach (var img in row.resourceWoodImages) img?.SceneObject.SetActive(!coin);
    }

    /// <summary>
    /// The free-level button: "Free" when the line offers one, else greyed with the time left until the next
    /// (minutes:seconds), and not pressable.
    /// </summary>
    void RefreshFreeButton(UpgradeButton row, int i, Build build)
    {
        var button = row.upgradeAddButton;
        if (button == null) return;
        float wait = build.FreeUpgradeWait(i);
        bool ready = wait <= 0f;
        button.interactable = ready;
        var label = FreeLabel(button);
        if (label == null) return;
        if (ready) label.text = Build.Localized(freeTextId, label.text);
        else
        {
            int s = (int)MathF.Ceiling(wait);
            label.text = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Row of the language table with the free button's word.</summary>
    public int freeTextId = 28;

    static Text FreeLabel(Button button)
    {
        foreach (var t in button.GetComponentsInChildren<Text>(true)) return t;
        return null;
    }

    protected override void OnUpdate()
    {
        var build = buildToUpgrade;
        if (build == null || !IsShown) return;
        for (int i = 0; i < upgradeButtons.Count && i < build.upgrades.Count; i++)
        {
            var row = upgradeButtons[i];
            // Counts that change while the sheet is up (a mill paying in, wood collected) unlock or lock its buttons.
            var line = build.upgrades[i];
            if (row?.upgradeUnlockedButton != null && line != null && line.level < (line.prices?.Count ?? 0))
            {
                var rm = ResourceManager.Instance;
                int have = line.resourceType == ResourceManager.eResourceType.coin ? rm?.coinCount ?? 0 : rm?.woodCount ?? 0;
                if ((have >= line.prices[line.level]) != row.upgradeUnlockedButton.SceneObject.ActiveSelf) FillRow(row, i, line, build);
            }
            if (row?.upgradeAddButton == null || !row.upgradeAddButton.SceneObject.ActiveInHierarchy) continue;
            // Only lines counting down need a new label; one that has just come back shows "Free" once more.
            if (build.FreeUpgradeWait(i) > 0f || !row.upgradeAddButton.interactable) RefreshFreeButton(row, i, build);
        }
    }

    void ShowRewardAd(int _upgradeID)
    {
        if (buildToUpgrade != null && buildToUpgrade.FreeUpgradeWait(_upgradeID) > 0f) return;
        MonetizationManager.ShowRewardedAd(() => UpgradeBuildWithAd(_upgradeID));
        AnalyticsManager.NewDesignEvent("RV:PopUp:" + buildToUpgrade?.buildName + ":Taken", 0);
    }

    void UpgradeBuildWithAd(int _upgradeID)
    {
        var build = buildToUpgrade;
        if (build == null) return;
        build.UpgradeBuild(_upgradeID, true);
        AnalyticsManager.NewDesignEvent("RV:PopUp:" + build.buildName + ":Reward", 0);
    }

    public void OnClick_ExitButton() => UIManager.StaticShowScreen(false, ScreenName);
}
