/*
 * Checks that the saved settings gate sound effects and haptics. The tests flip the flags in
 * SaveManager.saveContainer.settings, call the static SoundManager and HapticManager, and read
 * what was let through from the engine's play record, HapticService and the log. Because the flags
 * live in the save container, a GameRun has to be started before they can be set.
 */
using Fernkit.Haptic;

namespace Timberholm.Game.Tests;

public class SoundTests
{
    [Fact]
    public void EffectsPlayOnlyWhileSoundsAreOnAndEveryEntryOfTheNamePlays()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var audio = run.Engine.Audio;
        var settings = SoundManager.Instance.soundSettings;
        // A second entry under the existing name "Button", with its own clip and volume, so one
        // call has to play two clips.
        var second = new AudioClip { name = "button-echo", file = "sounds/button.wav" };
        settings.Li_SoundEffects.Add(new SoundManager.SoundEffect { s_SoundEffectName = "Button", Audio_Clip = second, volume = 0.25f });
        // Start-up may already have played something, so the counts start from an empty record.
        audio.ClearRecord();

        SaveManager.saveContainer.settings.isSoundsOn = false;
        SoundManager.PlaySoundEffect("Button");
        Assert.Equal(0, audio.TotalPlays);

        SaveManager.saveContainer.settings.isSoundsOn = true;
        SoundManager.PlaySoundEffect("Button");
        Assert.Equal(new[] { "button", "button-echo" }, audio.RecentPlays.Select(p => p.ClipName));
        // The shipped entry asks for 0.5 and the one added above for 0.25, in list order.
        Assert.Equal(new[] { 0.5f, 0.25f }, audio.RecentPlays.Select(p => p.RequestedVolume));

        audio.ClearRecord();
        SoundManager.PlaySoundEffect("button"); // names compare exactly
        SoundManager.PlaySoundEffect("Nothing");
        Assert.Equal(0, audio.TotalPlays);
    }

    [Fact]
    public void InterfaceButtonsPlayTheButtonEffect()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        run.Engine.Audio.ClearRecord();
        run.Tap("TapToPlayButton");
        Assert.Equal(1, run.Engine.Audio.CountPlays("button"));
    }
}

public class HapticsTests
{
    [Fact]
    public void CallHapticAsksTheServiceOnlyWhileVibrationsAreOn()
    {
        using var run = new GameRun();
        run.Start();
        run.Step(1);
        SaveManager.saveContainer.settings.isVibrationsOn = false;
        HapticManager.CallHaptic(HapticTypes.Success);
        Assert.Equal(0, HapticService.PlayedCount);

        SaveManager.saveContainer.settings.isVibrationsOn = true;
        HapticManager.CallHaptic(HapticTypes.Success);
        HapticManager.CallHaptic(HapticTypes.LightImpact);
        Assert.Equal(new[] { HapticTypes.Success, HapticTypes.LightImpact }, HapticService.Recent);
        Assert.True(run.Log.Contains("Haptic: LightImpact", LogLevel.Debug));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void TheRepeatingCallVibratesAboutTwiceASecondAndItsThrottleMovesEvenWhenOff(bool on, int expected)
    {
        using var run = new GameRun();
        run.Start();
        // Without this lead the first repeating call could fall inside the throttle's opening
        // delay and the count of two would not hold.
        run.StepSeconds(2f); // game time well past the first delay
        SaveManager.saveContainer.settings.isVibrationsOn = on;
        float start = run.Engine.Time.GameTimeSeconds;
        // Sixty frames make about a second: a call passes at 0 s and another at 0.5 s, while a
        // third would need a full second, which the last call does not reach.
        int frames = 60;
        for (int i = 0; i < frames; i++)
        {
            HapticManager.CallHapticOnRepeat(HapticTypes.Selection, 0.5f);
            run.Step(1);
        }
        Assert.Equal(expected, HapticService.PlayedCount);
        // The last vibration let through lies in the second half of the second, on or off.
        Assert.InRange(HapticManager.lastTimeUsed, start + 0.5f, start + 1f);
    }
}
