using System.Collections;
using Fernkit;

/// <summary>
/// A boat to another world, bought like any build. Once built, standing on its dock opens the boat screen; confirming
/// there makes the lumberjack jump aboard, the boat sails off, the view fades to black and the level manager builds the
/// destination, where the lumberjack steps off at the dock of the boat that leads back. A boat marked coming soon only
/// tells the player that more is on the way.
/// </summary>
public class BuildBoat : Build
{
    public const string ScreenName = "BoatScreen";

    public int levelToGoIndex;
    public bool comingSoon;
    public Transform playerTargetOnBoat;
    public Transform playerTargetOnDock;
    public Transform boatTransform;
    bool onAnimation;

    /// <summary>A departure is running (the boat screen cannot be opened again).</summary>
    public bool OnAnimation => onAnimation;

    public BuildBoat() => experienceGain = 10;

    public override void EntryBuildAction()
    {
        if (onAnimation) return;
        var screen = ScreenBoat.Instance;
        if (screen != null) screen.boat = this;
        UIManager.StaticShowScreen(true, ScreenName);
    }

    public override void ExitBuildAction()
    {
        if (onAnimation) return;
        UIManager.StaticShowScreen(false, ScreenName);
    }

    /// <summary>The departure; a second call while one runs, and any call on a coming-soon boat, does nothing.</summary>
    public void StartNavigation()
    {
        if (onAnimation || comingSoon || state != eState.Built) return;
        var player = Player.Instance;
        if (player == null || playerTargetOnBoat == null) return;
        onAnimation = true;
        UIManager.StaticShowScreen(false, ScreenName);
        player.SetModeVoid();
        var pt = player.Transform;
        Engine.Tweens.Kill(pt);
        Engine.Tweens.Jump(pt, playerTargetOnBoat.Position, 1.2f, 1, 0.6f);
        Engine.Tweens.Rotate(pt, playerTargetOnBoat.Rotation, 0.3f).SetDelay(0.3f).OnComplete(Sail);
        SoundManager.PlaySoundEffect("Reward");
    }

    void Sail()
    {
        var player = Player.Instance;
        if (player != null)
        {
            player.forceCameraPosition = false;
            player.Transform.SetParent(playerTargetOnBoat, true);
        }
        if (boatTransform != null)
            Engine.Tweens.MoveBy(boatTransform, boatTransform.Forward * -7.5f, 1.5f).SetEase(Ease.Linear);
        UIManager.Instance?.fadeScreen?.StartFadeOut(0.5f, Rgba.Black, 1f);
        // The change is timed on real time so that a paused game (time scale 0) cannot leave the player at sea; the
        // level manager owns the wait because the change destroys this boat.
        int destination = levelToGoIndex;
        LevelManager.Instance?.ChangeLevelAfter(1.6f, destination);
    }
}
