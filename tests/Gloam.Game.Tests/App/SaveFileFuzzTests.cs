using System.Text;

namespace Gloam.Game.Tests.App;

/// <summary>
/// The readers of the three save files (preferences, a scene-state record, the common inventory) over
/// many generated bad versions of a good file: truncations, bit flips, wrong types, huge and non-finite
/// numbers, deep nesting. Nothing may escape, a file that is not used is reported by name, and the other
/// two files stay byte for byte as they were.
/// </summary>
public sealed class SaveFileFuzzTests
{
    private const string Prefs = "prefs.json";
    private const string Record = "stateInfo_Yard_1.txt";
    private const string Inventory = "CommonInventoryState.txt";

    private static readonly Dictionary<string, string> Good = new()
    {
        [Prefs] = "{\n  \"LastSaveScene\": {\n    \"int\": 1\n  },\n  \"SenseRatio\": {\n    \"float\": 1.5\n  },\n  \"Yard_current state\": {\n    \"int\": 1\n  }\n}",
        [Record] = "{\n    \"SceneName\": \"Yard\",\n    \"State\": 1,\n    \"PlayerPosition\": {\n        \"x\": 4.5,\n        \"y\": 0.0,\n        \"z\": -3.0\n    },\n"
                   + "    \"PlayerRotation\": {\n        \"x\": 0.0,\n        \"y\": 0.7,\n        \"z\": 0.0,\n        \"w\": 0.7\n    },\n"
                   + "    \"ObjectsInfo\": [\n        {\n            \"UniqueName\": \"yard_key\",\n            \"State\": 1\n        }\n    ],\n"
                   + "    \"InventoryInfo\": {\n        \"Items\": [\n            \"yard_key\"\n        ],\n        \"Artefacts\": [],\n        \"ItemInHands\": \"yard_key\"\n    },\n"
                   + "    \"SnapshotStates\": [\n        0,\n        1\n    ]\n}",
        [Inventory] = "{\n    \"Items\": [\n        \"yard_key\"\n    ],\n    \"Artefacts\": [],\n    \"ItemInHands\": \"yard_key\"\n}",
    };

    /// <summary>Bad versions of a text, from a fixed seed so a failure can be replayed.</summary>
    private static IEnumerable<(string kind, string text)> Mutations(string good, int seed)
    {
        var rng = new Random(seed);
        var bytes = Encoding.UTF8.GetBytes(good);
        for (int i = 0; i < 40; i++) yield return ("truncated", good[..rng.Next(good.Length)]);
        for (int i = 0; i < 60; i++)
        {
            var flipped = (byte[])bytes.Clone();
            for (int k = 0, n = 1 + rng.Next(3); k < n; k++) flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
            yield return ("bit flip", Encoding.UTF8.GetString(flipped));
        }
        string[] numbers = ["1e39", "-1e39", "1e400", "1e308", "2147483648", "-2147483649", "99999999999999999999", "0.1e-400", "\"x\"", "true", "null", "[]", "{}", "[1,[2]]"];
        // Numbers and strings alike are replaced (the inventory holds no numbers).
        var numberAt = System.Text.RegularExpressions.Regex.Matches(good, "-?\\d+(\\.\\d+)?|\"[^\"]*\"").ToArray();
        foreach (var value in numbers)
        {
            var m = numberAt[rng.Next(numberAt.Length)];
            yield return ("wrong value " + value, good[..m.Index] + value + good[(m.Index + m.Length)..]);
        }
        string[] whole = ["", "null", "[]", "\"text\"", "42", "{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}", new string('{', 3000), "\0\0\0", "{} trailing"];
        foreach (var w in whole) yield return ("whole " + (w.Length > 12 ? w[..12] + "..." : w), w);
        var strings = System.Text.RegularExpressions.Regex.Matches(good, "\"[^\"]*\"").ToArray();
        foreach (var value in new[] { "1", "[]", "{}", "null", "\"\\ud800\"", "\"" + new string('a', 100_000) + "\"" })
        {
            var m = strings[rng.Next(strings.Length)];
            yield return ("string replaced by " + (value.Length > 12 ? "long" : value), good[..m.Index] + value + good[(m.Index + m.Length)..]);
        }
    }

    public static TheoryData<string> Files => new() { Prefs, Record, Inventory };

    [Theory]
    [MemberData(nameof(Files))]
    public void Bad_versions_of_a_save_file_never_escape_are_reported_by_name_and_leave_the_other_files_alone(string target)
    {
        var seed = target.Length * 7919;
        foreach (var (kind, text) in Mutations(Good[target], seed))
        {
            using var world = new GameWorld();
            foreach (var (name, content) in Good) File.WriteAllText(Path.Combine(world.DataPath, name), content);
            File.WriteAllText(Path.Combine(world.DataPath, target), text);
            var others = Good.Keys.Where(k => k != target).ToDictionary(k => k, k => File.ReadAllBytes(Path.Combine(world.DataPath, k)));

            try
            {
                Read(world, target);
            }
            catch (Exception ex)
            {
                Assert.Fail($"{target}, {kind}: {ex.GetType().Name} escaped: {ex.Message}");
            }

            // A file set aside or rewritten, or a record refused, was not used as it was: the player is told.
            var targetPath = Path.Combine(world.DataPath, target);
            var notUsed = File.Exists(targetPath + ".corrupt") || !File.Exists(targetPath) || File.ReadAllText(targetPath) != text
                          || (target == Record && SceneStateManager.IsUnusableRecord(1, 1));
            if (notUsed) Assert.True(world.Log.Errors.Any(), $"{target}, {kind}: the file was not used and nothing was said.");

            // A name without an item is reported by the item lookup, as for any save.
            foreach (var error in world.Log.Errors.Where(e => !e.StartsWith("Can't find ObjectData name ", StringComparison.Ordinal)))
                Assert.True(error.Contains(Path.GetFileNameWithoutExtension(target), StringComparison.Ordinal), $"{target}, {kind}: an error that does not name the file: {error}");
            foreach (var (name, before) in others)
                Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(world.DataPath, name))), $"{target}, {kind}: {name} was changed.");
        }
    }

    // What the game does with each file at start: the store reads its keys; the scene-state store loads
    // the Yard's records; the inventory is loaded from its file.
    private static void Read(GameWorld world, string target)
    {
        var rt = world.Runtime;
        switch (target)
        {
            case Prefs:
                _ = rt.Preferences.GetInt("LastSaveScene", 1);
                _ = rt.Preferences.GetFloat("SenseRatio", 1f);
                break;
            case Record:
                world.AddScene("Start");
                world.AddScene("Yard");
                rt.Resources.Register("SceneDescriptions/Yard", new SceneStatesDescription
                {
                    SceneName = "Yard",
                    States = [new StateDescription { Index = 0 }, new StateDescription { Index = 1 }],
                });
                _ = SceneStateManager.GetSceneStateData(1, 1);
                // The record is read; the state-0 record is new and may be written, the other files not.
                File.Delete(Path.Combine(world.DataPath, "stateInfo_Yard_0.txt"));
                break;
            case Inventory:
                rt.Resources.Register("IntObjects/yard_key", new ObjectData("yard_key", "key"));
                InventoryManager.LoadCommonInventoryDataFromFile();
                break;
        }
    }
}
