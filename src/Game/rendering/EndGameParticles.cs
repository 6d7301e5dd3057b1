/// <summary>A celebration effect: plays when a game ends (won, lost, as set) or at the finale, and is cleared when the
/// game resets.</summary>
public class EndGameParticles : Component
{
    public bool startOnVictory = true;
    public bool startOnLose;
    [NonSerialized] public ParticleSystem particles;

    protected override void OnCreate()
    {
        GameManager.OnGameReset += GameManager_OnGameReset;
        GameManager.OnGameEnd += GameManager_OnGameEnd;
        particles = GetComponent<ParticleSystem>();
        // Cleared too: a burst the system played on waking must not show before any game has ended.
        particles?.Stop(clear: true);
    }

    protected override void OnDestroy()
    {
        GameManager.OnGameReset -= GameManager_OnGameReset;
        GameManager.OnGameEnd -= GameManager_OnGameEnd;
    }

    void GameManager_OnGameEnd(bool isVictory)
    {
        if ((isVictory && startOnVictory) || (!isVictory && startOnLose)) particles?.Play();
    }

    void GameManager_OnGameReset(bool success) => particles?.Stop(clear: true);

    /// <summary>Plays the celebration now (the game's finale, which ends no game).</summary>
    public void Celebrate() => particles?.Play();
}
