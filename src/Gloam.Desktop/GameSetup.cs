using Gloam.Engine;

namespace Gloam.Desktop;

/// <summary>Wires content, platform services and the first scene into a fresh runtime.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, CommandLine options)
    {
        runtime.Platform.Urls = new SystemUrlOpener();
        runtime.Platform.DeviceLanguage = new SystemDeviceLanguage();
        _ = options;
    }
}
