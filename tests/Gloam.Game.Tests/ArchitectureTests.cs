/*
 * Fails when a game folder's code names another game folder that its README does not list. Check
 * is the entry: Allowed parses the "May call:" line, DeclaredTypes collects the type names of the
 * sibling folders, and Called scans the code against them; what is called but not allowed becomes
 * a message, and an empty list passes. The scan works on plain text with regular expressions, so a
 * name inside a comment or a string counts as well. The theory over real folders takes its cases
 * from the source tree, which must therefore be present when the tests run.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Gloam.Game.Tests;

/// <summary>
/// Reads a game folder's README "May call:" line (folder names before the first ';' or '.', notes in
/// parentheses ignored) and the game namespaces its code names, so a call across a subsystem border
/// that the README does not own up to fails a test. Inside the game's namespace a type of another folder
/// can also be named short (`Cutscenes.TimelinePlayer`); such a name counts when the folder declares it.
/// </summary>
public static partial class FolderCalls
{
    /// <summary>
    /// Captures just the segment after the game's namespace, so Gloam.Game.UI.ManagerUI yields UI.
    /// The segment must be letters only, so a folder name with a digit in it would not be seen.
    /// </summary>
    [GeneratedRegex(@"\bGloam\.Game\.([A-Za-z]+)\b")]
    private static partial Regex GameNamespace();

    /// <summary>
    /// Matches up to the first closing parenthesis, so a note with parentheses nested inside it
    /// would leave its tail in the list.
    /// </summary>
    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex Parenthesised();

    /// <summary>
    /// The lookbehind refuses a name that follows a dot or a word character, so a match starts at
    /// the head of a dotted name: Hunters.Hunter gives Hunters and Hunter, while Gloam.Game.UI
    /// gives Gloam and Game, which is no folder's type.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z][A-Za-z]+)\.([A-Z]\w*)")]
    private static partial Regex ShortQualified();

    /// <summary>
    /// Delegates are not among the keywords, so a short name that leads to a delegate does not
    /// count as a call.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    /// <summary>The folders a README allows; problems (no line, a name that is no folder) go to <paramref name="errors"/>.</summary>
    public static HashSet<string> Allowed(string readme, IReadOnlySet<string> folders, List<string> errors)
    {
        // Folder names are compared by exact case here and in the other sets, whatever the file
        // system does.
        var allowed = new HashSet<string>(StringComparer.Ordinal);
        // Line breaks become spaces so that a list wrapped over several lines is read as one.
        var text = readme.ReplaceLineEndings(" ");
        var at = text.IndexOf("May call:", StringComparison.Ordinal);
        if (at < 0)
        {
            // The empty set goes back with the error, so Check also reports every folder the code
            // calls.
            errors.Add("no \"May call:\" line");
            return allowed;
        }
        // Notes go before the cut below, because a note may itself hold a comma, a semicolon or a
        // full stop. "App, UI (the panel); and the engine." becomes "App, UI ; and the engine."
        // and then "App, UI".
        var list = Parenthesised().Replace(text[(at + "May call:".Length)..], "");
        var end = list.IndexOfAny(new[] { ';', '.' });
        // With neither mark present, the list runs on to the end of the README and its prose is
        // read as folder names.
        if (end >= 0) list = list[..end];
        foreach (var part in list.Split(','))
        {
            var name = part.Trim();
            // The longer filler has to come first: stripping "and " beforehand would leave "in the
            // catalogue subfolders Hunters", which the longer one no longer matches.
            foreach (var filler in new[] { "and in the catalogue subfolders ", "and " })
                if (name.StartsWith(filler, StringComparison.Ordinal)) name = name[filler.Length..];
            // The last item may join two names without a comma: "Player and UI" gives Player and
            // UI. Empty pieces, as after a trailing comma, are dropped and raise no error.
            foreach (var piece in name.Split(" and ", StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (folders.Contains(piece)) allowed.Add(piece);
                else errors.Add($"\"{piece}\" is not a game folder");
            }
        }
        return allowed;
    }

    /// <summary>
    /// The other game folders the code under <paramref name="folder"/> names: usings and fully qualified
    /// names, and short ones (<c>Folder.Type</c>) where <paramref name="declared"/> holds that type for that folder.
    /// </summary>
    public static SortedSet<string> Called(string folder, string ownName, IReadOnlyDictionary<string, HashSet<string>> declared)
    {
        // Sorted and free of duplicates, so a folder named in many files is reported once and the
        // messages keep a steady order.
        var called = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in SourceFiles(folder))
        {
            var text = File.ReadAllText(file);
            foreach (Match m in GameNamespace().Matches(text))
            {
                // The name is not compared with the real folders: whatever follows the game's
                // namespace counts, except the folder's own name.
                if (m.Groups[1].Value != ownName) called.Add(m.Groups[1].Value);
            }
            foreach (Match m in ShortQualified().Matches(text))
            {
                var other = m.Groups[1].Value;
                // The second part must be a type the other folder declares. This keeps a member
                // that shares a folder's name, as in Stories.FirstOrDefault(), from counting as a
                // call.
                if (other != ownName && declared.TryGetValue(other, out var types) && types.Contains(m.Groups[2].Value)) called.Add(other);
            }
        }
        return called;
    }

    /// <summary>The type names each game folder under <paramref name="root"/> declares.</summary>
    public static Dictionary<string, HashSet<string>> DeclaredTypes(string root)
    {
        var declared = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var name in GameFolders(root))
        {
            var types = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in SourceFiles(Path.Combine(root, name)))
            {
                foreach (Match m in TypeDeclaration().Matches(File.ReadAllText(file))) types.Add(m.Groups[1].Value);
            }
            // A folder without types still gets an entry, with an empty set.
            declared[name] = types;
        }
        return declared;
    }

    /// <summary>
    /// Searches subfolders too, and leaves out build output only directly under the given folder.
    /// The path is made relative first, so a bin folder higher up in the path does not hide the
    /// sources.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return file;
        }
    }

    /// <summary>Every broken rule of one folder, empty when its README tells the truth.</summary>
    public static List<string> Check(string folder, IReadOnlySet<string> folders)
    {
        // The path must not end in a separator, or the name would be empty and the folder's own
        // namespace would count as a foreign call.
        var name = Path.GetFileName(folder);
        var errors = new List<string>();
        var readme = Path.Combine(folder, "README.md");
        if (!File.Exists(readme)) return new List<string> { name + ": no README.md" };
        var allowed = Allowed(File.ReadAllText(readme), folders, errors);
        // The types come from the parent directory, so the folder must sit beside the others. They
        // are collected again on each call, which reads the sources of all sibling folders.
        foreach (var called in Called(folder, name, DeclaredTypes(Path.GetDirectoryName(folder)!)))
        {
            if (!allowed.Contains(called)) errors.Add($"calls {called}, which its README does not list");
        }
        return errors.Select(e => name + ": " + e).ToList();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, and the two steps up are counted
    /// from this project's top directory. A call from a file in a subfolder would end in the wrong
    /// place.
    /// </summary>
    public static string GameSource([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Gloam.Game"));

    public static HashSet<string> GameFolders(string root) =>
        Directory.GetDirectories(root).Select(Path.GetFileName).Where(n => n is not ("bin" or "obj")).ToHashSet(StringComparer.Ordinal)!;
}

/// <summary>
/// One theory runs over the real game folders; the other tests write small trees to the temp
/// directory, so the rules of the check are tested apart from the game's own code.
/// </summary>
public class ArchitectureTests
{
    /// <summary>
    /// Folders are read from disk, so a new game folder gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Folders() => new(FolderCalls.GameFolders(FolderCalls.GameSource()).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_game_folder_calls_only_the_folders_its_readme_lists(string folder)
    {
        var root = FolderCalls.GameSource();
        Assert.Empty(FolderCalls.Check(Path.Combine(root, folder), FolderCalls.GameFolders(root)));
    }

    /// <summary>
    /// The last case also shows that a folder's own namespace line is no call, and that both
    /// fillers and a closing "and" are understood.
    /// </summary>
    [Theory]
    [InlineData("May call: App, UI (the panel); and the engine.", "using Gloam.Game.App;\nusing Gloam.Game.UI;", new string[0])]
    [InlineData("May call: App (`MyUtility`, `PlayerData`).", "using Gloam.Game.App;\nvar x = Gloam.Game.UI.ManagerUI.Instance;", new[] { "Demo: calls UI, which its README does not list" })]
    [InlineData("May call the engine only.", "using Gloam.Engine;", new[] { "Demo: no \"May call:\" line" })]
    [InlineData("May call: App, Playr.", "using Gloam.Game.App;", new[] { "Demo: \"Playr\" is not a game folder" })]
    [InlineData("May call: Actions, and in the catalogue subfolders Hunters, Player and UI.", "using Gloam.Game.Hunters;\nusing Gloam.Game.UI;\nnamespace Gloam.Game.Demo;", new string[0])]
    public void The_check_finds_unlisted_calls_and_broken_readme_lines(string readme, string code, string[] expected)
    {
        // A fresh GUID keeps test runs from sharing or deleting each other's tree.
        var root = Path.Combine(Path.GetTempPath(), "gloam-architecture", Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "Demo");
        Directory.CreateDirectory(Path.Combine(folder, "Sub"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "README.md"), "# Demo\n" + readme + "\n");
            // The code lies one level down, so the cases also depend on the search going into
            // subfolders.
            File.WriteAllText(Path.Combine(folder, "Sub", "Code.cs"), code);
            // Only Demo exists on disk. The other names are known just through this set, so these
            // cases rest on full names and not on declared types.
            var folders = new HashSet<string>(StringComparer.Ordinal) { "Actions", "App", "Demo", "Hunters", "Player", "UI" };
            Assert.Equal(expected, FolderCalls.Check(folder, folders));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_short_name_of_another_folders_type_counts_as_a_call_and_a_member_named_like_a_folder_does_not()
    {
        var root = Path.Combine(Path.GetTempPath(), "gloam-architecture", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var name in new[] { "Demo", "Hunters", "Stories" }) Directory.CreateDirectory(Path.Combine(root, name));
            File.WriteAllText(Path.Combine(root, "Hunters", "Hunter.cs"), "namespace Gloam.Game.Hunters;\npublic sealed class Hunter { }");
            File.WriteAllText(Path.Combine(root, "Stories", "Story.cs"), "namespace Gloam.Game.Stories;\npublic sealed class Story { }");
            File.WriteAllText(Path.Combine(root, "Demo", "README.md"), "# Demo\nMay call: Stories.\n");
            File.WriteAllText(Path.Combine(root, "Demo", "Code.cs"),
                "namespace Gloam.Game.Demo;\nclass A\n{\n    Hunters.Hunter? _h;\n    object? First() => Stories.FirstOrDefault();\n}");
            // Here the folder set is read from the tree just written, and Hunters is found only
            // through its short name, since the code has no using for it.
            Assert.Equal(new[] { "Demo: calls Hunters, which its README does not list" }, FolderCalls.Check(Path.Combine(root, "Demo"), FolderCalls.GameFolders(root)));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
