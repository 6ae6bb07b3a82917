using System.Diagnostics;
using Gloam.Desktop.Devices;
using Gloam.Desktop.Drawing;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// The window and its loop: the real clock (or --dt) drives one engine frame per drawn frame; F11 or
/// Alt+Enter toggles fullscreen, F12 saves a screenshot in the data folder, F3 shows the development
/// overlay. Closing the window ends the run with preferences flushed.
/// </summary>
internal static class DesktopHost
{
    /// <param name="setupWhileOpening">
    /// Work that needs no window (reading the content), run on a worker while the window opens; the loop
    /// starts once it is done, and a false answer closes the window again (exit code 2).
    /// </param>
    public static int Run(Runtime runtime, CommandLine options, string contentRoot, InputSession? session = null,
        Action<DesktopRenderer>? addLayers = null, Func<bool>? setupWhileOpening = null)
    {
        if (DisplayProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            // Raylib's window creation dies without a display instead of failing; ask first.
            Log.Error(problem);
            return 3;
        }
        var flags = ConfigFlags.ResizableWindow | WindowFlags(runtime, options);
        if (options.VSync && options.Dt is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Raylib's own warnings (oversized glyphs, no sound card) are noise for players: we log what matters ourselves.
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Info : TraceLogLevel.Error);
        // The sound device opens on a thread of its own while the window opens: the two share nothing in
        // raylib, and a sound server can take as long to answer as the display. Without a sound card the sound
        // library prints a page of its own errors; our one line below says it all.
        var audioOpening = new Thread(() => QuietNative.Run(Raylib.InitAudioDevice, quiet: !options.Dev)) { Name = "Gloam sound device", IsBackground = true };
        audioOpening.Start();
        // Everything the setup reads of the run (preferences, the screen) is read above, before it starts.
        var settingUp = setupWhileOpening is null ? null : Task.Run(() =>
        {
            runtime.MakeCurrent();
            return setupWhileOpening();
        });
        Raylib.InitWindow(options.Width, options.Height, "Gloam");
        StartupTimeline.Mark("window");
        audioOpening.Join();
        StartupTimeline.Mark("audio");
        // A fault in the setup comes out here as it was thrown.
        var ready = settingUp is null || settingUp.GetAwaiter().GetResult();
        runtime.MakeCurrent();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?).");
            Raylib.CloseAudioDevice();
            return 1;
        }
        if (!ready)
        {
            Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // raylib saves its own "screenshot000.png" into the working folder on F12; give it a folder of its
        // own that goes away at the end (our F12 screenshot goes to the data folder).
        var workingFolder = Environment.CurrentDirectory;
        var captureFolder = Path.Combine(Path.GetTempPath(), "gloam-capture-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(captureFolder);
            Environment.CurrentDirectory = captureFolder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            captureFolder = "";
        }
        Raylib.SetWindowMinSize(640, 360);
        if (options.Fullscreen) ToggleFullscreen(runtime);
        Raylib.SetTargetFPS(options.MaxFps);

        RaylibAudioDevice? audio = null;
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioDevice();
            runtime.Audio = audio;
        }
        else
        {
            runtime.Audio = SilentAudioDevice.Instance;
            Log.Info("No sound device: the game runs silently.");
        }

        DesktopRenderer renderer;
        try
        {
            renderer = new DesktopRenderer(contentRoot, options.Quality, (flags & ConfigFlags.Msaa4xHint) != 0);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Log.Error($"Drawing could not start: {ex.Message}");
            Raylib.CloseWindow();
            return 1;
        }
        StartupTimeline.Mark("renderer");
        var ui = UiSystem.Of(runtime);
        ui.TextMeasurer = new FontTextMeasurer(renderer.Text);
        ui.KeepNewSprites = true;
        renderer.AddLayer(new UiLayer(renderer.Text, renderer.Textures));
        addLayers?.Invoke(renderer);
        var notice = new NoticeLayer(renderer.Text);
        renderer.AddLayer(notice);
        renderer.ShowOverlay = options.Dev;
        RenderWorld.Of(runtime).DebugLineSources.Add(new EngineDebugLines(runtime));
        runtime.Renderer = options.StartupReport ? new StartupWatch(renderer, runtime) : renderer;
        var device = new RaylibInputDevice(runtime.Input);
        if (session is null) runtime.Input.Device = device;
        else session.Attach(runtime.Input, device);

        if (options.Dt is float step) runtime.Time.UseExactFrameStep(step);
        using var stop = StopSignals.Listen();
        try
        {
            var display = new DisplayPreferences(options);
            var f12Pending = false;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !runtime.Platform.QuitRequested && !stop.Requested)
            {
                display.Update(runtime, renderer);
                UpdateScreen(runtime);
                var now = clock.Elapsed.TotalSeconds;
                var dt = options.Dt ?? (float)(now - last);
                last = now;
                if (session is not null && !session.NextStep(ref dt))
                {
                    Log.Info($"Replay finished after {frame} frames.");
                    break;
                }
                // A replay that ends before --frames still leaves its picture: the last recorded frame.
                if (session?.Replay is { Finished: true } && options.Screenshot is { } lastShot) renderer.PendingScreenshot = lastShot;
                frame++;
                if (options.Frames is int n && frame == n && options.Screenshot is { } shot) renderer.PendingScreenshot = shot;
                runtime.Tick(dt);
                HandleWindowKeys(runtime, renderer);
                if (f12Pending && renderer.PendingScreenshot is null)
                {
                    // The frame that took it has been drawn: say where it went, or that it failed.
                    f12Pending = false;
                    notice.Show(Gloam.Game.Localization.LocalizationManager.GetText(renderer.LastScreenshotWritten == true ? "pcScreenshotSaved" : "pcScreenshotFailed"));
                }
                if (renderer.PendingScreenshot is not null && options.Screenshot is null) f12Pending = true;
                if (options.Frames is int max && frame >= max) break;
                if (options.StartupReport && runtime.Renderer is StartupWatch { SceneShown: true })
                {
                    Console.WriteLine(StartupTimeline.Report());
                    break;
                }
            }
            if (stop.Requested) Log.Info("Asked to stop from outside: the game closes as its Quit does.");
        }
        catch (Exception ex)
        {
            // One clear line and the error code; the stack goes to the log for a bug report.
            Log.Error("The game stopped on an unexpected error: " + ex.Message);
            runtime.Logger.Write(LogLevel.Info, ex.ToString());
            return 1;
        }
        finally
        {
            runtime.Preferences.Flush();
            runtime.Renderer = NullRenderer.Instance;
            ui.TextMeasurer = HeadlessTextMeasurer.Instance;
            runtime.Audio = SilentAudioDevice.Instance;
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            device.Dispose();
            if (captureFolder.Length > 0)
            {
                try
                {
                    Environment.CurrentDirectory = workingFolder;
                    Directory.Delete(captureFolder, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        return renderer.ScreenshotFailed && options.Screenshot is not null ? 1 : 0;
    }

    /// <summary>Why a window cannot be opened on this machine, or null: on Linux and BSD a display server must be named.</summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "No display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start the game from a desktop session, or use --headless.";
    }

    /// <summary>
    /// A multisampled framebuffer only when the game starts in High: under software rendering its storage
    /// costs most of the multisampling even with rasterising switched to single samples, so the other
    /// levels open a plain one (turning High on later takes effect at the next start).
    /// </summary>
    public static ConfigFlags WindowFlags(Runtime runtime, CommandLine options)
    {
        var q = QualityLevel.Of(QualityLevel.Resolve(runtime.Preferences, options.Quality));
        return q.Multisample ? ConfigFlags.Msaa4xHint : 0;
    }

    private static void HandleWindowKeys(Runtime runtime, DesktopRenderer renderer)
    {
        // Read through the game's input, which also sees a key tapped between two frames.
        var input = runtime.Input;
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || (alt && input.GetKeyDown(KeyCode.Return))) ToggleFullscreen(runtime);
        if (input.GetKeyDown(KeyCode.F3)) renderer.ShowOverlay = !renderer.ShowOverlay;
        if (input.GetKeyDown(KeyCode.F12))
            renderer.PendingScreenshot = Path.Combine(runtime.DataPath, "Screenshots", $"Gloam-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private static void ToggleFullscreen(Runtime runtime)
    {
        // Borderless at the monitor's size: no video mode switch, which is safer on every desktop.
        Raylib.ToggleBorderlessWindowed();
        runtime.Screen.IsFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private static void UpdateScreen(Runtime runtime)
    {
        var screen = runtime.Screen;
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
    }
}
