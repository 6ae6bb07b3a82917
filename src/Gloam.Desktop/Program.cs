/*
 * Runs the game from its command line and turns the outcome into a process exit code. Arguments
 * are parsed first, then the data folder is tried, and the input session is opened before the
 * runtime, because a replay or recording decides the options and seed the runtime is built with.
 * After that the run either goes to the windowed host, which sets up content while it opens, or
 * sets up content here and ticks without a window.
 */
using Gloam.Engine;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;

namespace Gloam.Desktop;

public static class Program
{
    /// <summary>
    /// Code 2 means the run could not be set up; 1 means a headless first scene never opened, or
    /// the recording stopped writing.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
        NativeHeap.LimitArenas();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.CheckContent) return ContentCommand.Check(options);
        // Found out now, not when the first checkpoint cannot be saved.
        if (options.DataDir is { } dataDir && options.Replay is null)
        {
            try
            {
                // Directory.Exists follows links, so a link whose target is gone looks like a
                // missing folder; its LinkTarget is still set, which tells the two apart.
                if (!Directory.Exists(dataDir) && new FileInfo(dataDir).LinkTarget is not null) throw new IOException("it is a link that leads to no folder");
                if (File.Exists(dataDir)) throw new IOException("it is a file, not a folder");
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The data folder {dataDir} cannot be used for saves: {ex.Message}");
                return 2;
            }
        }

        InputSession session;
        int? seed;
        try
        {
            // Replaces options with the ones the run must use; later code has to read these. The
            // seed stays null unless the run records or replays.
            session = InputSession.Open(options, new PlatformServices().AppVersion, out options, out seed);
        }
        catch (RecordingException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        // Declared before the runtime so that it is disposed after it: a replay's temporary data
        // folder is deleted only once the runtime is done.
        using var _ = session;
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = options.DataDir,
            AppFolderName = Gloam.Game.App.GameBoot.AppFolderName,
            Seed = seed,
            LogToConsole = true,
            IsDevelopment = options.Dev,
        });
        foreach (var note in session.Notes) Log.Info(note);
        if (options.BenchRender) return RenderBench.Run(runtime, options);

        StartupTimeline.Mark("runtime");
        if (!options.Headless)
        {
            var content = ContentCommand.FindContentDir(options);
            if (content is null)
            {
                Log.Error("The content folder was not found; pass --content DIR.");
                return 2;
            }
            // The content is read on a worker while the window opens: they share nothing, and the first
            // frame comes as much sooner as the content takes to read.
            var code = DesktopHost.Run(runtime, options, content, session, setupWhileOpening: () =>
            {
                // The first scene is queued only if the content was installed.
                var ready = GameSetup.Configure(runtime, options) && GameSetup.StartFirstScene(runtime, options) >= 0;
                StartupTimeline.Mark("content");
                return ready;
            });
            // A failed recording turns only a 0 into 1; another code from the host is kept.
            return code == 0 && session.RecordingFailure is not null ? 1 : code;
        }

        if (!GameSetup.Configure(runtime, options)) return 2;
        var first = GameSetup.StartFirstScene(runtime, options);
        if (first < 0) return 2;
        StartupTimeline.Mark("content");

        var opened = false;
        // Once true it stays true, even when later scenes load.
        runtime.Scenes.SceneLoaded += scene => opened |= scene.BuildIndex == first;
        var host = new HeadlessHost(runtime);
        // Without a window the screen is the asked-for size, so a replay's clicks land where they were recorded.
        runtime.Screen.Width = options.Width;
        runtime.Screen.Height = options.Height;
        session.Attach(runtime.Input, runtime.Input.Device);
        if (session.Replay is { } replay)
        {
            // A step of 0 in the header means the recording had no fixed step.
            if (replay.Header.ExactStep > 0f) runtime.Time.UseExactFrameStep(replay.Header.ExactStep);
            int played = 0;
            float dt = 0f;
            // The cap is tested first, so no recorded step is taken without being played: with a
            // cap of 100, a 250-frame recording stops after 100.
            while ((options.Frames is not int cap || played < cap) && session.NextStep(ref dt))
            {
                runtime.Tick(dt);
                played++;
            }
            Log.Info($"Replay finished after {played} frames.");
        }
        else if (options.Frames is int frames)
        {
            // Frame by frame, so a recording notes each frame's step as the window's loop does.
            var step = options.Dt ?? 1f / 60f;
            runtime.Time.UseExactFrameStep(step);
            for (int i = 0; i < frames; i++)
            {
                // A fresh copy each frame, since NextStep takes it by reference; the call must
                // precede Tick so the recorder notes the step first.
                var dt = step;
                session.NextStep(ref dt);
                runtime.Tick(dt);
            }
        }
        else host.RunRealTime(5);
        // Done before the result is chosen, so preferences are also flushed when the run ends with
        // 1.
        runtime.Preferences.Flush();
        if (session.RecordingFailure is not null) return 1;
        if (opened) return 0;
        Log.Error($"The scene {Gloam.Game.App.MyUtility.GetSceneNameByIndex(first)} did not open.");
        return 1;
    }
}
