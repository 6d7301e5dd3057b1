/*
 * Taps the switches and buttons of the settings pop-up in a running game and checks what they
 * change: the sound volume, the stick, the save record, the player's freedom to move and the
 * consent screen. The first test also restarts the island to see that the switches come back from
 * the save. One test stays on the start screen instead, where the player is already held.
 */
using Brightwell.GDPR;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The settings pop-up: its switches in the save record, the player held while it is open, the privacy button.</summary>
public class SettingsTests
{
    /// <summary>
    /// Looked up anew at each use, so checks after a restart do not read a reference kept from
    /// before it.
    /// </summary>
    static ScreenSettings Settings => Engine.Current.FindFirst<ScreenSettings>(true);

    [Fact]
    public void SwitchesOffMuteAtOnceAndSurviveARestart()
    {
        using var island = new IslandRun().Start();
        var run = island.Run;
        run.Tap("SettingsButton");
        Assert.True(Settings.IsShown);
        Assert.False(island.Player.canMove);

        run.Tap("SoundToggle");
        Assert.Equal(0f, run.Engine.Audio.Volume);
        run.Engine.Audio.ClearRecord();
        run.Tap("VibrationToggle");
        run.Tap("StickToggle");
        // Read back from the file while the pop-up is still open: a tap must save at once, not on
        // closing.
        var saved = SaveContainer.Load(run.SavePath).settings;
        Assert.Equal((false, false, false), (saved.isSoundsOn, saved.isVibrationsOn, saved.isStickOn));
        // Whatever still plays (a source that does not ask the switch) is not heard.
        run.Engine.Audio.PlayOneShot(run.Engine.Assets.Get<AudioClip>("button"), 1f);
        // The clip is still recorded at requested volume 1, but its resulting volume is 0.
        Assert.Equal(("button", 1f, 0f), (run.Engine.Audio.LastPlay.ClipName, run.Engine.Audio.LastPlay.RequestedVolume, run.Engine.Audio.LastPlay.Volume));
        Assert.False(island.Engine.FindObject("VirtualStick")?.ActiveSelf ?? false);

        run.Tap("CloseButton");
        Assert.False(Settings.IsShown);
        Assert.True(island.Player.canMove);

        island.Start(restart: true);
        // The mute must be applied from the save at start, before the pop-up is opened.
        Assert.Equal(0f, run.Engine.Audio.Volume);
        Assert.Equal((false, false, false), (Settings.toggleSound.isOn, Settings.toggleVibration.isOn, Settings.toggleStick.isOn));
        Assert.False(island.Save.settings.isSoundsOn);
    }

    [Fact]
    public void SwitchingTheStickOnShowsItWithoutTheTutorialHand()
    {
        using var island = new IslandRun().Start(prepare: s => s.settings.isStickOn = false);
        var high = UIManager.Instance.hudHighScreen;
        // The hand is switched on first; otherwise the last check could pass with nothing having
        // hidden it.
        high.virtualStick.handTuto.SetActive(true);
        island.Run.Tap("SettingsButton");
        Assert.False(Settings.toggleStick.isOn);

        island.Run.Tap("StickToggle");
        Assert.True(island.Save.settings.isStickOn);
        Assert.True(high.virtualStick.virtualStick.ActiveSelf);
        Assert.False(high.virtualStick.handTuto.ActiveSelf);
    }

    [Fact]
    public void TheInterfaceStartingDoesNotReleaseAPlayerTheStartScreenHolds()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        Assert.False(Settings.IsShown);
        Assert.False(Player.Instance.canMove);
        // Hiding a screen that is not shown changes nothing either.
        Settings.ShowScreen(false);
        Assert.False(Player.Instance.canMove);
    }

    [Fact]
    public void ThePrivacyButtonReopensTheConsentScreen()
    {
        using var island = new IslandRun().Start();
        island.Run.Tap("SettingsButton");
        // Checked before the tap, so that the consent screen seen afterwards can only come from
        // the button.
        Assert.False(ConsentManager.IsShown);
        island.Run.Tap("PrivacyButton");
        Assert.True(ConsentManager.IsShown);
    }
}
