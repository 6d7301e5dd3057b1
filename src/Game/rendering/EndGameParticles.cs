/// <summary>A celebration effect: plays when a game ends (won, lost, as set) and is cleared when the game resets.</summary>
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
        particles?.Stop();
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
}
