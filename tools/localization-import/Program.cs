/*
 * Hosts the LoaderCSV component in a short-lived engine runtime so that the import can run from
 * the command line. Main settles the output path and the settings first, and a problem with either
 * ends the run before a runtime exists. It then points LocalizationManager.TableFile at the
 * output, builds the loader and ticks frames until the loader is done. FindRepository serves both
 * the default output path and the check on where the settings file lies. The exit code is 0 for an
 * import or help, 1 for an import that did not succeed and 2 for bad arguments or settings.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Game.Localization;

namespace Gloam.Tools.LocalizationImport;

/// <summary>
/// Rebuilds content/resources/LocalizationData.txt from the localization spreadsheet.
///
/// Settings (never printed): the API key and the sheet id come from the environment
/// (GLOAM_SHEETS_API_KEY, GLOAM_SHEETS_SHEET_ID, optionally GLOAM_SHEETS_BASE_URL) or from a JSON file
/// outside the repository ({"SheetId": "...", "ApiKey": "...", "BaseUrl": "..."}) named by --settings or
/// GLOAM_SHEETS_SETTINGS, by default ~/.config/gloam/localization-import.json.
/// </summary>
public static class Program
{
    private const string Usage = "usage: localization-import [--settings FILE] [--out FILE]";

    public static int Main(string[] args)
    {
        // Only a starting value: --settings replaces it in the loop below.
        string? settingsFile = Environment.GetEnvironmentVariable("GLOAM_SHEETS_SETTINGS");
        string? outFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without a value, fails the guard and lands in the default
                // case, which prints the usage. The ++i steps over the value so that it is not
                // read as an option.
                case "--settings" when i + 1 < args.Length: settingsFile = args[++i]; break;
                case "--out" when i + 1 < args.Length: outFile = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }

        var repo = FindRepository(Directory.GetCurrentDirectory());
        outFile ??= repo is null ? null : Path.Combine(repo, "content", "resources", "LocalizationData.txt");
        if (outFile is null)
        {
            Console.Error.WriteLine("Run inside the Gloam repository or pass --out FILE.");
            return 2;
        }

        if (!TryReadSettings(settingsFile, repo, out var settings, out var problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        // A fresh name per run keeps parallel runs apart and lets the cleanup delete the whole
        // folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "gloam-localization-import", Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { DataPath = dataDir, LogToConsole = true });
        try
        {
            runtime.Scenes.CreateEmptyScene("LocalizationImport");
            // Set before the loader is built and ticked, as this static path tells the import
            // which table file to use.
            LocalizationManager.TableFile = Path.GetFullPath(outFile);
            var loader = runtime.Build(() =>
            {
                // The fields are filled in the same callback that adds the component, before the
                // first Tick. Without a BaseUrl in the settings the component keeps its own.
                var l = new GameObject("LoaderCSV").AddComponent<LoaderCSV>();
                l.SheetId = settings.SheetId;
                l.KeyValue = settings.ApiKey;
                if (!string.IsNullOrEmpty(settings.BaseUrl)) l.BaseUrl = settings.BaseUrl;
                return l;
            });
            while (!loader.IsDone)
            {
                // The loader advances by frames, so each pass runs one and then waits for the
                // request it may have left pending; with none pending the next frame follows at
                // once.
                runtime.Tick(1f / 60f);
                // Block on the request instead of spinning frames while it is in flight.
                loader.PendingRequest?.Wait();
            }
            if (loader.Result == LocalizationImportResult.Imported) Console.WriteLine("Wrote " + outFile);
            return loader.Result == LocalizationImportResult.Imported ? 0 : 1;
        }
        finally
        {
            // A temporary folder that is still in use is left behind rather than hiding the result
            // of the import.
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed record Settings(string SheetId, string ApiKey, string? BaseUrl);

    /// <summary>
    /// Merges the two sources value by value, with the environment first. On false, problem holds
    /// the message and settings is blank; on true, the sheet id and key are both non-empty.
    /// </summary>
    private static bool TryReadSettings(string? file, string? repo, out Settings settings, out string problem)
    {
        settings = new Settings("", "", null);
        var sheetId = Environment.GetEnvironmentVariable("GLOAM_SHEETS_SHEET_ID");
        var key = Environment.GetEnvironmentVariable("GLOAM_SHEETS_API_KEY");
        var baseUrl = Environment.GetEnvironmentVariable("GLOAM_SHEETS_BASE_URL");

        file ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "gloam", "localization-import.json");
        // The file is opened only if the id or key is still missing, so its BaseUrl has no effect
        // when the environment supplies both. A missing file is no error in itself; the check
        // further down reports what is lacking.
        if ((string.IsNullOrEmpty(sheetId) || string.IsNullOrEmpty(key)) && File.Exists(file))
        {
            // The prefix test below compares text, so the path must be absolute first. The
            // separator added there keeps a sibling such as gloam-old from matching gloam.
            var full = Path.GetFullPath(file);
            // A secrets file inside a working tree is one `git add` away from being published: refuse one inside
            // this repository or inside any other Gloam checkout, wherever the tool was started from.
            var inRepo = repo is not null && full.StartsWith(Path.GetFullPath(repo) + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase);
            if (inRepo || FindRepository(Path.GetDirectoryName(full)!) is not null)
            {
                problem = "The settings file must live outside the repository: " + full;
                return false;
            }
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(full));
                sheetId = string.IsNullOrEmpty(sheetId) ? Read(doc, "SheetId") : sheetId;
                key = string.IsNullOrEmpty(key) ? Read(doc, "ApiKey") : key;
                baseUrl ??= Read(doc, "BaseUrl");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // Names only the exception type, so no text from the file reaches the console.
                problem = "The settings file " + full + " could not be read (" + ex.GetType().Name + ").";
                return false;
            }
        }
        if (string.IsNullOrEmpty(sheetId) || string.IsNullOrEmpty(key))
        {
            problem = "No sheet id or API key: set GLOAM_SHEETS_SHEET_ID and GLOAM_SHEETS_API_KEY, or write them to " + file + ".";
            return false;
        }
        settings = new Settings(sheetId, key, string.IsNullOrEmpty(baseUrl) ? null : baseUrl);
        problem = "";
        return true;

        // Gives null for a root that is not an object, a missing property or a value that is not a
        // string, so a numeric SheetId counts as missing.
        static string? Read(JsonDocument doc, string name) =>
            doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>
    /// Returns the nearest folder holding Gloam.sln, counting start itself, or null once the root
    /// is passed.
    /// </summary>
    private static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.sln"))) return dir.FullName;
        }
        return null;
    }
}
