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
        GameSetup.Configure(runtime, options);
        var host = new HeadlessHost(runtime);
        if (options.Frames is int frames) host.RunFrames(frames, options.Dt ?? 1f / 60f);
        else host.RunRealTime(5);
        runtime.Preferences.Flush();
        return 0;
    }
}
