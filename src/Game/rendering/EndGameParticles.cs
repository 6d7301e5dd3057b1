/// <summary>Plays its particle effect when a game ends (won, lost or both, as set) and clears it on the reset.</summary>
public class EndGameParticles : Component
{
    public bool startOnVictory = true;
    public bool startOnLose;
    public ParticleSystem particles;

    protected override void OnCreate()
    {
        GameManager.OnGameReset += GameManager_OnGameReset;
        GameManager.OnGameEnd += GameManager_OnGameEnd;
        particles ??= GetComponent<ParticleSystem>();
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

    void GameManager_OnGameReset(bool isVictory) => particles?.Stop(clear: true);
}
