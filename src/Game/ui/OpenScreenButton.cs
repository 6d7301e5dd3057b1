using Fernkit;

/// <summary>A button's target that opens one screen by its registry name (the HUD's settings button).</summary>
public class OpenScreenButton : Component
{
    public string screenName;

    public void Open() => UIManager.StaticShowScreen(true, screenName);
}
