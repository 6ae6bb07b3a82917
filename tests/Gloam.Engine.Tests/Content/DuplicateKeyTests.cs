/*
 * Feeds content files with repeated JSON keys to the content library and compares the complete
 * error list. Each test writes files into a temporary ContentFolder, installs it into a
 * TestWorld's runtime and then asks the library about one file. Scenes go through CheckScene,
 * which returns the errors, while the resource goes through LoadResource, which must also return
 * null.
 */
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

/// <summary>Keys written twice in one JSON object: every repeat is reported at its own path, before anything is built.</summary>
public class DuplicateKeyTests
{
    private const string File = "scenes/Case.json";

    public static TheoryData<string, string, string[]> Cases => new()
    {
        {
            "a repeat in a component inside a child",
            """{ "objects": [ { "name": "A", "children": [ { "name": "b" }, { "name": "c", "components": [ { "type": "Probe", "Flag": true, "Flag": false } ] } ] } ] }""",
            new[] { "$.objects[0].children[1].components[0].Flag: duplicate key \"Flag\"" }
        },
        {
            "a key written three times is reported twice",
            """{ "objects": [ { "name": "A", "name": "B", "name": "C" } ] }""",
            new[] { "$.objects[0].name: duplicate key \"name\"", "$.objects[0].name: duplicate key \"name\"" }
        },
        {
            "repeats in nested values and arrays, in file order",
            """
            { "objects": [
              { "name": "A", "components": [ { "type": "Probe", "Route": [ { "Pos": [0, 0, 0] }, { "Marker": null, "Marker": null } ] } ] },
              { "name": "B", "position": [1, 2, 3], "name": "B2" } ],
              "objects": [] }
            """,
            new[]
            {
                "$.objects[0].components[0].Route[1].Marker: duplicate key \"Marker\"",
                "$.objects[1].name: duplicate key \"name\"",
                "$.objects: duplicate key \"objects\"",
            }
        },
        {
            "the same key in sibling objects is no repeat",
            """{ "objects": [ { "name": "A", "components": [ { "type": "Probe" }, { "type": "Probe" } ] }, { "name": "A" } ], "x": { "name": 1 } }""",
            new[] { "$.x: unknown key \"x\"; a scene file has \"objects\"" }
        },
        {
            "escaped keys compare as written",
            """{ "objects": [ { "name": "A", "n\u0061me": "B", "n\u0061me": "C" } ] }""",
            new[] { "$.objects[0].n\\u0061me: duplicate key \"n\\u0061me\"" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Repeated_keys_are_reported_at_their_paths(string label, string scene, string[] expected)
    {
        _ = label;
        using var folder = new ContentFolder().Scene("Case", scene);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene(File);

        // Compares both sequences element by element, so a missing, extra or reordered error
        // fails. Order follows the repeats in the file: the second "objects" comes last because it
        // is written last.
        Assert.Equal(expected.Select(e => $"{File}: {e}"), errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_resource_with_a_repeated_key_is_refused_with_the_repeat()
    {
        using var folder = new ContentFolder().Resource("Items/key", """{ "asset": { "type": "ItemData", "_uniqueName": "a", "_uniqueName": "b" } }""");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // The repeat refuses the whole resource; neither "a" nor "b" is picked as the value.
        Assert.Null(library.LoadResource("Items/key", out var errors));
        Assert.Equal(new[] { "resources/Items/key.json: $.asset._uniqueName: duplicate key \"_uniqueName\"" }, errors.Select(e => e.ToString()));
    }
}
