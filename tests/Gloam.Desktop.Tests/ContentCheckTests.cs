/*
 * Each case copies the shipped content to a temp folder, breaks one thing in it and runs the
 * content check on the copy. The table gives the breakage's name, the file to be blamed and part
 * of the expected message; the switch in the test turns the name into an edit. The check's error
 * output is captured, then the exit code, the file and the message are compared. The edits search
 * for exact text in the shipped files, so changing that content can mean changing these cases.
 */
namespace Gloam.Desktop.Tests;

/// <summary>--check-content over copies of the shipped content with one thing the game cannot use: it fails and names the file.</summary>
[Collection("console")]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the random name gives every case its own
    /// folder and no edit carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-content-check-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that cannot be deleted, or was never made, does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string CopyContent()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_dir, Path.GetRelativePath(RepoPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return _dir;
    }

    private static void Replace(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Without this check, content that no longer holds the text would be written back
        // unchanged, and the case would fail later with a misleading result.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second column is the file the check must name, not always the one edited: the voice line
    /// and clip reference cases change resources/Sequences/YardArrival.json but are reported
    /// against scenes/Yard.json, which uses it.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "broken localization table", "resources/LocalizationData.txt", "not a readable text table" },
        { "empty localization table", "resources/LocalizationData.txt", "the table holds no texts" },
        { "missing GameFlow template", "resources/GameFlow.json", "missing: the scene flow is made from the template" },
        { "description without states", "resources/SceneDescriptions/Yard.json", "needs at least its first state" },
        { "description with a wrong index", "resources/SceneDescriptions/Yard.json", "$.asset.States[2].Index: expected 2" },
        { "empty scene list", "build.json", "the scene list is empty" },
        { "fog density out of range", "scenes/Yard.json", "a finite number within float range" },
        { "voice line past the dialogue's end", "scenes/Yard.json", "clip 2 of track \"Voice\" of Sequences/YardArrival: line 3 is not in dialogue YardArrival, which has 3 lines" },
        { "clip reference the director lacks", "scenes/Yard.json", "uses reference \"Gone\", which the director does not have" },
        { "negative voice line", "scenes/Yard.json", "clip 0 of track \"Voice\" of Sequences/YardArrival: line -1 is not in dialogue YardArrival" },
        // A typo in a text key would show an empty label in play.
        { "unknown key in a template override", "resources/UI/Panels/Menu.json", "_itemName: no text named \"menuPlai\"" },
        { "unknown key in a dialogue line", "resources/Dialogues/YardArrival.json", "$.asset._lines[0].LineText: no text named \"dialogueArrivalO\"" },
        { "unknown key of an object's name", "resources/IntObjects/yard_shed.json", "$.asset._displayedName: no text named \"shedd\"" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Content_the_game_cannot_use_fails_the_check_and_names_the_file(string breakage, string file, string message)
    {
        var dir = CopyContent();
        var path = Path.Combine(dir, file);
        switch (breakage)
        {
            // The JSON stops in the middle of an item, so it cannot be parsed at all, unlike the
            // next case, which is valid but empty.
            case "broken localization table": File.WriteAllText(path, "{ \"LocalizationItems\": [ { \"Name\": "); break;
            case "empty localization table": File.WriteAllText(path, "{ \"LocalizationItems\": [] }"); break;
            case "missing GameFlow template": File.Delete(path); break;
            case "description without states": File.WriteAllText(path, "{ \"asset\": { \"type\": \"SceneStatesDescription\", \"SceneName\": \"Yard\", \"States\": [] } }"); break;
            case "description with a wrong index": Replace(path, "\"Index\": 2,", "\"Index\": 7,"); break;
            case "empty scene list":
                var build = File.ReadAllText(path);
                // Start points just after the opening bracket, and everything up to the next
                // closing one is cut: "scenes": ["A", "B"] becomes "scenes": [].
                var start = build.IndexOf("\"scenes\": [", StringComparison.Ordinal) + "\"scenes\": [".Length;
                File.WriteAllText(path, build[..start] + build[build.IndexOf(']', start)..]);
                break;
            // The dialogue has 3 lines, numbered 0 to 2, so 3 is the first number past the end.
            case "voice line past the dialogue's end": Replace(Path.Combine(dir, "resources/Sequences/YardArrival.json"), "\"LineIndex\": 2", "\"LineIndex\": 3"); break;
            case "clip reference the director lacks": Replace(Path.Combine(dir, "resources/Sequences/YardArrival.json"), "\"MoveTo\": \"RideStop\"", "\"MoveTo\": \"Gone\""); break;
            case "unknown key in a template override": Replace(path, "\"_itemName\": \"menuPlay\"", "\"_itemName\": \"menuPlai\""); break;
            // The last character changes from the digit 0 to the letter O.
            case "unknown key in a dialogue line": Replace(path, "\"LineText\": \"dialogueArrival0\"", "\"LineText\": \"dialogueArrivalO\""); break;
            case "unknown key of an object's name": Replace(path, "\"_displayedName\": \"yardShedDoor\"", "\"_displayedName\": \"shedd\""); break;
            case "negative voice line": Replace(Path.Combine(dir, "resources/Sequences/YardArrival.json"), "\"LineIndex\": 0", "\"LineIndex\": -1"); break;
            // Handles the fog density row, with a number beyond the range of a double. A new row
            // needs its own case above, or it ends up here.
            default: Replace(path, "\"_fogDensity\": 0.05", "\"_fogDensity\": 1e400"); break;
        }

        var output = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put it back even
        // when the check throws, or later tests would write into this buffer.
        Console.SetError(output);
        int code;
        try
        {
            code = ContentCommand.Check(CommandLine.Parse(["--check-content", "--content", dir]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(1, code);
        var text = output.ToString();
        // The path is compared as the table spells it, relative to the content folder and with
        // forward slashes.
        Assert.Contains($"Content check failed: {file} has", text);
        Assert.Contains(message, text);
    }
}
