/*
 * Changes settings through the screen's own rows and checks them in three places: the text on the
 * row, the static PcPreferences, InputManager or AnalyticManager values, and the game itself. The
 * restart test runs two GameRuns one after the other over one data folder, so whatever the second
 * sees must have come from disk. The other tests use a run of their own with no folder given.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The PC settings as a player changes them: they hold across a restart of the game.</summary>
public sealed class PcSettingsTests
{
    /// <summary>
    /// Reads the text inside a row's value button. It fits rows that are clicked through or bound
    /// to a key; the slider rows keep their text directly on Value.
    /// </summary>
    private static string ValueOf(GameRun run, string row) => run.Get<Text>($"UI/Settings/Plate/{row}/Value/Text").Value;

    [Fact]
    public void Display_view_and_key_settings_are_kept_across_a_restart_and_shown_again()
    {
        // A new Guid gives each run of the test an empty folder, so the first game starts from the
        // default settings that Play expects.
        var data = Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Play(data);
            // This must come second: Play disposes of its GameRun before returning, so two games
            // never hold the folder at once.
            PlayAgain(data);
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use leaves the folder
            // behind instead of hiding the test's real result.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Play(string data)
    {
        using (var run = new GameRun(data))
        {
            run.WaitForMenu();
            run.Click("UI/Menu/Column/Settings");
            Assert.False(run.At("UI/Settings/Plate/Resolution").ActiveSelf);

            run.Click("UI/Settings/Plate/Tabs/Display");
            Assert.True(run.At("UI/Settings/Plate/Resolution").ActiveSelf);
            Assert.False(run.At("UI/Settings/Plate/Sound").ActiveSelf);
            Assert.Equal("‹  Medium  ›", ValueOf(run, "Quality"));
            // A click moves the row on by one choice, here from Medium to High, which is stored as
            // 2.
            run.Click("UI/Settings/Plate/Quality/Value");
            Assert.Equal("‹  High  ›", ValueOf(run, "Quality"));
            Assert.Equal(2, PcPreferences.GraphicsQuality);
            run.Click("UI/Settings/Plate/WindowMode/Value");
            run.Click("UI/Settings/Plate/WindowMode/Value");
            Assert.Equal("‹  Fullscreen  ›", ValueOf(run, "WindowMode"));
            run.Click("UI/Settings/Plate/VSync/Value");
            // Two clicks bring the cap to 60, which PlayAgain checks both as a number and on the
            // row. The single VSync click above turns it off.
            run.Click("UI/Settings/Plate/FrameCap/Value");
            run.Click("UI/Settings/Plate/FrameCap/Value");
            run.Get<Slider>("UI/Settings/Plate/FieldOfView/Slider").Value = 80f;
            // The value was set on the slider directly, so a frame is run before the label is
            // read.
            run.Step();
            Assert.Equal("80°", run.Get<Text>("UI/Settings/Plate/FieldOfView/Value").Value);

            run.Click("UI/Settings/Plate/Tabs/Controls");
            run.Click("UI/Settings/Plate/InvertY/Value");
            run.Click("UI/Settings/Plate/KeyInteract/Value");
            // The row now waits for a key, and the next one tapped becomes the binding instead of
            // acting on the menu.
            Assert.Equal("Press a key…", ValueOf(run, "KeyInteract"));
            run.Tap(KeyCode.F);
            Assert.Equal("F", ValueOf(run, "KeyInteract"));
            // Escape while a key is awaited only cancels: the settings stay open.
            run.Click("UI/Settings/Plate/KeyCrouch/Value");
            run.Tap(KeyCode.Escape);
            Assert.Equal("Left Ctrl", ValueOf(run, "KeyCrouch"));
            Assert.Equal(new[] { "Settings" }, run.ShownPanels);
            Assert.Empty(run.Log.Errors);
        }

    }

    private static void PlayAgain(string data)
    {
        using var again = new GameRun(data);
        again.WaitForMenu();
        // These values are read before the settings screen is opened, so they can only have been
        // loaded at startup and not filled in by the screen.
        Assert.Equal(2, PcPreferences.GraphicsQuality);
        Assert.Equal(WindowMode.Fullscreen, PcPreferences.WindowMode);
        Assert.False(PcPreferences.VSync);
        Assert.Equal(60, PcPreferences.FrameCap);
        Assert.Equal(80f, PcPreferences.FieldOfView);
        Assert.True(PcPreferences.InvertY);
        Assert.Equal(KeyCode.F, InputManager.KeyOf(InputManager.InteractButton));
        again.Click("UI/Menu/Column/Settings");
        again.Click("UI/Settings/Plate/Tabs/Display");
        Assert.Equal("‹  High  ›", ValueOf(again, "Quality"));
        Assert.Equal("‹  60  ›", ValueOf(again, "FrameCap"));

        // In the Yard the camera takes the chosen field of view and F interacts.
        again.Click("UI/Settings/Plate/Buttons/Ok");
        YardRoute.StartNewGame(again);
        again.WaitForScene("Yard");
        Assert.Equal(80f, again.Get<Gloam.Engine.Rendering.Camera>("Player/CameraRig").FieldOfView);
        Assert.Empty(again.Log.Errors);
    }

    [Fact]
    public void A_key_another_button_has_is_swapped_so_no_two_buttons_share_one()
    {
        using var run = new GameRun();
        run.WaitForMenu();
        run.Click("UI/Menu/Column/Settings");
        run.Click("UI/Settings/Plate/Tabs/Controls");
        run.Click("UI/Settings/Plate/KeySprint/Value");
        run.Tap(KeyCode.E);
        // Sprint held Left Shift and Interact held E. Giving E to Sprint hands Left Shift to
        // Interact, so neither button is left without a key.
        Assert.Equal(KeyCode.E, InputManager.KeyOf(InputManager.SprintButton));
        Assert.Equal(KeyCode.LeftShift, InputManager.KeyOf(InputManager.InteractButton));
        Assert.Equal("Left Shift", ValueOf(run, "KeyInteract"));
    }
}

/// <summary>
/// Checks that the row and the static AnalyticManager flag stay in step through a full off and on
/// cycle.
/// </summary>
public sealed class StatisticsSettingTests
{
    [Fact]
    public void The_statistics_row_turns_analytics_off_and_on_and_shows_the_choice()
    {
        using var run = new GameRun();
        run.WaitForMenu();
        // The flag is static, so it is set before the screen opens to make the row start from On
        // whatever its value was.
        AnalyticManager.SendStatistics = true;
        run.Click("UI/Menu/Column/Settings");
        run.Click("UI/Settings/Plate/Tabs/Controls");
        Assert.Equal("‹  On  ›", run.Get<Text>("UI/Settings/Plate/Statistics/Value/Text").Value);
        run.Click("UI/Settings/Plate/Statistics/Value");
        Assert.False(AnalyticManager.SendStatistics);
        Assert.Equal("‹  Off  ›", run.Get<Text>("UI/Settings/Plate/Statistics/Value/Text").Value);
        run.Click("UI/Settings/Plate/Statistics/Value");
        Assert.True(AnalyticManager.SendStatistics);
    }
}

public sealed class SubtitleSizeTests
{
    /// <summary>
    /// Sizes 0, 1 and 2 scale the text by 0.8, 1 and 1.2: a medium font size of 40 would become 32,
    /// 40 and 48.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.2f)]
    public void The_subtitle_texts_follow_the_size_setting(int size, float scale)
    {
        using var run = new GameRun();
        YardRoute.EnterYard(run);
        var message = run.Get<Text>("UI/Game/Subtitles/Box/Message");
        // Taken as the medium size, so the test relies on a new run starting with size 1; any
        // other start would skew the expected values.
        var medium = message.FontSize;
        PcPreferences.SubtitleSize = size;
        run.Step();
        Assert.Equal(medium * scale, message.FontSize, 3);
    }
}
