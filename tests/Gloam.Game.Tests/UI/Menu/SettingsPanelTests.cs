/*
 * Checks that the settings screen shows the stored values, applies each change at once and keeps
 * it across a restart. Most tests call Open, act on the sliders and buttons that MenuWorld
 * exposes, and then compare three places: the stored value, the live effect such as a mixer level
 * or a translated title, and the control itself. Stored values and the device language are set
 * before opening, because the panel reads them when it is shown.
 */
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.UI.Menu;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly MenuWorld _m;

    /// <summary>
    /// The test runner needs a public constructor it can call without arguments; null selects
    /// MenuWorld's six languages.
    /// </summary>
    public SettingsPanelTests() : this(null)
    {
    }

    private SettingsPanelTests(int[]? languages) => _m = new MenuWorld(languages);

    public void Dispose() => _m.Dispose();

    private SettingsPanel Settings => _m.Get<SettingsPanel>("Settings");

    /// <summary>
    /// Single throws unless exactly one button has the code, so a missing or duplicate button fails
    /// here.
    /// </summary>
    private LanguageButton Button(int code) => _m.LanguageButtons.Single(b => b.Language == code);

    /// <summary>
    /// Returns an array rather than one code, so that a test also notices when no button or several
    /// buttons are marked.
    /// </summary>
    private int[] Marked => _m.LanguageButtons.Where(b => b.IsSelected).Select(b => b.Language).ToArray();

    /// <summary>
    /// Reads a mixer level in decibels. The assertion makes an unknown parameter name fail here
    /// instead of passing on a meaningless number.
    /// </summary>
    private float Level(string parameter)
    {
        Assert.True(_m.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>Opens the settings and runs its first frame, as a player would see it.</summary>
    private void Open()
    {
        _m.Show("Settings");
        _m.World.Step();
    }

    [Fact]
    public void Opening_shows_the_stored_volumes_sensitivity_subtitles_and_chosen_language()
    {
        _m.Audio.SetSoundVolume(0.25f);
        _m.Audio.SetVoiceVolume(0.75f);
        PlayerData.SenseRatio = 2.5f;
        PlayerData.IsSubtitlesOff = true;
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.German;

        Open();

        Assert.Equal(0.25f, _m.SoundSlider.Value);
        Assert.Equal(0.75f, _m.VoiceSlider.Value);
        Assert.Equal(2.5f, _m.SenseSlider.Value);
        Assert.False(_m.SubtitlesIndicator.ActiveSelf);
        Assert.Equal(new[] { LanguageCodes.German }, Marked);
    }

    /// <summary>
    /// Italian has no button among the six, so the mark falls back to English, while Arabic has one
    /// and is marked itself.
    /// </summary>
    [Theory]
    [InlineData(LanguageCodes.Arabic, LanguageCodes.Arabic)]
    [InlineData(LanguageCodes.Italian, LanguageCodes.English)]
    public void Without_a_chosen_language_the_device_language_is_marked_or_else_English(int device, int marked)
    {
        _m.Runtime.Platform.DeviceLanguage = new FixedDeviceLanguage(device);

        Open();

        Assert.Equal(new[] { marked }, Marked);
    }

    [Fact]
    public void Moving_the_sliders_stores_and_applies_each_value_at_once()
    {
        Open();

        _m.SoundSlider.Value = 0.5f;
        _m.VoiceSlider.Value = 0.25f;
        _m.SenseSlider.Value = 1.5f;

        // The default of -1 lies outside the volume range, so a key that was never written cannot
        // pass for a stored value.
        Assert.Equal(0.5f, Preferences.GetFloat(AudioManager.SoundVolumeKey, -1f));
        // The expected levels follow (volume - 1) * 80 dB: 0.5 gives -40, 0.25 gives -60, and full
        // volume gives 0.
        Assert.Equal(-40f, Level("SoundVolume"), 4);
        Assert.Equal(0.25f, Preferences.GetFloat(AudioManager.VoiceVolumeKey, -1f));
        Assert.Equal(-60f, Level("VoiceVolume"), 4);
        Assert.Equal(1.5f, PlayerData.SenseRatio);
    }

    [Fact]
    public void Once_hidden_the_sliders_no_longer_change_the_settings()
    {
        Open();
        Settings.OnOkButtonClicked();

        _m.SoundSlider.Value = 0.1f;
        _m.SenseSlider.Value = 0.2f;

        // Both settings are still at their default of 1, so the moves to 0.1 and 0.2 reached
        // nothing.
        Assert.Equal(1f, _m.Audio.SoundVolume);
        Assert.Equal(1f, PlayerData.SenseRatio);
        Assert.Equal(0, _m.SoundSlider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Reopening_connects_each_slider_once()
    {
        Open();
        Settings.OnOkButtonClicked();
        Open();

        // A panel that connected on showing without disconnecting on hiding would have two
        // listeners by now, and each move would be handled twice.
        Assert.Equal(1, _m.SoundSlider.OnValueChanged.ListenerCount);
        Assert.Equal(1, _m.SenseSlider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_subtitles_button_toggles_the_setting_and_its_indicator()
    {
        Open();
        // The indicator is lit when subtitles are on, the opposite of the stored flag
        // IsSubtitlesOff.
        Assert.True(_m.SubtitlesIndicator.ActiveSelf);

        Settings.OnSubtitlesButtonClicked();
        Assert.True(PlayerData.IsSubtitlesOff);
        Assert.False(_m.SubtitlesIndicator.ActiveSelf);

        Settings.OnSubtitlesButtonClicked();
        Assert.False(PlayerData.IsSubtitlesOff);
        Assert.True(_m.SubtitlesIndicator.ActiveSelf);
    }

    [Fact]
    public void A_language_button_chooses_its_language_refreshes_the_texts_and_is_the_only_one_marked()
    {
        Open();
        Assert.Equal("Settings", _m.SettingsTitle.Value);

        Button(LanguageCodes.Russian).OnClick();

        Assert.True(PlayerData.IsLanguageSelected);
        Assert.Equal(LanguageCodes.Russian, PlayerData.Language);
        Assert.Equal("Настройки", _m.SettingsTitle.Value);
        Assert.Equal(new[] { LanguageCodes.Russian }, Marked);
        // The colours are read from the button's private fields to prove that the selection is
        // visible, not just recorded in IsSelected.
        var text = Fields.Get<Gloam.Engine.UI.Text>(Button(LanguageCodes.Russian), "_text");
        var background = Fields.Get<Gloam.Engine.UI.Image>(Button(LanguageCodes.Russian), "_background");
        Assert.Equal(Color.Black, text.Color);
        Assert.Equal(Color.White, background.Color);
        Assert.Equal(Color.White, Fields.Get<Gloam.Engine.UI.Text>(Button(LanguageCodes.English), "_text").Color);
    }

    [Fact]
    public void Reset_puts_every_setting_back_and_shows_it()
    {
        // Spanish differs both from the Arabic chosen below and from the English fallback, so the
        // final mark and title can only come from the device language.
        _m.Runtime.Platform.DeviceLanguage = new FixedDeviceLanguage(LanguageCodes.Spanish);
        Open();
        _m.SoundSlider.Value = 0.2f;
        _m.VoiceSlider.Value = 0.3f;
        _m.SenseSlider.Value = 2.2f;
        Settings.OnSubtitlesButtonClicked();
        Button(LanguageCodes.Arabic).OnClick();

        Settings.OnResetButtonClicked();

        Assert.Equal(1f, _m.Audio.SoundVolume);
        Assert.Equal(1f, _m.Audio.VoiceVolume);
        Assert.Equal(0f, Level("SoundVolume"));
        Assert.Equal(1f, PlayerData.SenseRatio);
        // Reset clears the choice itself rather than storing a default language, which is why the
        // device language counts again.
        Assert.False(PlayerData.IsLanguageSelected);
        Assert.False(PlayerData.IsSubtitlesOff);
        Assert.Equal(1f, _m.SoundSlider.Value);
        Assert.Equal(1f, _m.SenseSlider.Value);
        Assert.True(_m.SubtitlesIndicator.ActiveSelf);
        Assert.Equal(new[] { LanguageCodes.Spanish }, Marked);
        Assert.Equal("Ajustes", _m.SettingsTitle.Value);
    }

    [Fact]
    public void The_settings_survive_a_restart_of_the_game()
    {
        Open();
        _m.SoundSlider.Value = 0.5f;
        _m.VoiceSlider.Value = 0.25f;
        _m.SenseSlider.Value = 1.75f;
        Settings.OnSubtitlesButtonClicked();
        Button(LanguageCodes.Arabic).OnClick();

        // A second run on the same data folder, as after quitting and starting the game again.
        using (var restarted = new Runtime(new RuntimeOptions { DataPath = _m.World.DataPath }))
        {
            GameBoot.Prepare(restarted);
            restarted.Scenes.CreateEmptyScene("Start");
            // This mixer is new and nothing in the test sets its levels, so the -60 dB read below
            // shows that the new audio manager applied the stored volume as well as loading it.
            var mixer = AudioMixer.CreateDefault();
            restarted.Build(() =>
            {
                var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
                Fields.Set(audio, "_audioMixer", mixer);
                return audio;
            });

            Assert.Equal(0.5f, AudioManager.Instance!.SoundVolume);
            Assert.True(mixer.GetFloat("VoiceVolume", out var voiceDb));
            Assert.Equal(-60f, voiceDb, 4);
            Assert.Equal(1.75f, PlayerData.SenseRatio);
            Assert.True(PlayerData.IsSubtitlesOff);
            Assert.True(PlayerData.IsLanguageSelected);
            Assert.Equal(LanguageCodes.Arabic, LocalizationManager.GetLanguage());
        }
        // The restarted runtime is disposed by now, so the fixture's own is made current again
        // before Dispose runs.
        _m.Runtime.MakeCurrent();
    }

    /// <summary>
    /// A class of its own, because it needs a world with other languages than the outer fixture
    /// builds. The runner creates it separately, with its own MenuWorld.
    /// </summary>
    public sealed class WithoutAnEnglishButton : IDisposable
    {
        private readonly MenuWorld _m = new(languages: new[] { LanguageCodes.Russian, LanguageCodes.French });

        public void Dispose() => _m.Dispose();

        [Fact]
        public void A_language_without_a_button_and_no_English_button_marks_none()
        {
            _m.Runtime.Platform.DeviceLanguage = new FixedDeviceLanguage(LanguageCodes.Italian);

            _m.Show("Settings");

            // Neither Italian nor the English fallback has a button here; opening must cope with
            // that and mark nothing, not pick the first button.
            Assert.DoesNotContain(_m.LanguageButtons, b => b.IsSelected);
        }
    }
}
