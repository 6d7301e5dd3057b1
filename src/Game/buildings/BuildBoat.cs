using System.Collections;
using Fernkit;

/// <summary>
/// A boat to another world, bought like any build. Once built, standing on its dock opens the boat screen; confirming
/// there makes the lumberjack jump aboard and the boat turns and sails out to sea with the camera following it; the
/// view goes black only for the cut, the level manager builds the destination, and there the boat that leads back
/// comes in from the sea with the lumberjack aboard, who jumps onto its dock. A boat marked coming soon only tells the
/// player that more is on the way.
/// </summary>
public class BuildBoat : Build
{
    public const string ScreenName = "BoatScreen";

    /// <summary>From the lumberjack aboard to the cut: the boat turns its bow to the sea and gathers speed.</summary>
    public const float SailSeconds = 2.4f;
    /// <summary>How far out the boat is at the cut, and how far out the boat back appears on arrival.</summary>
    public const float SeaDistance = 14f;
    /// <summary>The fade to black that ends the departure, and the fade back that opens the arrival.</summary>
    public const float CutFadeSeconds = 0.4f;
    /// <summary>The arriving boat's glide from the sea to its berth, slowing down as it comes in.</summary>
    public const float ArriveSeconds = 2.4f;
    /// <summary>The lumberjack's jump from the arrived boat onto the dock.</summary>
    public const float StepOffSeconds = 0.7f;
    const float TurnSeconds = 1.5f;

    public int levelToGoIndex;
    public bool comingSoon;
    public Transform playerTargetOnBoat;
    public Transform playerTargetOnDock;
    public Transform boatTransform;
    bool onAnimation;

    enum eTrip { None, Leaving, Arriving }
    eTrip trip;
    float tripTime;
    Vec3 berthPosition;
    Quat berthRotation;
    Vec3 seaward;

    /// <summary>A departure or an arrival is running (the boat screen cannot be opened).</summary>
    public bool OnAnimation => onAnimation;

    public BuildBoat() => experienceGain = 10;

    public override void EntryBuildAction()
    {
        if (onAnimation) return;
        HudLink.ShowScreenBoat(true, this);
    }

    public override void ExitBuildAction()
    {
        if (onAnimation) return;
        HudLink.ShowScreenBoat(false, this);
    }

    /// <summary>The departure; a second call while one runs, and any call on a coming-soon boat, does nothing.</summary>
    public void StartNavigation()
    {
        if (onAnimation || comingSoon || state != eState.Built) return;
        var player = Player.Instance;
        if (player == null || playerTargetOnBoat == null) return;
        onAnimation = true;
        HudLink.ShowScreenBoat(false, this);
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
        // The lumberjack rides with the boat, and the camera keeps following him out to sea.
        if (player != null) player.Transform.SetParent(playerTargetOnBoat, true);
        if (boatTransform != null) BeginTrip(eTrip.Leaving);
        SoundManager.PlaySoundEffect(SoundManager.Names.Sail);
        HudLink.FadeOut(CutFadeSeconds, Rgba.Black, SailSeconds - CutFadeSeconds);
        // The change is timed on real time so that a paused game (time scale 0) cannot leave the player at sea; the
        // level manager owns the wait because the change destroys this boat.
        int destination = levelToGoIndex;
        LevelManager.Instance?.ChangeLevelAfter(SailSeconds, destination);
    }

    /// <summary>
    /// The arrival from this boat's destination: the boat appears out at sea with <paramref name="player"/> aboard,
    /// comes in to its berth, and the lumberjack jumps onto the dock and is given back to the player. False (and
    /// nothing done) when the boat has no model to show it with.
    /// </summary>
    public bool Arrive(Player player)
    {
        if (player == null || boatTransform == null || playerTargetOnBoat == null || playerTargetOnDock == null
            || !boatTransform.SceneObject.ActiveInHierarchy) return false;
        onAnimation = true;
        BeginTrip(eTrip.Arriving);
        var pt = player.Transform;
        Engine.Tweens.Kill(pt);
        player.SetModeVoid();
        player.direction = Vec3.Zero;
        pt.SetParent(null, true);
        pt.Position = playerTargetOnBoat.Position;
        pt.Rotation = MathX.LookRotation(-seaward, MathX.Up);
        pt.SetParent(playerTargetOnBoat, true);
        // A fall in the new world must bring the player back to this dock, not to the spot of the island left.
        player.startPosition = playerTargetOnDock.Position;
        var cam = Camera.Main?.Transform;
        if (cam != null) cam.Position = pt.Position + player.offsetCamera;
        player.forceCameraPosition = true;
        return true;
    }

    void BeginTrip(eTrip kind)
    {
        if (trip == eTrip.None)
        {
            berthPosition = boatTransform.Position;
            berthRotation = boatTransform.Rotation;
            seaward = -boatTransform.Forward;
        }
        trip = kind;
        tripTime = 0f;
        PlaceBoat();
        // An arriving boat appears out at sea: no streak of foam from its berth to there.
        boatTransform.SceneObject.GetComponentInChildren<TrailRenderer>()?.Clear();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (trip == eTrip.None || boatTransform == null) return;
        tripTime += Time.UnscaledDeltaTime;
        PlaceBoat();
        if (trip == eTrip.Arriving && tripTime >= ArriveSeconds)
        {
            trip = eTrip.None;
            boatTransform.Position = berthPosition;
            boatTransform.Rotation = berthRotation;
            StepOff();
        }
    }

    /// <summary>The boat at its point of the trip: out along the sea direction, turned, swaying on the waves.</summary>
    void PlaceBoat()
    {
        float distance, turn = 0f;
        if (trip == eTrip.Leaving)
        {
            float u = MathX.Clamp01(tripTime / SailSeconds);
            distance = SeaDistance * (1f - MathF.Cos(u * MathF.PI / 2f));   // from rest, gathering speed
            float v = MathX.Clamp01(tripTime / TurnSeconds);
            turn = 180f * v * v * (3f - 2f * v);
        }
        else
        {
            float u = MathX.Clamp01(tripTime / ArriveSeconds);
            distance = SeaDistance * (1f - MathF.Sin(u * MathF.PI / 2f));   // coming in, slowing to a stop
        }
        // The sway grows as the boat leaves the berth and dies away as it comes back, so it rests exactly in place.
        float sway = MathX.Clamp01(distance / 2f);
        float t = tripTime;
        float bob = 0.07f * sway * MathF.Sin(t * 5.1f);
        float roll = 3.5f * sway * MathF.Sin(t * 3.3f);
        float pitch = 2f * sway * MathF.Sin(t * 4.2f + 1f);
        boatTransform.Position = berthPosition + seaward * distance + MathX.Up * bob;
        boatTransform.Rotation = MathX.Euler(0f, turn, 0f) * berthRotation * MathX.Euler(pitch, 0f, roll);
    }

    void StepOff()
    {
        var player = Player.Instance;
        if (player == null) { onAnimation = false; return; }
        var pt = player.Transform;
        pt.SetParent(null, true);
        Engine.Tweens.Jump(pt, playerTargetOnDock.Position, 1.3f, 1, StepOffSeconds);
        Engine.Tweens.Rotate(pt, playerTargetOnDock.Rotation, 0.3f).SetDelay(StepOffSeconds - 0.3f).OnComplete(Docked);
    }

    void Docked()
    {
        onAnimation = false;
        var player = Player.Instance;
        if (player == null) return;
        player.Teleport(playerTargetOnDock.Position);
        player.Transform.Rotation = playerTargetOnDock.Rotation;
        player.direction = Vec3.Zero;
        player.SetModeMove();
        SoundManager.PlaySoundEffect(SoundManager.Names.Dock);
    }
}
