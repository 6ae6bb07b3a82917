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
            AppFolderName = Gloam.Game.App.GameBoot.AppFolderName,
            LogToConsole = true,
            IsDevelopment = options.Dev,
        });
        if (options.BenchRender) return RenderBench.Run(runtime, options);

        GameSetup.Configure(runtime, options);
        if (!GameSetup.StartFirstScene(runtime, options)) return 2;

        if (options.Headless)
        {
            var host = new HeadlessHost(runtime);
            if (options.Frames is int frames) host.RunFrames(frames, options.Dt ?? 1f / 60f);
            else host.RunRealTime(5);
            runtime.Preferences.Flush();
            return 0;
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
