using Gloam.Engine;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;

namespace Gloam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        InputSession session;
        int? seed;
        try
        {
            session = InputSession.Open(options, new PlatformServices().AppVersion, out options, out seed);
        }
        catch (RecordingException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        using var _ = session;
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = options.DataDir,
            Seed = seed,
            LogToConsole = true,
            IsDevelopment = options.Dev,
        });
        foreach (var note in session.Notes) Log.Info(note);
        if (options.BenchRender) return RenderBench.Run(runtime, options);

        if (!GameSetup.Configure(runtime, options)) return 2;
        var first = GameSetup.StartFirstScene(runtime, options);
        if (first < 0) return 2;

        if (options.Headless)
        {
            var opened = false;
            runtime.Scenes.SceneLoaded += scene => opened |= scene.BuildIndex == first;
            var host = new HeadlessHost(runtime);
            // Without a window the screen is the asked-for size, so a replay's clicks land where they were recorded.
            runtime.Screen.Width = options.Width;
            runtime.Screen.Height = options.Height;
            Gloam.Engine.UI.UiSystem.Of(runtime).ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
            session.Attach(runtime.Input, runtime.Input.Device);
            if (session.Replay is { } replay)
            {
                if (replay.Header.ExactStep > 0f) runtime.Time.UseExactFrameStep(replay.Header.ExactStep);
                int played = 0;
                float dt = 0f;
                while ((options.Frames is not int cap || played < cap) && session.NextStep(ref dt))
                {
                    runtime.Tick(dt);
                    played++;
                }
                Log.Info($"Replay finished after {played} frames.");
            }
            else if (options.Frames is int frames) host.RunFrames(frames, options.Dt ?? 1f / 60f);
            else host.RunRealTime(5);
            runtime.Preferences.Flush();
            if (opened) return 0;
            Log.Error($"The scene {Gloam.Game.App.MyUtility.GetSceneNameByIndex(first)} did not open.");
            return 1;
        }

        var content = ContentCommand.FindContentDir(options);
        if (content is null)
        {
            Log.Error("The content folder was not found; pass --content DIR.");
            return 2;
        }
        return DesktopHost.Run(runtime, options, content, session);
    }
}
