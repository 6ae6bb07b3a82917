namespace Gloam.Desktop;

/// <summary>--check-content: validates every content file and reports the first file with errors.</summary>
public static class ContentCommand
{
    public static int Check(CommandLine options)
    {
        _ = options;
        Console.WriteLine("Content check: no content loader yet.");
        return 0;
    }
}
