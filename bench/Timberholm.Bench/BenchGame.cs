using Brightwell.GDPR;
namespace Timberholm.Bench;

/// <summary>The game as the headless benchmarks start it: a fixed seed and clock, consent given, the save loaded.</summary>
static class BenchGame
{
    public const float Dt = 1f / 60f;

    public static Engine Start(string data)
    {
        var engine = GameBoot.Start(new GameBootOptions
        {
            DataFolder = data, Seed = 3, Clock = new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0)),
            Log = new Log { EchoToStderr = false },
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
