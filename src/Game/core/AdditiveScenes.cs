/// <summary>Loads further scenes on top of its own when the scene starts (the demo level brings the interface).</summary>
public class AdditiveScenes : Component
{
    public List<string> scenes = new();

    protected override void OnStart()
    {
        foreach (var name in scenes) if (!string.IsNullOrEmpty(name)) Engine.Scenes.Load(name, LoadMode.Additive);
    }
}
