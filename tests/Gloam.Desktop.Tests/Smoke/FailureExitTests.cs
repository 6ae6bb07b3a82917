/*
 * Starts the real game through DesktopProcess with one thing wrong in its arguments, environment,
 * content or data folder, then checks the exit code and the printed reason. Each test sets up its
 * fault inside its own temporary folder, often by damaging a private copy of the content made by
 * CopyContent. Most runs are headless; those that need a window use the Run overload that supplies
 * a display. A bad font, menu picture or stored window size must be reported while the game still
 * exits with 0; the other faults must end the run with a non-zero code. The pipes and the full
 * disk come from mkfifo and /dev/full, so these cases need Linux.
 */
namespace Gloam.Desktop.Tests.Smoke;

/// <summary>Runs that cannot do what they were asked end with a message and a non-zero exit code, never a hang or a crash.</summary>
public sealed class FailureExitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-failures", Guid.NewGuid().ToString("N"));

    public FailureExitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A leftover temporary folder is harmless, so an IOException here must not turn a passing
        // test into a failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A null value makes DesktopProcess.Run remove the variable from the child's environment. Both
    /// go, because a desktop session may offer X11 through one and Wayland through the other.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A copy of the shipped content with the Sandbox scene file broken, so the content installs but the scene is refused.</summary>
    private string ContentWithBrokenSandbox()
    {
        var copy = CopyContent();
        File.WriteAllText(Path.Combine(copy, "scenes", "Sandbox.json"), "{ \"objects\": [ { \"name\": \"Box\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] } ] }");
        return copy;
    }

    /// <summary>
    /// Returns the path of an ordinary file, to be passed where the game expects a folder.
    /// </summary>
    private string FileInTheWay()
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "saves cannot go here");
        return file;
    }

    private string LinkLoop()
    {
        var link = Path.Combine(_dir, "loop");
        // The link points at itself, so following it never reaches a folder, although the link
        // itself exists.
        File.CreateSymbolicLink(link, link);
        return link;
    }

    private string ContentWithPipeForSandbox()
    {
        var copy = CopyContent();
        var scene = Path.Combine(copy, "scenes", "Sandbox.json");
        // mkfifo refuses a path that is already taken, so the copied scene has to go first.
        File.Delete(scene);
        // Opening a pipe for reading normally blocks until something writes to it, and nothing
        // here does. A game that simply opened the file would hang until DesktopProcess.Run times
        // out and throws.
        System.Diagnostics.Process.Start("mkfifo", scene)!.WaitForExit();
        return copy;
    }

    /// <summary>
    /// Call it once per test: File.Copy without overwrite throws if the target exists. The copy
    /// keeps the shipped content untouched however badly a test damages it.
    /// </summary>
    private string CopyContent()
    {
        var copy = Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(RepoPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    [Theory]
    [InlineData("no content", "content")]
    [InlineData("unknown scene", "Scene 'Nowhere' is not in the scene list.")]
    [InlineData("refused scene", "The scene Sandbox did not open.")]
    [InlineData("no display", "No display to open the window on")]
    [InlineData("data folder is a file", "cannot be used for saves: it is a file, not a folder")]
    [InlineData("data folder is a link loop", "cannot be used for saves: it is a link that leads to no folder")]
    [InlineData("scene file is a pipe", "cannot read the file: it is not a regular file")]
    [InlineData("recording on a full disk", "The input recording could not be written")]
    [InlineData("window too large", "--width takes a whole number of pixels from 1 to 16384, not '100000'.")]
    public void A_run_that_fails_says_why_and_exits_non_zero(string kind, string message)
    {
        var data = Path.Combine(_dir, "data");
        // The last arm is the "no display" case: it leaves out --headless and strips the display
        // variables, so the game has to try for a window. It also catches unknown kinds, so a new
        // InlineData row needs its own arm or it will run as that case. /dev/full can be opened
        // but fails each write with "no space left", which stands in for a full disk.
        var run = kind switch
        {
            "no content" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--content", Path.Combine(_dir, "none"), "--data-dir", data),
            "unknown scene" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--scene", "Nowhere", "--data-dir", data),
            "data folder is a file" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--data-dir", FileInTheWay()),
            "data folder is a link loop" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--data-dir", LinkLoop()),
            "scene file is a pipe" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--scene", "Sandbox", "--content", ContentWithPipeForSandbox(), "--data-dir", data),
            "recording on a full disk" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--record", "/dev/full", "--data-dir", data),
            "window too large" => DesktopProcess.Run(TimeSpan.FromSeconds(60), "--frames", "3", "--width", "100000", "--data-dir", data),
            "refused scene" => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--scene", "Sandbox", "--content", ContentWithBrokenSandbox(), "--data-dir", data),
            _ => DesktopProcess.Run(TimeSpan.FromSeconds(60), false, NoDisplay, "--frames", "3", "--data-dir", data),
        };
        Assert.True(run.ExitCode != 0, $"{kind}: exit code 0.\n{run.Output}");
        // A process ended by a signal is reported as 128 plus the signal number, for example 134
        // for an abort or 139 for a segmentation fault. A code from 1 to 127 means the game chose
        // to stop.
        Assert.True(run.ExitCode < 128, $"{kind}: the game died (exit code {run.ExitCode}).\n{run.Output}");
        Assert.Contains(message, run.Output);
    }

    // A short real recording of the Sandbox, made by the game itself.
    private string RecordSandbox()
    {
        var rec = Path.Combine(_dir, "sandbox.rec");
        // The data folder differs from the one the replay uses, so the recording run cannot
        // prepare or disturb what the replay test sets up.
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "5", "--dt", "0.02",
            "--scene", "Sandbox", "--record", rec, "--data-dir", Path.Combine(_dir, "recorded"));
        Assert.True(run.ExitCode == 0, run.Output);
        return rec;
    }

    [Fact]
    public void A_headless_recording_notes_the_step_every_frame_took()
    {
        var rec = Path.Combine(_dir, "plain.rec");
        // No --dt is passed, unlike in RecordSandbox, so the recording holds the step a headless
        // run uses by default, expected to be 1/60 s.
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "12",
            "--scene", "Sandbox", "--record", rec, "--data-dir", Path.Combine(_dir, "recorded"));
        Assert.True(run.ExitCode == 0, run.Output);

        // Load is also given the application version, taken from the engine's own PlatformServices
        // instead of a fixed text.
        var replay = Gloam.Engine.Input.InputReplay.Load(rec, new Gloam.Engine.PlatformServices().AppVersion);
        Assert.Equal(12, replay.FrameCount);
        for (var i = 0; i < 12; i++)
        {
            // Each call hands out the next frame's step, so twelve calls cover the twelve frames
            // in order.
            Assert.True(replay.TryNextStep(out var dt));
            Assert.Equal(1f / 60f, dt, 1e-6f);
        }
    }

    [Theory]
    [InlineData("data folder is a file", "could not be prepared")]
    [InlineData("recording is a pipe", "could not be opened: it is not a regular file")]
    [InlineData("recording is a folder", "could not be opened: it is a folder")]
    public void A_replay_that_cannot_start_says_why_and_exits_non_zero(string kind, string message)
    {
        // A valid recording is made first, so in the data folder case the recording cannot be the
        // reason for the failure. The other two cases swap rec for something that is not a regular
        // file.
        var rec = RecordSandbox();
        var data = Path.Combine(_dir, "replayed");
        switch (kind)
        {
            case "data folder is a file": File.WriteAllText(data, "not a folder"); break;
            case "recording is a pipe":
                rec = Path.Combine(_dir, "pipe.rec");
                System.Diagnostics.Process.Start("mkfifo", rec)!.WaitForExit();
                break;
            case "recording is a folder": rec = _dir; break;
        }
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--replay", rec, "--data-dir", data);
        // The exact code matters here: 2 is expected for a replay that cannot start, while a run
        // that fails on its screenshot ends with 1.
        Assert.True(run.ExitCode == 2, $"{kind}: exit code {run.ExitCode}.\n{run.Output}");
        Assert.Contains(message, run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A path that runs through a regular file cannot be created by any user, whereas a
        // read-only folder would not stop a test running as root.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--scene", "Sandbox", "--frames", "3", "--dt", "0.02",
            "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot could not be written", run.Output);
    }

    [Fact]
    public void An_absurd_frame_step_is_refused_before_anything_runs()
    {
        // "Infinity" is valid text for a float, so parsing alone does not reject it; the upper
        // bound of 1 second has to.
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), false, new Dictionary<string, string?>(), "--headless", "--frames", "3", "--dt", "Infinity");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--dt takes at most 1 seconds a frame, not 'Infinity'.", run.Output);
    }

    [Theory]
    [InlineData("garbage", "not a TrueType or OpenType file")]
    [InlineData("missing", "no such file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("pipe", "it is not a regular file")]
    public void A_broken_font_is_reported_once_and_the_menu_still_runs(string kind, string why)
    {
        var content = CopyContent();
        var font = Path.Combine(content, "fonts", "DejaVuSans.ttf");
        // The copied font goes in each case. "missing" has no arm in the switch because the
        // deletion is its whole setup.
        File.Delete(font);
        switch (kind)
        {
            // The bytes are the same on each run and start 0, 37, 74, 111, which is not a font
            // signature, so the file is readable but not a font.
            case "garbage": File.WriteAllBytes(font, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray()); break;
            case "folder": Directory.CreateDirectory(font); break;
            case "pipe": System.Diagnostics.Process.Start("mkfifo", font)!.WaitForExit(); break;
        }
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--content", content, "--scene", "Menu", "--frames", "30", "--dt", "0.02",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.Output);
        // Counts matching lines instead of just searching the output, because the menu draws text
        // over 30 frames and a report per frame would also contain the message. Both phrases must
        // be on the same line.
        var lines = run.Output.Split('\n').Where(l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("text is drawn in a plain fallback font.", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"{lines.Count} reports of the font in:\n{run.Output}");
        Assert.Contains(why, lines[0]);
    }

    [Theory]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("huge picture", "the picture is 60000x60000 pixels; at most 8192x8192 is read")]
    [InlineData("folder", "it is a folder, not a file")]
    public void A_menu_picture_that_cannot_be_used_is_reported_and_the_menu_still_runs(string kind, string why)
    {
        var content = CopyContent();
        var picture = Path.Combine(content, "textures", "menu", "hands.png");
        File.Delete(picture);
        switch (kind)
        {
            case "pipe": System.Diagnostics.Process.Start("mkfifo", picture)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(picture); break;
            // This arm serves "huge picture". The file is only 33 bytes long, so the expected
            // message shows that the size was judged from the header; as RGBA the claimed picture
            // would take 14.4 billion bytes.
            default: File.WriteAllBytes(picture, PngHeader(60000, 60000)); break;
        }
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--content", content, "--scene", "Menu", "--frames", "30", "--dt", "0.02",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"Texture 'textures/menu/hands.png' was not loaded: {why}.", run.Output);
    }

    // A PNG's signature and header claiming a size, with no pixels after it.
    private static byte[] PngHeader(uint width, uint height)
    {
        // 8 bytes of signature, 4 of length, 4 of type, 13 of header data and 4 for the checksum,
        // which stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG numbers are big-endian. The header data starts at 16, after signature, length and
        // type, with the width first and the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes after them, compression, filter
        // and interlace, stay 0.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    [Fact]
    public void A_stored_window_size_past_the_screen_is_reported_and_the_window_keeps_its_size()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The stored size must disagree with the 640x360 given on the command line below, so that
        // the screenshot shows which of the two the window ended up with.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"Resolution\": { \"string\": \"16384x16384\" } }");
        var shot = Path.Combine(_dir, "shot.png");
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--scene", "Sandbox", "--frames", "10", "--dt", "0.02",
            "--width", "640", "--height", "360", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("The window size 16384x16384 is larger than the screen", run.Output);
        var png = File.ReadAllBytes(shot);
        // Reads the size straight from the PNG header at offsets 16 and 20, so the pixels need no
        // decoding.
        Assert.Equal((640u, 360u), (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20))));
    }
}
