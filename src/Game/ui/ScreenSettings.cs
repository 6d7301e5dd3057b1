using Brightwell.GDPR;

namespace Fernkit
{
    /// <summary>
    /// The settings pop-up, opened from the HUD's settings button or the pause menu: sound, vibration, the floating stick, the music and effects volumes, and a
    /// button that reopens the privacy choices. The switches live in the save record; the player stands still while
    /// the screen is open.
    /// </summary>
    public class ScreenSettings : ScreenUI
    {
        public const string ScreenName = "SettingsScreen";

        public Toggle toggleSound;
        public Toggle toggleVibration;
        public Toggle toggleStick;
        /// <summary>The music and effects volumes (0..1), kept in the preferences.</summary>
        public Slider musicSlider;
        public Slider effectsSlider;
        /// <summary>The designers' panel; hidden whenever the interface starts.</summary>
        public DebugConsole debugConsole;

        bool releaseOnClose;

        protected override void OnStart() => InitSettings();

        /// <summary>Puts the switches where the save record has them (without running their handlers) and applies the sound switch.</summary>
        public void InitSettings()
        {
            var s = SaveManager.saveContainer?.settings ?? new SaveContainer.Settings();
            toggleSound?.SetIsOnWithoutNotify(s.isSoundsOn);
            toggleVibration?.SetIsOnWithoutNotify(s.isVibrationsOn);
            toggleStick?.SetIsOnWithoutNotify(s.isStickOn);
            ApplyVolume(s.isSoundsOn);
            musicSlider?.SetValueWithoutNotify(Engine.Prefs.GetFloat(SoundManager.MusicVolumeKey, 1f));
            effectsSlider?.SetValueWithoutNotify(Engine.Prefs.GetFloat(SoundManager.EffectsVolumeKey, 1f));
            debugConsole?.SceneObject.SetActive(false);
        }

        /// <summary>Reopens the consent screen so the player can change the privacy answers.</summary>
        public void CallPrivacySetting() => ConsentManager.Show();

        public void EnableStick(bool _b)
        {
            var save = SaveManager.saveContainer;
            if (save == null) return;
            save.settings.isStickOn = _b;
            SaveManager.Save();
            var stick = UIManager.Instance?.hudHighScreen?.virtualStick;
            if (stick == null) return;
            stick.ShowVirtualStick(_b);
            if (_b) stick.DisableAnimator();
        }

        public void EnableVibration(bool _b)
        {
            var save = SaveManager.saveContainer;
            if (save == null) return;
            save.settings.isVibrationsOn = _b;
            SaveManager.Save();
        }

        public void EnableSound(bool _b)
        {
            var save = SaveManager.saveContainer;
            if (save == null) return;
            save.settings.isSoundsOn = _b;
            ApplyVolume(_b);
            SaveManager.Save();
        }

        /// <summary>Bound to the music slider.</summary>
        public void SetMusicVolume(float v) => SoundManager.SetVolumes(v, SoundManager.EffectsVolume);

        /// <summary>Bound to the effects slider; a click at the new level lets the player hear it.</summary>
        public void SetEffectsVolume(float v)
        {
            SoundManager.SetVolumes(SoundManager.MusicVolume, v);
            float now = Time.RealTimeSinceStartup;
            if (now - lastVolumeClick < 0.15f) return;
            lastVolumeClick = now;
            SoundManager.PlaySoundEffect(SoundManager.Names.Button);
        }

        float lastVolumeClick = float.NegativeInfinity;

        void ApplyVolume(bool on) => Engine.Audio.Volume = on ? 1f : 0f;

        public override void ShowScreen(bool show)
        {
            // The interface hides every screen when it starts: that must not hand movement back to a player the
            // start screen is still holding; and closing gives back only the movement the opening took away.
            bool wasShown = IsShown;
            base.ShowScreen(show);
            if (!show && wasShown) Engine.FindFirst<ScreenPause>(true)?.OnSettingsClosed(this);
            var player = Player.Instance;
            if (player == null) return;
            if (show && !wasShown)
            {
                releaseOnClose = player.canMove;
                player.SetModeVoid();
            }
            else if (!show && wasShown && releaseOnClose) player.SetModeMove();
        }
    }
}
