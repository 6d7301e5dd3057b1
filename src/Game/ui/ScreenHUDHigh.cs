namespace Fernkit
{
    /// <summary>
    /// The upper heads-up display. For now it is the fixed screen the interface flow shows and hides; its world text,
    /// progression pins and virtual stick come with the core loop.
    /// </summary>
    public class ScreenHUDHigh : ScreenUI
    {
        /// <summary>Marks the current progression step complete (after a won game in a stepped level).</summary>
        public virtual void SetCompleteCurrentStep() { }
    }
}
