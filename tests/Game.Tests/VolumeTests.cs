/*
 * Drives the settings sliders in a running game and reads back the volumes that the sound objects
 * end up with. The designed volumes are captured before a slider moves, because every later
 * expectation is a designed volume times a slider value, and the restart then shows that both
 * settings survive into a new run. Out-of-range values are planted in the preferences before the
 * game reads them.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The settings' music and effects sliders: what is heard, and the preferences that keep them.</summary>
public class VolumeTests
{
    [Fact]
    public void TheSlidersScaleTheMusicAndTheEffectsApartAndAreKeptForTheNextRun()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var settings = run.Find<ScreenSettings>();
        var sounds = SoundManager.Instance;
        var music = sounds.music.Single();
        // The ambience is the one loop that the music list does not hold; Single fails the test if
        // there is none or a second.
        var ambience = sounds.loops.Single(l => !sounds.music.Contains(l));
        float musicDesigned = music.volume, ambienceDesigned = ambience.volume;

        settings.musicSlider.Value = 0.25f;
        settings.effectsSlider.Value = 0.5f;
        Assert.Equal(musicDesigned * 0.25f, music.volume, 4);
        Assert.Equal(ambienceDesigned * 0.5f, ambience.volume, 4);
        // Emptied so that LastPlay can only come from a sound played after this point.
        run.Engine.Audio.ClearRecord();
        SoundManager.PlaySoundEffect(SoundManager.Names.Chop);
        var chop = run.Engine.Audio.LastPlay;
        var designed = sounds.soundSettings.Li_SoundEffects.First(e => e.s_SoundEffectName == SoundManager.Names.Chop).volume;
        Assert.Equal(designed * 0.5f, chop.RequestedVolume, 4);

        run.Restart();
        Assert.True(run.StepUntil(() => SoundManager.Instance != null && run.Find<ScreenSettings>() != null, 120));
        run.Step(5);
        Assert.Equal(0.25f, SoundManager.MusicVolume, 4);
        Assert.Equal(0.5f, SoundManager.EffectsVolume, 4);
        Assert.Equal(musicDesigned * 0.25f, SoundManager.Instance.music.Single().volume, 4);
        Assert.Equal(0.25f, run.Find<ScreenSettings>().musicSlider.value, 4);
    }

    [Fact]
    public void AVolumeOutOfRangeInThePreferencesIsHeardAsTheNearestOneThere()
    {
        using var run = new GameRun();
        // Music at 7 must come back as 1 and effects at -2 as 0.
        run.Start(before: e => { e.Prefs.SetFloat(SoundManager.MusicVolumeKey, 7f); e.Prefs.SetFloat(SoundManager.EffectsVolumeKey, -2f); });
        Assert.True(run.StepUntil(() => SoundManager.Instance != null, 120));
        run.Step(3);
        Assert.Equal(1f, SoundManager.MusicVolume);
        Assert.Equal(0f, SoundManager.EffectsVolume);
    }
}
