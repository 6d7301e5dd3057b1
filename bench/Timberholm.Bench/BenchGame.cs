using Brightwell.GDPR;
namespace Timberholm.Bench;

/// <summary>The game as the headless benchmarks start it: a fixed seed and clock, consent given, the save loaded.</summary>
static class BenchGame
{
    public const float Dt = 1f / 60f;

    /// <param name="content">The content folder; null: the content shipped with the game.</param>
    public static Engine Start(string data, string content = null, int width = 540, int height = 960)
    {
        var engine = GameBoot.Start(new GameBootOptions
        {
            DataFolder = data, ContentFolder = content, Seed = 3, Clock = new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0)),
            Log = new Log { EchoToStderr = false }, ScreenWidth = width, ScreenHeight = height,
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(ConsentManager.AboveRequiredAgeKey, 1);
                e.Prefs.SetInt(ConsentManager.TermsAndConditionsKey, 1);
            },
        });
        engine.StepUntil(() => GameManager.Instance != null && SaveManager.saveContainer != null, 120, Dt);
        return engine;
    }
}
