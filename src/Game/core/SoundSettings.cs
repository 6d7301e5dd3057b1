/// <summary>The list of named sound effects (designer data).</summary>
public class SoundSettings
{
    public string name;
    public List<SoundManager.SoundEffect> Li_SoundEffects = new();
}
