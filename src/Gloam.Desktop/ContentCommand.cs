using System.Reflection;
using Gloam.Engine.Content;

namespace Gloam.Desktop;

/// <summary>
/// --check-content: validates every file of the content folder and reports the first file with errors
/// (all of that file's errors), exiting non-zero. The folder is --content DIR, or the "content" folder
/// holding build.json found by walking up from the program's folder, then from the current folder.
/// </summary>
public static class ContentCommand
{
    /// <summary>The assemblies whose types content may name, besides the engine's.</summary>
    public static Assembly[] ContentAssemblies => new[] { typeof(Gloam.Game.Actions.MyAction).Assembly };

    public static int Check(CommandLine options)
    {
        var dir = FindContentDir(options);
        if (dir is null)
        {
            Console.Error.WriteLine("Content check failed: no content folder (content/build.json) above the program or the current folder; pass --content DIR.");
            return 1;
        }
        var results = ContentLibrary.CheckAll(dir, stopAtFirstError: true, Gloam.Game.App.GameContentCheck.Check,
            Gloam.Game.App.GameContentCheck.CheckValue, ContentAssemblies);
        var bad = results.FirstOrDefault(r => !r.IsOk);
        if (bad is null)
        {
            Console.WriteLine($"Content check passed: {results.Count} file{(results.Count == 1 ? "" : "s")} in {dir}.");
            return 0;
        }
        Console.Error.WriteLine($"Content check failed: {bad.File} has {bad.Errors.Count} error{(bad.Errors.Count == 1 ? "" : "s")}:");
        foreach (var error in bad.Errors) Console.Error.WriteLine("  " + error);
        return 1;
    }

    public static string? FindContentDir(CommandLine options) =>
        options.ContentDir
        ?? ContentLibrary.FindContentDir(AppContext.BaseDirectory)
        ?? ContentLibrary.FindContentDir(Environment.CurrentDirectory);
}
