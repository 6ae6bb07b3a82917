/*
 * Drives the menu panels in a MenuWorld by calling their button handlers directly, then checks
 * which panel is shown, what PlayerData holds and which scene loads. A fresh world stands for a
 * new install, and GiveProgress, called before a panel is shown, turns it into one with a game
 * under way. Tests that leave the menu use WaitForScene, because the scene arrives only some
 * frames after the click.
 */
using System.Net;
using Gloam.Engine.Audio;
using Gloam.Game.Tests.Services;

namespace Gloam.Game.Tests.UI.Menu;

public sealed class MenuPanelsTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    private GameWorld W => _m.World;

    /// <summary>
    /// Writes the started flag, a saved scene and a sensitivity. Scene 4 is "Forest" in
    /// MenuWorld.SceneNames, and a sensitivity of 2 differs from the default of 1, so tests can
    /// tell whether it was kept or wiped.
    /// </summary>
    private void GiveProgress()
    {
        PlayerData.IsGameEverStarted = true;
        Preferences.SetInt(PlayerData.LastSaveSceneKey, 4);
        Preferences.SetFloat(PlayerData.SenseRatioKey, 2f);
        Preferences.Flush();
    }

    [Fact]
    public void On_a_fresh_install_game_modes_offer_no_continue_and_new_game_loads_the_first_scene_without_asking()
    {
        _m.Show("GameModes");

        Assert.False(_m.ContinueButton.Interactable);
        // Only the alpha drops: the text is built with red 0.9 and alpha 1, and dimming must leave
        // the red as it was.
        Assert.Equal(0.3f, _m.ContinueText.Color.A, 4);
        Assert.Equal(0.9f, _m.ContinueText.Color.R, 4);
        Assert.True(_m.NewGameHighlight.ActiveSelf);
        Assert.False(_m.ContinueHighlight.ActiveSelf);

        _m.Get<GameModesPanel>("GameModes").OnNewGameButtonClicked();
        // Shown is compared as a whole, so this also proves that the "NewGame" question was not
        // opened.
        Assert.Equal(new[] { "Loading" }, _m.Shown);
        _m.WaitForScene("Yard");
    }

    [Fact]
    public void On_a_fresh_install_the_menu_hides_the_personality_test()
    {
        // The remote config is created so that the panel has settings to decide by; without them
        // it leaves the button in the state it was built in.
        ServiceWorld.CreateRemoteConfig(W, ServiceWorld.InstallRemoteConfig(W));

        _m.Show("Menu");

        Assert.False(_m.PersonalityTestButton.ActiveSelf);
    }

    /// <summary>
    /// Both conditions must hold, so each false row switches off just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_personality_test_is_offered_once_a_game_was_started_and_the_remote_settings_enable_it(bool started, bool enabled, bool shown)
    {
        PlayerData.IsGameEverStarted = started;
        W.Runtime.Platform.Internet = new FixedInternetReachability(true);
        // The canned handler supplies the reply. In this raw string single braces are literal and
        // doubled ones interpolate, so the second row yields { "PersonalityTestEnabled": false }.
        ServiceWorld.CreateRemoteConfig(W, ServiceWorld.InstallRemoteConfig(W, "https://config.example/c.json",
            new CannedHttpHandler(HttpStatusCode.OK, $$"""{ "PersonalityTestEnabled": {{(enabled ? "true" : "false")}} }""")));

        _m.Show("Menu");

        Assert.Equal(shown, _m.PersonalityTestButton.ActiveSelf);
    }

    [Fact]
    public void Without_remote_settings_the_personality_test_button_keeps_its_state()
    {
        PlayerData.IsGameEverStarted = true;

        _m.Show("Menu");

        // No remote config was created, and BuildUi leaves the button active, so active here means
        // untouched.
        Assert.True(_m.PersonalityTestButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "PersonalityTest")]
    [InlineData(false, "PersonalityTestNoInternet")]
    public void The_personality_test_button_needs_the_internet(bool online, string panel)
    {
        W.Runtime.Platform.Internet = new FixedInternetReachability(online);
        _m.Show("Menu");

        _m.Get<MenuPanel>("Menu").OnPersonalityTestButtonClicked();

        Assert.Equal(new[] { panel }, _m.Shown);
    }

    [Fact]
    public void The_menu_buttons_open_their_panels_and_the_back_buttons_return()
    {
        var menu = _m.Get<MenuPanel>("Menu");
        _m.Show("Menu");

        menu.OnPlayButtonClicked();
        Assert.Equal(new[] { "GameModes" }, _m.Shown);
        _m.Get<GameModesPanel>("GameModes").OnBackButtonClicked();
        Assert.Equal(new[] { "Menu" }, _m.Shown);
        menu.OnCreditsButton();
        Assert.Equal(new[] { "Credits" }, _m.Shown);
        _m.Get<CreditsPanel>("Credits").OnBackButton();
        Assert.Equal(new[] { "Menu" }, _m.Shown);
        menu.OnSettingButtonClicked();
        Assert.Equal(new[] { "Settings" }, _m.Shown);
        _m.Get<SettingsPanel>("Settings").OnOkButtonClicked();
        Assert.Equal(new[] { "Menu" }, _m.Shown);
    }

    [Fact]
    public void Clearing_progress_wipes_every_preference()
    {
        GiveProgress();
        // The volume is not part of the game progress, so its key shows that ClearProgress wipes
        // more than that.
        _m.Audio.SetSoundVolume(0.3f);

        _m.Get<MenuPanel>("Menu").ClearProgress();

        Assert.False(Preferences.HasKey(PlayerData.SenseRatioKey));
        Assert.False(Preferences.HasKey(AudioManager.SoundVolumeKey));
        Assert.False(PlayerData.IsGameEverStarted);
    }

    [Fact]
    public void With_progress_continue_is_offered_and_opens_the_last_saved_scene_without_saving_it_again()
    {
        GiveProgress();
        _m.Show("GameModes");

        Assert.True(_m.ContinueButton.Interactable);
        Assert.Equal(1f, _m.ContinueText.Color.A);
        Assert.True(_m.ContinueHighlight.ActiveSelf);
        Assert.False(_m.NewGameHighlight.ActiveSelf);

        _m.Get<GameModesPanel>("GameModes").OnContinueButtonClicked();
        _m.WaitForScene("Forest");
        // Setting the last scene is recognised by this log line, so its absence shows that
        // continuing only read the saved index.
        Assert.DoesNotContain(W.Log.Infos, l => l.StartsWith("Last scene set to", StringComparison.Ordinal));
    }

    [Fact]
    public void With_progress_new_game_asks_and_yes_clears_the_progress_and_loads_the_first_scene()
    {
        GiveProgress();
        _m.Show("GameModes");

        _m.Get<GameModesPanel>("GameModes").OnNewGameButtonClicked();
        Assert.Equal(new[] { "NewGame" }, _m.Shown);

        _m.Get<NewGameNoticePanel>("NewGame").OnYesButton();
        Assert.False(PlayerData.IsGameEverStarted);
        // The saved 4 has given way to 1, the index of "Yard", which is also the scene that loads
        // below.
        Assert.Equal(1, PlayerData.LastSaveScene);
        // The sensitivity survives, unlike with ClearProgress: starting a new game drops the game
        // progress but keeps the player's settings.
        Assert.Equal(2f, PlayerData.SenseRatio);
        _m.WaitForScene("Yard");
    }

    [Fact]
    public void With_progress_no_returns_to_game_modes_and_keeps_the_progress()
    {
        GiveProgress();
        _m.Show("GameModes");
        _m.Get<GameModesPanel>("GameModes").OnNewGameButtonClicked();

        _m.Get<NewGameNoticePanel>("NewGame").OnNoButton();

        Assert.Equal(new[] { "GameModes" }, _m.Shown);
        Assert.True(PlayerData.IsGameEverStarted);
    }

    [Fact]
    public void The_pause_screen_freezes_the_game_through_settings_until_its_game_button()
    {
        // Pausing belongs to a game scene, so this test builds a second world in "Yard" beside the
        // menu world of the fixture.
        var ui = new MenuWorld(sceneName: "Yard");
        try
        {
            ui.Show("Pause");
            Assert.Equal(0f, Time.TimeScale);

            ui.Get<PausePanel>("Pause").OnSettingsButton();
            Assert.Equal(new[] { "Settings" }, ui.Shown);
            // The pause panel is hidden by now, so hiding it must not be what restarts time; only
            // its game button does that.
            Assert.Equal(0f, Time.TimeScale);
            ui.Get<SettingsPanel>("Settings").OnOkButtonClicked();
            Assert.Equal(new[] { "Pause" }, ui.Shown);
            Assert.Equal(0f, Time.TimeScale);

            ui.Get<PausePanel>("Pause").OnGameButton();
            Assert.Equal(new[] { "Game" }, ui.Shown);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            ui.Dispose();
            // The second world had its own runtime. The fixture's is made current again, even
            // after a failed assertion, so that its Dispose runs against the right one.
            _m.Runtime.MakeCurrent();
        }
    }

    [Fact]
    public void Showing_the_end_of_the_game_clears_the_game_progress_each_time()
    {
        GiveProgress();
        _m.Show("Final");
        Assert.False(PlayerData.IsGameEverStarted);

        // The flag is set again and the panel hidden by way of "Menu", so the second showing has
        // to do its own clearing. Work done only on the first showing would leave the flag true.
        PlayerData.IsGameEverStarted = true;
        _m.Show("Menu");
        _m.Show("Final");

        Assert.False(PlayerData.IsGameEverStarted);
        Assert.Equal(2f, PlayerData.SenseRatio);
    }
}
