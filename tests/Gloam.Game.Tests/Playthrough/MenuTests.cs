/*
 * Drives the menu, settings, credits and pause screens with mouse clicks and checks which panels
 * show and what gets stored. Each test starts at the title card and either waits for the menu or
 * enters the Yard. Click fails unless the control is active, has a size and is the topmost thing
 * under the pointer, so every click also proves that its screen can be used.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The menu scene and the settings as a player clicks through them.</summary>
public sealed class MenuTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_game_opens_the_menu_after_the_start_up_waits()
    {
        Assert.Equal("Start", _run.SceneName);
        Assert.Equal("GLOAM", _run.Get<Text>("TitleCard/Title").Value);
        // Just short of the end of the wait: the title card must still be up here, and WaitForMenu
        // then allows up to 10 s more for the menu to load.
        _run.StepSeconds(5.9f);
        Assert.Equal("Start", _run.SceneName);

        _run.WaitForMenu();

        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(AdsManager.Instance);
        Assert.NotNull(AnalyticManager.Instance);
        Assert.NotNull(RemoteConfigManager.Instance);
        // The comparison is ordered, so moving the handlers in the hierarchy fails it as well as
        // losing one.
        Assert.Equal(new[] { AdPlacement.MainGame, AdPlacement.Stories, AdPlacement.PersonalityTest },
            AdsManager.Instance!.GetComponentsInChildren<AdPlacementHandler>().Select(h => h.Placement));
        Assert.False(GameInput.CursorLocked);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void Choosing_Russian_in_the_settings_renames_the_settings_at_once_and_the_menu_after_OK()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Settings");
        Assert.Equal(new[] { "Settings" }, _run.ShownPanels);
        Assert.True(_run.Get<LanguageButton>("UI/Settings/Plate/Languages/English").IsSelected);

        _run.Click("UI/Settings/Plate/Languages/Russian");

        Assert.Equal(LanguageCodes.Russian, PlayerData.Language);
        Assert.True(_run.Get<LanguageButton>("UI/Settings/Plate/Languages/Russian").IsSelected);
        Assert.False(_run.Get<LanguageButton>("UI/Settings/Plate/Languages/English").IsSelected);
        // The open settings panel changes its texts without being closed; the menu's own text is
        // only checked after OK has brought it back.
        Assert.Equal("Настройки", _run.Get<Text>("UI/Settings/Plate/Title").Value);
        Assert.Equal("Громкость звуков", _run.Get<Text>("UI/Settings/Plate/Sound/Label").Value);
        _run.Click("UI/Settings/Plate/Buttons/Ok");
        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.Equal("Играть", _run.Get<Text>("UI/Menu/Column/Play/Text").Value);

        _run.Click("UI/Menu/Column/Settings");
        _run.Click("UI/Settings/Plate/Buttons/Reset");
        // Reset clears the stored choice rather than storing English, and the title then reads in
        // English again.
        Assert.False(PlayerData.IsLanguageSelected);
        Assert.Equal("Settings", _run.Get<Text>("UI/Settings/Plate/Title").Value);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void The_settings_sliders_and_the_subtitles_button_change_the_stored_settings()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Settings");
        var sound = _run.Get<Slider>("UI/Settings/Plate/Sound/Slider");
        Assert.Equal(1f, sound.Value);

        // Set through Value, since Click only hits the middle of a control and could not pick
        // 0.25.
        sound.Value = 0.25f;
        _run.Get<Slider>("UI/Settings/Plate/Sensitivity/Slider").Value = 1.5f;
        _run.Click("UI/Settings/Plate/Subtitles/Toggle");

        Assert.Equal(0.25f, AudioManager.Instance!.SoundVolume);
        Assert.Equal(1.5f, PlayerData.SenseRatio);
        // The stored flag is inverted: one click turns subtitles off, so the flag becomes true
        // while the check mark disappears.
        Assert.True(PlayerData.IsSubtitlesOff);
        Assert.False(_run.At("UI/Settings/Plate/Subtitles/Toggle/Check").ActiveSelf);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void Credits_open_from_the_menu_and_go_back()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Credits");
        Assert.Equal(new[] { "Credits" }, _run.ShownPanels);
        Assert.StartsWith("A game by the Gloam team", _run.Get<Text>("UI/Credits/Plate/Text").Value, StringComparison.Ordinal);

        _run.Click("UI/Credits/Plate/Back");

        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
    }

    [Fact]
    public void Settings_opened_from_the_pause_screen_return_to_it_and_the_game_stays_frozen_until_resumed()
    {
        YardRoute.EnterYard(_run);
        _run.Tap(KeyCode.I);
        _run.Click("UI/Game/Pause");
        _run.Click("UI/Pause/Plate/Settings");
        Assert.Equal(new[] { "Settings" }, _run.ShownPanels);
        // The time scale is 0 but the run still ticks frames, so the clicks that follow are
        // handled while the game stands still.
        Assert.Equal(0f, Time.TimeScale);

        _run.Click("UI/Settings/Plate/Buttons/Ok");
        Assert.Equal(new[] { "Pause" }, _run.ShownPanels);
        // Leaving the settings must go back to the pause screen without restarting time; only
        // Resume sets the scale to 1.
        Assert.Equal(0f, Time.TimeScale);

        _run.Click("UI/Pause/Plate/Resume");
        Assert.Equal(new[] { "Game" }, _run.ShownPanels);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_run.Log.Errors);
    }
}
