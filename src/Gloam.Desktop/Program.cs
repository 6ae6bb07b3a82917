using Gloam.Engine;
using Gloam.Engine.Hosting;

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

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = options.DataDir,
            LogToConsole = true,
            IsDevelopment = options.Dev,
        });
        if (options.BenchRender) return RenderBench.Run(runtime, options);

        if (!GameSetup.Configure(runtime, options)) return 2;
        var first = GameSetup.StartFirstScene(runtime, options);
        if (first < 0) return 2;

        if (options.Headless)
        {
            var opened = false;
            runtime.Scenes.SceneLoaded += scene => opened |= scene.BuildIndex == first;
            var host = new HeadlessHost(runtime);
            if (options.Frames is int frames) host.RunFrames(frames, options.Dt ?? 1f / 60f);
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
        return DesktopHost.Run(runtime, options, content);
    }
}
