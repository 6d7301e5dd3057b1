/// <summary>The interface buttons' click sound, for buttons of screen templates (their bindings reach only their own template).</summary>
public class UiButtonSound : Component
{
    /// <summary>A slider dragged clicks at most this often (seconds of real time), like the notches of a dial.</summary>
    public float sliderClickInterval = 0.1f;
    float lastSliderClick = float.NegativeInfinity;

    public void PlaySoundUIButton() => SoundManager.PlaySoundEffect("Button");

    /// <summary>A slider's click while it moves: one per notch, not one per frame of the drag.</summary>
    public void PlaySoundUISlider()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - lastSliderClick < sliderClickInterval) return;
        lastSliderClick = now;
        SoundManager.PlaySoundEffect("Button");
    }
}
