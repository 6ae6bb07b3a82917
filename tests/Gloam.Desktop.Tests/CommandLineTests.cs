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

        var o = CommandLine.Parse(new[] { "--fullscreen", "--width", "1920", "--height", "1080", "--no-vsync", "--max-fps", "144", "--frames", "900", "--dt", "0.0166667", "--screenshot", "shot.png", "--touch" });
        Assert.True(o.Fullscreen);
        Assert.False(o.Windowed);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.False(o.VSync);
        Assert.Equal(144, o.MaxFps);
        Assert.Equal(900, o.Frames);
        Assert.Equal(0.0166667f, o.Dt);
        Assert.EndsWith("shot.png", o.Screenshot);
        Assert.True(o.Touch);
    }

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
    public void Bad_options_are_refused_with_a_message(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);
}
