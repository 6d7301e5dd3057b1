using System.Collections.Generic;

/// <summary>The first-person rig of the debug view: the arms' animator and the axe models shown in that view.</summary>
public class FPSController : Component
{
    public static FPSController Instance { get => GameContext.Current.FpsController; set => GameContext.Current.FpsController = value; }

    public Animator animator;
    public List<SceneObject> axeVisuels = new();
    public SceneObject greatAxeVisuel;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
