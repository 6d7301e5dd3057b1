using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// "While you were away": once per run, shortly after the game starts, a small note tells how much wood the island's
/// generators made while the player was gone a while, and how to collect it. It reads what the generators granted
/// themselves at start-up (their production is their own business): it grants nothing itself. It is an opaque card
/// that closes with its button, on the player's first touch (a tap or the start of a walk: the note is read at a
/// glance, and a player who walks off has read it), or by itself.
/// </summary>
public class AwayNote : Component
{
    public SceneObject panel;
    public Text bodyText;
    /// <summary>Row of the language table with the body ({0}: the wood waiting).</summary>
    public int bodyTextId = 87;
    /// <summary>Time away (seconds since the last save of the previous run) below which nothing is said.</summary>
    public float minAwaySeconds = 120f;
    /// <summary>Wait after the game starts, so that the generators have restored their stock (seconds).</summary>
    public float showDelay = 1f;
    /// <summary>The note goes by itself after this long (seconds, real time).</summary>
    public float showSeconds = 8f;
    /// <summary>Room kept free at either side of the card (canvas units): on a narrow screen it gets narrower.</summary>
    public float sideMargin = 40f;
    float designedWidth = -1f;

    bool started, done;
    float showAt = -1f, hideAt = -1f;

    /// <summary>
    /// The wood the island's generators made while the game was closed (what their start-up added to what they held).
    /// Worker stocks make nothing while closed, and the other world's buildings are not on this island.
    /// </summary>
    public static int MadeWhileAway(IEnumerable<Build> builds)
    {
        if (builds == null) return 0;
        long sum = 0;
        foreach (var b in builds) if (b is BuildGenerator g && g.MadeWhileAway > 0) sum += g.MadeWhileAway;
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The amount the note shows.</summary>
    public int Shown { get; private set; }
    public bool IsShowing => panel != null && panel.ActiveSelf;

    protected override void OnCreate()
    {
        panel?.SetActive(false);
        var rect = panel?.GetComponent<UiRect>();
        if (rect != null) designedWidth = rect.sizeDelta.X;
    }

    /// <summary>The card as wide as it was made, or as the screen allows with a margin at either side.</summary>
    void FitWidth()
    {
        var rect = panel?.GetComponent<UiRect>();
        if (rect == null || designedWidth <= 0f) return;
        float room = Engine.Ui.CanvasSize.X - 2f * sideMargin;
        rect.sizeDelta = new Vec2(MathF.Max(1f, MathF.Min(designedWidth, room)), rect.sizeDelta.Y);
    }

    protected override void OnEnable()
    {
        GameManager.OnGameStart += GameStarted;
        Fernkit.Controller.OnTouchEnter += TouchBegan;
    }

    protected override void OnDisable()
    {
        GameManager.OnGameStart -= GameStarted;
        Fernkit.Controller.OnTouchEnter -= TouchBegan;
    }

    void TouchBegan(Vec2 _) { if (IsShowing) Close(); }

    void GameStarted()
    {
        if (started) return;
        started = true;
        showAt = Time.RealTimeSinceStartup + showDelay;
    }

    protected override void OnUpdate()
    {
        float now = Time.RealTimeSinceStartup;
        if (!done && showAt >= 0f && now >= showAt)
        {
            done = true;
            showAt = -1f;
            TryShow();
        }
        if (hideAt >= 0f && now >= hideAt) Close();
    }

    void TryShow()
    {
        if (panel == null || SaveManager.SecondStrikesBetween() < minAwaySeconds) return;
        int wood = MadeWhileAway(Level.Instance?.buildList);
        if (wood <= 0) return;
        Shown = wood;
        if (bodyText != null)
        {
            string format = Build.Localized(bodyTextId, "{0}");
            string text;
            try { text = string.Format(CultureInfo.InvariantCulture, format, wood); }
            catch (FormatException) { text = format; }
            bodyText.text = text.Replace('_', '\n');
        }
        FitWidth();
        panel.SetActive(true);
        panel.Transform.LocalScale = Vec3.One;
        Engine.Tweens.Scale(panel.Transform, 1f, 0.35f).From(0.3f).SetEase(Ease.OutBack).SetRealTime().SetMaxStep(Fernkit.ScreenUI.PopInMaxStep);
        hideAt = Time.RealTimeSinceStartup + showSeconds;
    }

    /// <summary>Bound to the note's button.</summary>
    public void Close()
    {
        hideAt = -1f;
        if (panel == null || !panel.ActiveSelf) return;
        panel.SetActive(false);
    }
}
