/*
 * These tests pin down how CommandLine.Parse turns an argument array into options and how it
 * refuses bad input. The accepted cases check defaults, a full set of options and repeated ones.
 * The refused cases expect an ArgumentException and compare its whole message, so a change of
 * wording in the parser has to be made here too.
 */
namespace Gloam.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Window_and_frame_options_parse_with_vsync_on_and_no_cap_by_default()
    {
        var defaults = CommandLine.Parse(Array.Empty<string>());
        Assert.True(defaults.VSync);
        Assert.Equal(0, defaults.MaxFps);
        Assert.Equal((1280, 720), (defaults.Width, defaults.Height));

        // --frames is needed here as well as tested, since --screenshot is refused without it.
        var o = CommandLine.Parse(new[] { "--fullscreen", "--width", "1920", "--height", "1080", "--no-vsync", "--max-fps", "144", "--frames", "900", "--dt", "0.0166667", "--screenshot", "shot.png", "--touch" });
        Assert.True(o.Fullscreen);
        // Asking for full screen must leave the opposite flag unset.
        Assert.False(o.Windowed);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.False(o.VSync);
        Assert.Equal(144, o.MaxFps);
        Assert.Equal(900, o.Frames);
        // The comparison is exact, so the parsed text must give the same float as the literal.
        Assert.Equal(0.0166667f, o.Dt);
        // Only the end is compared, which leaves the parser free to return a longer path.
        Assert.EndsWith("shot.png", o.Screenshot);
        Assert.True(o.Touch);
    }

    /// <summary>
    /// Several rows sit on an edge. NaN must get the "positive number" message, while 1e400, too
    /// large for a double, must get the same upper-limit message as 1.5. 1e-30 is positive yet
    /// below the minimum of 0.0001. 2147483647 still fits an int, so the range has to refuse it,
    /// and 1e9 is not accepted as a whole number. Assert.Throws wants exactly ArgumentException,
    /// not a derived type, and a parameter name given to the exception would lengthen Message and
    /// fail the comparison.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--max-fps", "0" }, "--max-fps takes a positive whole number, not '0'.")]
    [InlineData(new[] { "--dt", "-1" }, "--dt takes a positive number of seconds, not '-1'.")]
    [InlineData(new[] { "--dt", "NaN" }, "--dt takes a positive number of seconds, not 'NaN'.")]
    [InlineData(new[] { "--dt", "Infinity" }, "--dt takes at most 1 seconds a frame, not 'Infinity'.")]
    [InlineData(new[] { "--dt", "1e30" }, "--dt takes at most 1 seconds a frame, not '1e30'.")]
    [InlineData(new[] { "--dt", "1e400" }, "--dt takes at most 1 seconds a frame, not '1e400'.")]
    [InlineData(new[] { "--dt", "1.5" }, "--dt takes at most 1 seconds a frame, not '1.5'.")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N: the picture is the last of those frames.")]
    [InlineData(new[] { "--headless", "--frames", "10", "--screenshot", "a.png" }, "--screenshot needs the window: it cannot be taken with --headless.")]
    [InlineData(new[] { "--headless", "--startup-report" }, "--startup-report times the window's start: it cannot be used with --headless.")]
    [InlineData(new[] { "--width" }, "--width needs a value.")]
    [InlineData(new[] { "--width", "100000" }, "--width takes a whole number of pixels from 1 to 16384, not '100000'.")]
    [InlineData(new[] { "--height", "2147483647" }, "--height takes a whole number of pixels from 1 to 16384, not '2147483647'.")]
    [InlineData(new[] { "--width", "1e9" }, "--width takes a whole number of pixels from 1 to 16384, not '1e9'.")]
    [InlineData(new[] { "--height", "0" }, "--height takes a whole number of pixels from 1 to 16384, not '0'.")]
    [InlineData(new[] { "--fast" }, "Unknown option '--fast'.")]
    [InlineData(new[] { "--record", "a.rec", "--replay", "b.rec" }, "--record and --replay cannot be used together.")]
    [InlineData(new[] { "--replay", "b.rec", "--scene", "Yard" }, "--replay takes --scene from the recording; leave it out.")]
    [InlineData(new[] { "--replay", "b.rec", "--dt", "0.02" }, "--replay takes --dt from the recording; leave it out.")]
    [InlineData(new[] { "--dt", "1e-30" }, "--dt takes at least 0.0001 seconds a frame, not '1e-30'.")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value, and '--headless' is an option.")]
    [InlineData(new[] { "--data-dir", "--frames", "3" }, "--data-dir needs a value, and '--frames' is an option.")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value, not an empty one.")]
    [InlineData(new[] { "--content", " " }, "--content needs a value, not an empty one.")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a value, not an empty one.")]
    [InlineData(new[] { "--lang", "999" }, "--lang takes a language code from 0 to 43 (10 English, 30 Russian, 1 Arabic, ...), not '999'.")]
    [InlineData(new[] { "--lang", "-5" }, "--lang takes a language code from 0 to 43 (10 English, 30 Russian, 1 Arabic, ...), not '-5'.")]
    [InlineData(new[] { "--lang", "en" }, "--lang takes a language code from 0 to 43 (10 English, 30 Russian, 1 Arabic, ...), not 'en'.")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void A_screenshot_path_that_is_a_folder_is_refused_before_the_run()
    {
        // The temp folder serves as a path that exists and is a folder. --frames is given so that
        // the refusal for a missing frame count cannot come instead.
        var folder = Path.GetTempPath();
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "3", "--screenshot", folder }));
        Assert.Equal($"--screenshot needs a file name, and {Path.GetFullPath(folder)} is a folder.", ex.Message);
    }

    [Fact]
    public void A_repeated_option_takes_its_last_value_and_a_dash_value_is_still_a_value()
    {
        // The later value wins: 3 then 4 gives 4 frames, and 30 then 1 gives language 1. --quality
        // is just accepted here; its value is not checked.
        var o = CommandLine.Parse(new[] { "--frames", "3", "--frames", "4", "--lang", "30", "--lang", "1", "--quality", "low" });
        Assert.Equal(4, o.Frames);
        Assert.Equal(1, o.Language);
        // One leading dash does not make an option: -3 reaches the number check and is refused
        // there, unlike --headless after --scene, which is reported as a missing value.
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "-3" }));
        Assert.Equal("--frames takes a positive whole number, not '-3'.", ex.Message);
    }
}
