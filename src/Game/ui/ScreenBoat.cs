using System.Globalization;
using Fernkit;

/// <summary>
/// The boat screen, open while the player stands on a built boat's dock: the question whether to sail to the boat's
/// destination with its confirm button, or, for a boat marked coming soon, the notice that more is on the way.
/// </summary>
public class ScreenBoat : ScreenUI
{
    /// <summary>Row of the destination question, "{0}" being the destination level number.</summary>
    public const int QuestionRow = 88;
    /// <summary>Row of the question shown without a boat.</summary>
    public const int ChangeWorldRow = 90;

    public static ScreenBoat Instance { get => GameContext.Current.ScreenBoat; set => GameContext.Current.ScreenBoat = value; }

    public Text descriptionWorldChangeText;
    public BuildBoat boat;
    public SceneObject changeLevelPanel;
    public SceneObject comingSoonPanel;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance = this;
        HudLink.ShowScreenBoat = (show, b) =>
        {
            if (show) boat = b;
            UIManager.StaticShowScreen(show, BuildBoat.ScreenName);
        };
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        HudLink.UnhookBoatScreen();
    }

    public override void ShowScreen(bool show)
    {
        base.ShowScreen(show);
        if (!show || boat == null || boat.IsDestroyed)
        {
            changeLevelPanel?.SetActive(true);
            comingSoonPanel?.SetActive(false);
            SetDescription(Text(ChangeWorldRow, "Do you want to change the World?"));
        }
        else if (boat.comingSoon)
        {
            changeLevelPanel?.SetActive(false);
            comingSoonPanel?.SetActive(true);
        }
        else
        {
            changeLevelPanel?.SetActive(true);
            comingSoonPanel?.SetActive(false);
            SetDescription(Question(boat.levelToGoIndex));
        }
    }

    /// <summary>The destination question in the game's language.</summary>
    public static string Question(int level)
    {
        string format = Text(QuestionRow, "你想要去世界 {0} 吗?");
        try { return string.Format(CultureInfo.InvariantCulture, format, level); }
        catch (FormatException) { return format; }
    }

    static string Text(int row, string fallback)
    {
        if (LanguageManager.Instance == null) return fallback;
        string text = LanguageManager.GetText(row);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    void SetDescription(string text)
    {
        if (descriptionWorldChangeText != null) descriptionWorldChangeText.text = text;
    }

    public void OnClick_ExitButton() => UIManager.StaticShowScreen(false, BuildBoat.ScreenName);

    public void OnClick_ChangeWorld()
    {
        if (boat == null || boat.IsDestroyed) return;
        boat.StartNavigation();
    }
}
