/// <summary>The interface buttons' click sound, for buttons of screen templates (their bindings reach only their own template).</summary>
public class UiButtonSound : Component
{
    public void PlaySoundUIButton() => SoundManager.PlaySoundEffect("Button");
}
