using System.Diagnostics;
using System.Runtime.InteropServices;
using Gloam.Engine.Input;
using Gloam.Engine;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// A click whose press and release reach the window between two frames (a touchpad tap, a click sent by a
/// tool) still reaches the game, and a stop request from outside ends the game cleanly. The click is sent
/// through the X server's test extension to the real window; the game records its input, and the
/// recording shows what the game saw.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-quick-click", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_click_pressed_and_released_at_once_is_seen_and_a_stop_request_ends_the_game_cleanly()
    {
        // A display of its own: windows of other tests on a shared one could take the click.
        using var display = OwnDisplay.Start();
        Directory.CreateDirectory(_dir);
        var recording = Path.Combine(_dir, "click.gloamrec");
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { DesktopProcess.GameDll, "--scene", "Menu", "--windowed", "--width", "1280", "--height", "720", "--data-dir", data, "--record", recording })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var output = Task.WhenAll(game.StandardOutput.ReadToEndAsync(), game.StandardError.ReadToEndAsync());
        try
        {
            // The recording starts when the game does; the window is up and drawing soon after.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited && !File.Exists(recording)) Thread.Sleep(100);
            Thread.Sleep(5000);
            if (game.HasExited) Assert.Fail("The game ended before the click:\n" + Finish(game, output));

            XTest.ClickAt(display.Name, 640, 360);
            Thread.Sleep(1500);
            if (game.HasExited) Assert.Fail($"The game ended before the stop request (exit code {game.ExitCode}):\n" + Finish(game, output));
            // SIGTERM, as a logout or `kill` sends it (no kill program needed).
            Assert.True(Kill(game.Id, 15) == 0, $"The stop request could not be sent (error {Marshal.GetLastPInvokeError()}).");
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) Assert.Fail("The game did not stop on the request.");
            var log = Finish(game, output);
            Assert.True(game.ExitCode == 0, $"A stop request should end the game as its Quit does (exit code {game.ExitCode}):\n{log}");
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "The preferences were not written on the way out:\n" + log);

            var replay = InputReplay.Load(recording, new PlatformServices().AppVersion);
            var frame = new InputFrame();
            int clicked = 0;
            while (replay.TryNextStep(out _))
            {
                frame.Clear();
                replay.Poll(frame);
                if (frame.Held[(int)KeyCode.Mouse0]) clicked++;
            }
            Assert.True(clicked == 1, $"The click should be held for exactly one frame of {replay.FrameCount}, not {clicked}.");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static string Finish(Process game, Task<string[]> output)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill(entireProcessTree: true);
        return string.Join("\n", output.Result);
    }

    [DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>A virtual X server for one test, open to local clients without a key; it says its number when ready.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process _server;

        private OwnDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static OwnDisplay Start()
        {
            const string xvfb = "/usr/bin/Xvfb";
            Assert.True(File.Exists(xvfb), "No Xvfb: run the tests with ./run-tests, which installs it.");
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-ac", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
            {
                server.Kill();
                Assert.Fail("Xvfb did not start.");
            }
            return new OwnDisplay(server, ":" + line.Result!.Trim());
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }

    /// <summary>The X server's test extension: input as if from a device, with nothing between press and release.</summary>
    private static class XTest
    {
        public static void ClickAt(string name, int x, int y)
        {
            var d = XOpenDisplay(name);
            Assert.True(d != 0, $"The display {name} could not be opened.");
            try
            {
                Assert.True(XTestQueryExtension(d, out _, out _, out _, out _), "The X server has no test extension.");
                XTestFakeMotionEvent(d, -1, x, y, 0);
                XSync(d, 0);
                Thread.Sleep(300);
                XTestFakeButtonEvent(d, 1, 1, 0);
                XTestFakeButtonEvent(d, 1, 0, 0);
                XSync(d, 0);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(nint display, int discard);

        [DllImport("libXtst.so.6")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }
}
