using Fernkit;

/// <summary>
/// The demo level's progress: how close the hero is to the finish, smoothed, shown by the upper HUD's bar. After
/// the end screen the hero is back at the start for another run.
/// </summary>
public class LevelDemo : Component
{
    public static LevelDemo Instance { get => GameContext.Current.LevelDemo; set => GameContext.Current.LevelDemo = value; }

    public Transform arrivalTransform;
    public Transform playerTransform;
    [NonSerialized] public float startArrivalDistance;
    [NonSerialized] public float progression;
    Vec3 startPosition;
    Quat startRotation;

    protected override void OnCreate()
    {
        Instance = this;
        if (arrivalTransform != null && playerTransform != null)
            startArrivalDistance = Vec3.Distance(arrivalTransform.Position, playerTransform.Position);
        if (playerTransform != null) (startPosition, startRotation) = (playerTransform.Position, playerTransform.Rotation);
        GameManager.OnGameReset += GameManager_OnGameReset;
    }

    protected override void OnDestroy()
    {
        GameManager.OnGameReset -= GameManager_OnGameReset;
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        if (arrivalTransform == null || playerTransform == null) return;
        float d = Vec3.Distance(playerTransform.Position, arrivalTransform.Position);
        progression = Step(progression, d, startArrivalDistance, Time.DeltaTime);
        HudLink.SetDemoProgression(progression);
    }

    /// <summary>
    /// One frame of the smoothed progress towards 1 − d / start. A start distance of 0 (the hero placed on the
    /// finish) counts as arrived instead of dividing by zero.
    /// </summary>
    public static float Step(float progression, float distance, float startDistance, float dt)
    {
        float target = startDistance > 0f ? 1f - distance / startDistance : 1f;
        return progression + (target - progression) * MathX.Clamp01(dt * 10f);
    }

    void GameManager_OnGameReset(bool success)
    {
        progression = 0f;
        playerTransform?.SceneObject.GetComponent<HumanoidePlayer>()?.ResetTo(startPosition, startRotation);
    }
}
